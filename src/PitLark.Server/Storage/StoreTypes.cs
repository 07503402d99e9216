namespace PitLark.Server.Storage;

/// <summary>An account and its saved profile.</summary>
public sealed record Account
{
    public required string Id { get; init; }
    public required string Username { get; init; }
    public string? PasswordHash { get; init; }
    public string Email { get; init; } = "";
    public string AccountType { get; init; } = "0";
    public string AvatarUrl { get; init; } = "0";
    public int UserExp { get; init; }
    public int TotalRuby { get; init; }
    public int MaxLevelChallenge { get; init; }
    public int HighscoreClassic { get; init; }
    public int SkillRock { get; init; }
    public int SkillGold { get; init; }
    public int SkillDiamond { get; init; }
    public string PushId { get; init; } = "";
    public int LifetimeCups { get; init; }
    public long CreatedAt { get; init; }
}

/// <summary>The profile fields of a save; avatar and push id only when sent.</summary>
public sealed record ProfileSave(int TotalRuby, int MaxLevelChallenge, int HighscoreClassic, int UserExp,
    int SkillRock, int SkillGold, int SkillDiamond, string? AvatarUrl, string? PushId);

/// <summary>A stored play of a stage, with a snapshot of who played it.</summary>
public sealed record StoredRecord(long Id, string UserId, string Username, string AvatarUrl, int UserExp, int Stage,
    string Trace, int FinalMoney, bool IsGhost, string? PlayRecord = null);

/// <summary>Who played a stored play, for choosing among candidates before reading the trace.</summary>
public sealed record RecordSummary(long Id, string UserId, int UserExp);

/// <param name="Verified">The server re-played its record (or made it): only such human plays are handed out.</param>
/// <param name="PlayRecord">The play's record, which a later opponent's game replays beside its own play.</param>
public sealed record NewRecord(string UserId, string Username, string AvatarUrl, int UserExp, int Stage, string Trace,
    int FinalMoney, int Rubies, bool IsBattle, bool IsGhost, long CreatedAt, bool Verified = false, string? PlayRecord = null);

/// <summary>Where a handed-out battle stands.</summary>
public enum TicketState
{
    Unknown = -1,
    Open = 0,
    Reported = 1,
    /// <summary>Never reported: lost when it expired or the player asked for another opponent.</summary>
    Abandoned = 2,
}

/// <summary>A handed-out battle as the store keeps it until it is reported or lost.</summary>
/// <param name="IssuedAtMs">Unix milliseconds.</param>
/// <param name="ExpiresAt">Unix seconds.</param>
public sealed record NewTicket(string Nonce, string UserId, long RecordId, int Stage, int OpponentMoney, long IssuedAtMs, long ExpiresAt);

/// <summary>What a battle report did: the cups it moved (null when it moved none) and the player's totals after it.</summary>
public sealed record BattleOutcome(long RecordId, int? Cups, int WeeklyCups, int LifetimeCups, TicketState State = TicketState.Reported);

/// <summary>A refused play, kept for the operators.</summary>
public sealed record FlaggedPlay(long Id, string UserId, int Stage, string Reason, string Detail, long CreatedAt);

public sealed record RankingLine(int Rank, string UserId, string Username, string AvatarUrl, int WeeklyCups);

/// <summary>The player's own line (rank 0 when he has not played this week) and the top lines.</summary>
public sealed record Ranking(int MyRank, int MyCups, IReadOnlyList<RankingLine> Rows);

public sealed record Reward(long ContestId, int Rank, int Rubies);

public sealed record Legend(long ContestId, string UserId, string Username, string AvatarUrl, int WeeklyCups);

/// <summary>The rewards handed out now, the last settled contest, the legends and that contest's leaders.</summary>
public sealed record WeeklyResult(IReadOnlyList<Reward> Rewards, long? LastContestId, IReadOnlyList<Legend> Legends,
    IReadOnlyList<RankingLine> Leaders);

public sealed record ScoreLog(string DeviceId, int ChallengeId, int EarnCoin, int TargetCoin, bool Won, string GameVersion,
    int Mode, long CreatedAt);
