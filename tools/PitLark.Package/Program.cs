/*
 * Reads the command line, then packs the game, the server or both for each platform named.
 * Arguments are taken in order into a few flags and a list; icons and help act at once and return,
 * so what follows them is not read. The exit code is 0 on success, 1 when packing throws a
 * PackageException and 2 for a wrong command line.
 */
using PitLark.Package;

// Builds the archives to hand out: `dotnet run --project tools/PitLark.Package -- linux-x64` (or win-x64, osx-arm64,
// osx-x64, several, or all), into out/. `icons` paints the program icons again from the game's art.
var rids = new List<string>();
string? outDir = null;
bool readyToRun = true, server = true, game = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Takes the next argument as its value. As the last argument it has none, fails the
        // condition and falls to the default case, which reports it as unknown.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--no-ready-to-run": readyToRun = false; break;
        case "--game-only": server = false; break;
        case "--server-only": game = false; break;
        case "icons":
            Icons.WriteAll(Path.Combine(Repository.Root, "src", "PitLark.Desktop", "Package"));
            return 0;
        case "all": rids.AddRange(Packager.Platforms); break;
        case "-h" or "--help":
            Console.WriteLine("Usage: dotnet run --project tools/PitLark.Package -- RID... [--out DIR] [--no-ready-to-run] [--game-only|--server-only]");
            Console.WriteLine($"  RID: {string.Join(", ", Packager.Platforms)} or all;  icons: paint the program icons again");
            return 0;
        default:
            if (!Packager.Platforms.Contains(args[i]))
            {
                Console.Error.WriteLine($"PitLark.Package: unknown platform or option \"{args[i]}\"; platforms: {string.Join(", ", Packager.Platforms)}");
                return 2;
            }
            rids.Add(args[i]);
            break;
    }
}
if (rids.Count == 0)
{
    Console.Error.WriteLine($"PitLark.Package: name a platform: {string.Join(", ", Packager.Platforms)} or all");
    return 2;
}
// A relative --out counts from the caller's current directory, but the default lies under the
// repository root.
var packager = new Packager(outDir ?? Path.Combine(Repository.Root, "out"), readyToRun);
try
{
    // Distinct, so "all linux-x64" builds linux-x64 once.
    foreach (var rid in rids.Distinct())
    {
        // The holes are evaluated from left to right, so the archive exists before its length is
        // read. The division drops the fraction: 1.9 MB prints as 1.
        if (game) Console.WriteLine($"{packager.Game(rid)}  ({new FileInfo(packager.GameArchive(rid)).Length / (1024 * 1024)} MB)");
        if (server) Console.WriteLine($"{packager.Server(rid)}  ({new FileInfo(packager.ServerArchive(rid)).Length / (1024 * 1024)} MB)");
    }
}
catch (PackageException e)
{
    Console.Error.WriteLine($"PitLark.Package: {e.Message}");
    return 1;
}
return 0;
