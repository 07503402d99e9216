using System.Reflection;

namespace PitLark.Protocol;

/// <summary>The version of this build, as the game and the server report it.</summary>
public static class BuildVersion
{
    /// <summary>The informational version: "1.0.0", or "1.0.0+COMMIT" for a build made from git.</summary>
    public static string Full { get; } = Read(typeof(BuildVersion).Assembly);

    /// <summary>The version without the commit: "1.0.0".</summary>
    public static string Number => Full.Split('+')[0];

    /// <summary>The commit's first twelve hex digits, or null for a build made outside git.</summary>
    public static string? Commit
    {
        get
        {
            int plus = Full.IndexOf('+');
            if (plus < 0) return null;
            var commit = Full[(plus + 1)..];
            return commit.Length > 12 ? commit[..12] : commit;
        }
    }

    /// <summary>For people: "1.0.0 (1a2b3c4d5e6f)", or "1.0.0".</summary>
    public static string Display => Commit is { } c ? $"{Number} ({c})" : Number;

    public static string Read(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
