/*
 * Turns level and stage numbers, counted from 1, into paths under one content root, and writes a
 * generated set of files there. FindFrom supplies that root by climbing to the solution file, and
 * the path members build on it, so Write and other callers agree on the names.
 */
namespace PitLark.LevelForge;

/// <summary>Where the level files live in the repository, and reading and writing them there.</summary>
public sealed class ContentFiles(string root)
{
    public string Root { get; } = root;

    public static ContentFiles FindFrom(string start)
    {
        // The start directory itself is tried first. Parent is null at the top of the drive, which
        // ends the climb and leads to the throw.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PitLark.sln")))
                return new ContentFiles(Path.Combine(dir.FullName, "src", "PitLark.Game", "Content"));
        throw new DirectoryNotFoundException($"no PitLark.sln above {start}");
    }

    public string ClassicPath(int level) => Path.Combine(Root, "classic", level + ".txt");
    public string ChallengePath(int stage) => Path.Combine(Root, "challenge", stage + ".txt");
    public string GhostDirectory => Path.Combine(Root, "ghosts");
    public string GhostPath(int stage) => Path.Combine(GhostDirectory, stage + ".txt");
    public string TargetTablePath => Path.Combine(Root, "classic", "pitlark_classic_target.json");

    public void Write(Generator.Content content)
    {
        // WriteAllText creates a file but not its directory, so both must exist before the loops;
        // a directory already there is left as it is.
        Directory.CreateDirectory(Path.Combine(Root, "classic"));
        Directory.CreateDirectory(Path.Combine(Root, "challenge"));
        // Lists count from 0 and files from 1, so Classic[0] becomes classic/1.txt. Existing files
        // are overwritten, but files numbered past the end of the list stay.
        for (int i = 0; i < content.Classic.Count; i++) File.WriteAllText(ClassicPath(i + 1), content.Classic[i]);
        for (int i = 0; i < content.Challenge.Count; i++) File.WriteAllText(ChallengePath(i + 1), content.Challenge[i]);
        File.WriteAllText(TargetTablePath, content.TargetTable);
    }
}
