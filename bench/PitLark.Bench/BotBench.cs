using System.Diagnostics;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Time;

namespace PitLark.Bench;

/// <summary>
/// The bot playing full classic levels headless on the real "Classic" screen at the desktop's 60 steps a game
/// second: game seconds played per wall second (screen building included), warm and cold, the bytes allocated per
/// frame once play is under way, and where those bytes are allocated.
/// </summary>
public static class BotBench
{
    static readonly int[] Levels = [30, 80, 120, 160, 200, 240];
    const int Rounds = 25;
    /// <summary>
    /// Play before measuring: long enough for the runtime to recompile the hot code with its optimising tier
    /// (which it does in the background after a method has run a while, in steps), so the rounds measure the
    /// game. After 2 s a profile still showed the planner in its instrumented tier during the rounds and the
    /// median moved twofold between runs; after 6 s it settles within a few percent.
    /// </summary>
    const double WarmUpSeconds = 6.0;
    /// <summary>The level's first seconds build the field and start its sounds; steady play comes after.</summary>
    const double SteadyFrom = 5.0;

    /// <summary>The desktop steps the game 60 times a game second; the bot is measured at that rate.</summary>
    const float StepSeconds = 1f / 60f;
    const double SpeedTarget = 10_000;

    public static void Run()
    {
        GameScreens.RegisterAll();
        // Cold: the first plays of a fresh process, before anything has been compiled by the optimising tier.
        var cold = new List<double>();
        foreach (int level in Levels)
        {
            var (game, wall) = Play(level, null);
            cold.Add(game / wall);
        }
        cold.Sort();

        var warmClock = Stopwatch.StartNew();
        int warmLevels = 0;
        while (warmClock.Elapsed.TotalSeconds < WarmUpSeconds || warmLevels < Levels.Length)
            Play(Levels[warmLevels++ % Levels.Length], null);
        warmClock.Stop();

        var speeds = new List<double>();
        double gameSeconds = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        for (int round = 0; round < Rounds; round++)
            foreach (int level in Levels)
            {
                var (game, wall) = Play(level, null);
                speeds.Add(game / wall);
                gameSeconds += game;
            }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        speeds.Sort();

        long bytes = 0, frames = 0, allocatingFrames = 0;
        foreach (int level in Levels)
            Play(level, driver => driver.frameWatch = (_, allocated) =>
            {
                if (GameTime.Time < SteadyFrom) return;
                frames++;
                bytes += allocated;
                if (allocated > 0) allocatingFrames++;
            });

        var sites = new AllocationSites();
        string? sitesProblem = null;
        try
        {
            foreach (int level in Levels) PlayBySites(level, sites);
        }
        catch (Exception e) when (e is NullReferenceException or System.Reflection.TargetException or InvalidCastException)
        {
            // The per-site pass reaches the engine's internals by reflection; it follows the frame as it was laid out.
            sitesProblem = $"the per-site pass no longer matches the engine's frame ({e.GetType().Name}); not run";
        }

        double warm = speeds[speeds.Count / 2];
        Console.WriteLine($"bot: full classic levels {string.Join(", ", Levels)} on \"Classic\", headless, {1f / StepSeconds:0} steps a game second as on the desktop");
        Console.WriteLine($"  median speed   {warm:N0} x real time warm, {cold[cold.Count / 2]:N0} x cold " +
                          $"(target >= {SpeedTarget:N0} x warm: {RenderBench.MetOrMissed(warm >= SpeedTarget)}; {Rounds} rounds of {Levels.Length} levels, screen building included)");
        Console.WriteLine($"  cold           the first play of each level in a fresh process, before the warm-up: slowest {cold[0]:N0} x, fastest {cold[^1]:N0} x");
        Console.WriteLine($"  warm-up        {warmLevels} levels played over {warmClock.Elapsed.TotalSeconds:F1} s before the warm rounds");
        Console.WriteLine($"  slowest level  {speeds[0]:N0} x, fastest {speeds[^1]:N0} x; middle half {speeds[speeds.Count / 4]:N0} to {speeds[speeds.Count * 3 / 4]:N0} x");
        // On a shared machine the wall clock also counts the time others had the core; the process's CPU time does not.
        Console.WriteLine($"  per CPU second {gameSeconds / cpu:N0} game seconds for each second of the process's CPU time over the rounds");
        Console.WriteLine($"  allocated      {(double)bytes / Math.Max(1, frames):F1} bytes per frame in steady play (target 0: {RenderBench.MetOrMissed(bytes == 0)}); " +
            $"{allocatingFrames} of {frames} frames allocate");
        if (sitesProblem != null)
        {
            Console.WriteLine($"  where          {sitesProblem}");
            return;
        }
        Console.WriteLine("  where, over the same levels (bytes, frames):");
        foreach (var (site, b, times) in sites.Sites.Take(14))
            Console.WriteLine($"    {b,9:N0} B {times,6}x  {site}");
    }

    static void Setup(int level)
    {
        Config.setClassicMode();
        Config.resetItemEffect();
        Config.setCurrentLevel(level);
        Config.setCurrentDollar(Config.getTargetDollar(level - 1));
    }

    static BotOptions Options(int level) => new() { useSkills = false, seed = level };

    /// <summary>Plays one level; answers the game seconds it lasted and the wall seconds it took.</summary>
    static (double Game, double Wall) Play(int level, Action<BotDriver>? watch)
    {
        using var host = new HeadlessHost(frameSeconds: StepSeconds, seed: level);
        // Each host is an engine of its own, with its own screens.
        GameScreens.RegisterAll();
        Setup(level);
        var clock = Stopwatch.StartNew();
        host.Open(ScreenNames.CLASSIC);
        var driver = new BotDriver(host, new AutoPlayer(Options(level)));
        watch?.Invoke(driver);
        driver.playLevel();
        clock.Stop();
        return (GameTime.Time, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Plays one level with the frames run part by part, charging each part's allocations.</summary>
    static void PlayBySites(int level, AllocationSites sites)
    {
        using var host = new HeadlessHost(frameSeconds: StepSeconds, seed: level);
        // Each host is an engine of its own, with its own screens.
        GameScreens.RegisterAll();
        Setup(level);
        host.Open(ScreenNames.CLASSIC);
        var bot = new AutoPlayer(Options(level));
        var reader = new FieldReader();
        var view = new BotView();
        while (GameManager.instance is { } gm && !gm.isEndedGame() && GameTime.Time < 240)
        {
            reader.read(view, host.FrameSeconds);
            var move = bot.think(view, (float)GameTime.Time);
            if (move == BotMove.FIRE) host.HoldKey(Key.Space);
            else if (move == BotMove.DYNAMITE) gm.processItemBomb();
            sites.Recording = GameTime.Time >= SteadyFrom;
            sites.RunFrame(host, host.FrameSeconds);
            host.ReleaseKey(Key.Space);
        }
    }
}
