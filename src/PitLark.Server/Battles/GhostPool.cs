/*
 * Turns the ghost files embedded in the assembly into opponents for a store that has none.
 * SeedAsync drives it: LoadBuiltIn reads and checks the files, ToRecord shapes each ghost as a
 * verified battle record, and the whole list is added in one call. Problems are gathered as text
 * and logged as warnings, without stopping the seeding.
 */
using System.Globalization;
using PitLark.Levels;
using PitLark.Protocol;
using PitLark.Server.Storage;

namespace PitLark.Server.Battles;

/// <summary>
/// Opponents for when no player's record fits: plays of the game's own bot, made ahead of time by the level
/// tool and shipped as "content/ghosts/N.txt" (<see cref="GhostFile"/>).
/// </summary>
public static class GhostPool
{
    public const string UserIdPrefix = "ghost_";

    public sealed record Ghost(int Stage, string Username, string AvatarUrl, int UserExp, string Trace, string Record = "");

    /// <summary>The built-in pool, each ghost checked against its stage; ghosts that fail are left out.</summary>
    public static List<Ghost> LoadBuiltIn(StageCatalog stages, List<string>? problems = null)
    {
        var assembly = typeof(GhostPool).Assembly;
        const string prefix = "content/ghosts/";
        var all = new List<Ghost>();
        // Ordinal order ("10.txt" before "2.txt") keeps the list the same on every machine, which
        // matters because SeedAsync builds user ids from list positions.
        foreach (var name in assembly.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".txt", StringComparison.Ordinal)) continue;
            // Cuts the prefix and the four characters of ".txt", so "content/ghosts/12.txt" gives
            // 12. Signs and spaces are not allowed, and a name that fails is skipped without a
            // problem entry.
            if (!int.TryParse(name[prefix.Length..^4], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            var stage = stages.Find(number);
            var fileProblems = new List<string>();
            var read = GhostFile.parse(StageCatalog.Read(assembly, name), out var hash, fileProblems);
            problems?.AddRange(fileProblems.Select(p => $"ghosts of stage {number}, {p}"));
            // A different hash is only reported; each trace must still pass the current stage's
            // limits below.
            if (stage != null && hash != stage.Hash)
                problems?.Add($"the ghosts of stage {number} played an older version of it; they are still used");
            foreach (var ghost in read.Select(g => new Ghost(number, g.username, g.avatarUrl, g.userExp, g.trace, g.record)))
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
        // The index runs over the whole pool, not per stage: the eighth ghost overall, on stage 3,
        // becomes "ghost_3_7". An empty play record is stored as null.
        return new NewRecord(UserIdPrefix + g.Stage.ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture),
            g.Username, g.AvatarUrl, g.UserExp, g.Stage, g.Trace, ReplayTrace.FinalMoney(entries), entries.Count > 0 ? entries[0].Rubies : 0,
            IsBattle: true, IsGhost: true, now, Verified: true, PlayRecord: g.Record.Length > 0 ? g.Record : null);
    }

    /// <summary>Fills an empty store's ghosts from the built-in pool.</summary>
    public static async Task SeedAsync(IGameStore store, StageCatalog stages, long now, ILogger log, CancellationToken ct)
    {
        // A single existing ghost is enough to skip seeding, so ghost files added later do not
        // reach a store already seeded.
        if (await store.CountGhostsAsync(ct) > 0) return;
        var problems = new List<string>();
        var ghosts = LoadBuiltIn(stages, problems);
        foreach (var p in problems) log.LogWarning("Ghost pool: {Problem}", p);
        await store.AddGhostsAsync(ghosts.Select((g, i) => ToRecord(g, i, now)).ToList(), ct);
        log.LogInformation("Seeded {Count} ghost opponents", ghosts.Count);
    }
}
