using System.Globalization;
using PitLark.Protocol;
using PitLark.Server.Storage;

namespace PitLark.Server.Battles;

/// <summary>
/// Opponents for when no player's record fits: plays of the game's own bot, made ahead of time by the level
/// tool and shipped as "content/ghosts/N.txt", one ghost a line: name, avatar, experience and trace,
/// separated by tabs.
/// </summary>
public static class GhostPool
{
    public const string UserIdPrefix = "ghost_";

    public sealed record Ghost(int Stage, string Username, string AvatarUrl, int UserExp, string Trace);

    public static string Format(Ghost g) =>
        string.Join('\t', g.Username, g.AvatarUrl, g.UserExp.ToString(CultureInfo.InvariantCulture), g.Trace);

    /// <summary>Reads one pool file; a line that is not a ghost is reported in <paramref name="problems"/> and left out.</summary>
    public static List<Ghost> Parse(int stage, string text, List<string>? problems = null)
    {
        var ghosts = new List<Ghost>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length != 4 || f[0].Length == 0 || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int exp))
            {
                problems?.Add($"ghosts of stage {stage}, line {i + 1}: expected name, avatar, experience and trace separated by tabs");
                continue;
            }
            ghosts.Add(new Ghost(stage, f[0], f[1], exp, f[3]));
        }
        return ghosts;
    }

    /// <summary>The built-in pool, each ghost checked against its stage; ghosts that fail are left out.</summary>
    public static List<Ghost> LoadBuiltIn(StageCatalog stages, List<string>? problems = null)
    {
        var assembly = typeof(GhostPool).Assembly;
        const string prefix = "content/ghosts/";
        var all = new List<Ghost>();
        foreach (var name in assembly.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".txt", StringComparison.Ordinal)) continue;
            if (!int.TryParse(name[prefix.Length..^4], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            var stage = stages.Find(number);
            foreach (var ghost in Parse(number, StageCatalog.Read(assembly, name), problems))
            {
                var problem = stage == null ? "there is no such stage" : ReplayTraceValidator.Check(ghost.Trace, stage.Limits);
                if (problem == null) all.Add(ghost);
                else problems?.Add($"ghost {ghost.Username} of stage {number}: {problem}");
            }
        }
        return all;
    }

    public static NewRecord ToRecord(Ghost g, int index, long now)
    {
        ReplayTraceReader.TryRead(g.Trace, out var entries, out _);
        return new NewRecord(UserIdPrefix + g.Stage.ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture),
            g.Username, g.AvatarUrl, g.UserExp, g.Stage, g.Trace, ReplayTrace.FinalMoney(entries), entries.Count > 0 ? entries[0].Rubies : 0,
            IsBattle: true, IsGhost: true, now);
    }

    /// <summary>Fills an empty store's ghosts from the built-in pool.</summary>
    public static async Task SeedAsync(IGameStore store, StageCatalog stages, long now, ILogger log, CancellationToken ct)
    {
        if (await store.CountGhostsAsync(ct) > 0) return;
        var problems = new List<string>();
        var ghosts = LoadBuiltIn(stages, problems);
        foreach (var p in problems) log.LogWarning("Ghost pool: {Problem}", p);
        await store.AddGhostsAsync(ghosts.Select((g, i) => ToRecord(g, i, now)).ToList(), ct);
        log.LogInformation("Seeded {Count} ghost opponents", ghosts.Count);
    }
}
