using PitLark.Server.Storage;

namespace PitLark.Server.Battles;

/// <summary>
/// Chooses an opponent: a recent battle play of another player on one of the highest stages the player has
/// opened, preferring players of similar experience; a ghost of that stage when no such play exists.
/// </summary>
public sealed class Matchmaker(IGameStore store, StageCatalog stages)
{
    /// <summary>How many of the highest opened stages are played.</summary>
    public const int StageWindow = 3;
    public const int Candidates = 50;
    /// <summary>A random one of this many closest players, so a player meets variety.</summary>
    public const int Closest = 5;

    public async Task<StoredRecord?> FindAsync(string userId, int userExp, int maxLevel, CancellationToken ct)
    {
        if (stages.Count == 0) return null;
        int top = Math.Clamp(maxLevel, 1, stages.Count);
        var order = Enumerable.Range(Math.Max(1, top - StageWindow + 1), Math.Min(StageWindow, top)).OrderBy(_ => Random.Shared.Next()).ToList();
        foreach (var stage in order)
        {
            var found = Choose(await store.RecentRecordsAsync(stage, userId, Candidates, ct), userExp);
            if (found != null) return found;
        }
        foreach (var stage in order)
        {
            var ghost = await store.RandomGhostAsync(stage, ct);
            if (ghost != null) return ghost;
        }
        // A stage without ghosts of its own: the nearest stage below that has some.
        for (int stage = top - StageWindow; stage >= 1; stage--)
        {
            var ghost = await store.RandomGhostAsync(stage, ct);
            if (ghost != null) return ghost;
        }
        return null;
    }

    private static StoredRecord? Choose(IReadOnlyList<StoredRecord> records, int userExp)
    {
        if (records.Count == 0) return null;
        // One play per player (the newest), then the closest in experience.
        var closest = records.GroupBy(r => r.UserId).Select(g => g.First())
            .OrderBy(r => Math.Abs((long)r.UserExp - userExp)).Take(Closest).ToList();
        return closest[Random.Shared.Next(closest.Count)];
    }
}
