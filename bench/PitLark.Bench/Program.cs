/*
 * Maps command-line names to benchmark entry points and runs the chosen ones in order, in this one
 * process.
 */
using PitLark.Bench;

// Each mode prints its own figures. `dotnet run -c Release --project bench/PitLark.Bench -- <mode>`; no mode runs all.
var modes = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineFrameBench.Run,
    ["render"] = RenderBench.Run,
    ["render-frames"] = RenderBench.RunFrames,
    ["bot"] = BotBench.Run,
    ["sweep"] = AllocationSweep.Run,
    ["sound"] = SoundBench.Run,
    ["server"] = ServerBench.Run,
    ["verify"] = VerifyBench.Run,
    [VerifyBench.ColdMode] = VerifyBench.Cold,
    ["replays"] = ReplayBench.Run,
    ["replay-parts"] = ReplayParts.Run,
};

// Needs exactly two arguments and this exact casing, unlike the table's names.
if (args is ["replay-cold", var recordFile])
{
    ReplayBench.ReplayCold(recordFile);
    return 0;
}
// The cold mode is left out of a full run and must be named.
var chosen = args.Length == 0 ? modes.Keys.Where(k => k != VerifyBench.ColdMode).ToArray() : args;
foreach (var name in chosen)
{
    if (!modes.TryGetValue(name, out var run))
    {
        // Modes named earlier have already run by the time an unknown one ends with exit code 2.
        Console.Error.WriteLine($"unknown mode \"{name}\"; modes: {string.Join(", ", modes.Keys)}");
        return 2;
    }
    run();
    Console.WriteLine();
}
return 0;
