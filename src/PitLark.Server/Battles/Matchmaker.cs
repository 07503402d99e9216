using System.Collections.Concurrent;
using PitLark.Server.Storage;

namespace PitLark.Server.Battles;

/// <summary>
/// Chooses an opponent: a recent battle play of another player on one of the highest stages the player has
/// opened, preferring players of similar experience; a ghost of that stage when no such play exists.
/// Stored plays never change, so the plays, each stage's recent candidates (for a moment) and its ghosts are
/// kept in memory, and a battle request seldom reaches the database. Plays stored by this instance are seen
/// at once, those of other instances within <see cref="CandidateAge"/>.
/// </summary>
public sealed class Matchmaker(IGameStore store, StageCatalog stages, TimeProvider clock, Microsoft.Extensions.Options.IOptions<GameServerOptions> options)
{
    /// <summary>How many of the highest opened stages are played.</summary>
    public const int StageWindow = 3;
    public const int Candidates = 40;
    /// <summary>A random one of this many closest players, so a player meets variety.</summary>
    public const int Closest = 5;
    /// <summary>New plays become opponents within this time.</summary>
    public static readonly TimeSpan CandidateAge = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan GhostAge = TimeSpan.FromMinutes(5);
    /// <summary>Fixed cost of one kept entry beyond its texts: the record, the table's slot, the queue's.</summary>
    private const long EntryBytes = 160;

    private sealed record Cached<T>(T Value, DateTimeOffset At);

    private readonly ConcurrentDictionary<int, Cached<IReadOnlyList<RecordSummary>>> _candidates = new();
    private readonly ConcurrentDictionary<int, Cached<IReadOnlyList<long>>> _ghosts = new();
    // Plays take the budget but an eighth, which the players' experience takes.
    private readonly ByteBudgetCache<long, StoredRecord> _records = new(options.Value.MatchmakerCacheBytes - options.Value.MatchmakerCacheBytes / 8,
        (_, r) => EntryBytes + ByteBudgetCache<long, StoredRecord>.TextBytes(r.Trace) + ByteBudgetCache<long, StoredRecord>.TextBytes(r.UserId)
            + ByteBudgetCache<long, StoredRecord>.TextBytes(r.Username) + ByteBudgetCache<long, StoredRecord>.TextBytes(r.AvatarUrl)
            + ByteBudgetCache<long, StoredRecord>.TextBytes(r.PlayRecord));
    private readonly ByteBudgetCache<string, Cached<int>> _experience = new(options.Value.MatchmakerCacheBytes / 8,
        (id, _) => EntryBytes + ByteBudgetCache<string, Cached<int>>.TextBytes(id));

    /// <summary>What the kept plays and experience hold, in bytes; stays within the MatchmakerCacheBytes setting.</summary>
    public long CachedBytes => _records.Bytes + _experience.Bytes;
    /// <summary>Experience only steers the choice, so a minute-old value serves.</summary>
    public static readonly TimeSpan ExperienceAge = TimeSpan.FromMinutes(1);

    /// <summary>The player's experience, or null when there is no such account.</summary>
    public async Task<int?> ExperienceAsync(string userId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (_experience.TryGet(userId, out var cached) && now - cached.At < ExperienceAge) return cached.Value;
        var account = await store.FindAccountAsync(userId, ct);
        if (account == null) return null;
        _experience.Set(userId, new(account.UserExp, now));
        return account.UserExp;
    }

    public async Task<StoredRecord?> FindAsync(string userId, int userExp, int maxLevel, CancellationToken ct)
    {
        if (stages.Count == 0) return null;
        int top = Math.Clamp(maxLevel, 1, stages.Count);
        var order = Enumerable.Range(Math.Max(1, top - StageWindow + 1), Math.Min(StageWindow, top)).OrderBy(_ => Random.Shared.Next()).ToList();
        foreach (var stage in order)
        {
            var chosen = Choose(await CandidatesAsync(stage, ct), userId, userExp);
            if (chosen != null && await RecordAsync(chosen.Id, ct) is { } found) return found;
        }
        foreach (var stage in order)
            if (await GhostAsync(stage, ct) is { } ghost) return ghost;
        // A stage without ghosts of its own: the nearest stage below that has some.
        for (int stage = top - StageWindow; stage >= 1; stage--)
            if (await GhostAsync(stage, ct) is { } ghost) return ghost;
        return null;
    }

    /// <summary>A play of <paramref name="stage"/> was stored here: the next request sees it at once.</summary>
    public void NotePlay(int stage) => _candidates.TryRemove(stage, out _);

    /// <summary>A player was banned or deleted here: the next request of every stage reads its candidates afresh.</summary>
    public void ForgetCandidates() => _candidates.Clear();

    private async Task<IReadOnlyList<RecordSummary>> CandidatesAsync(int stage, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (_candidates.TryGetValue(stage, out var cached) && now - cached.At < CandidateAge) return cached.Value;
        var fresh = await store.RecentRecordsAsync(stage, "", Candidates, ct);
        _candidates[stage] = new(fresh, now);
        return fresh;
    }

    private async Task<StoredRecord?> GhostAsync(int stage, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (!_ghosts.TryGetValue(stage, out var cached) || now - cached.At >= GhostAge)
            _ghosts[stage] = cached = new(await store.GhostIdsAsync(stage, ct), now);
        var ids = cached.Value;
        return ids.Count == 0 ? null : await RecordAsync(ids[Random.Shared.Next(ids.Count)], ct);
    }

    private async Task<StoredRecord?> RecordAsync(long id, CancellationToken ct)
    {
        if (_records.TryGet(id, out var known)) return known;
        var record = await store.FindRecordAsync(id, ct);
        if (record == null) return null;
        _records.Set(id, record);
        return record;
    }

    private static RecordSummary? Choose(IReadOnlyList<RecordSummary> records, string userId, int userExp)
    {
        // Never the player's own play; one play per player (the newest), then the closest in experience.
        var closest = records.Where(r => r.UserId != userId).GroupBy(r => r.UserId).Select(g => g.First())
            .OrderBy(r => Math.Abs((long)r.UserExp - userExp)).Take(Closest).ToList();
        return closest.Count == 0 ? null : closest[Random.Shared.Next(closest.Count)];
    }
}
