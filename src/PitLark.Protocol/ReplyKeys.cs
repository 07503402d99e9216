namespace PitLark.Protocol;

/// <summary>The keys of the server's JSON replies.</summary>
public static class ReplyKeys
{
    // Envelope
    public const string ErrorCode = "errorcode";
    public const string Message = "message";
    public const string Data = "data";
    /// <summary>Present on a failure the client must act on; its one value so far is <see cref="ReasonSignedOut"/>.</summary>
    public const string Reason = "reason";
    /// <summary>"reason" of a refusal for a session the server does not know for the account (the player signs in again).</summary>
    public const string ReasonSignedOut = "signed_out";

    // Account object
    public const string UserId = "user_id";
    public const string Username = "username";
    public const string UserEmail = "user_email";
    public const string AccountType = "account_type";
    public const string AvatarUrl = "avatar_url";
    public const string UserData = "user_data";
    public const string UserExp = "user_exp";
    /// <summary>Bearer token of the signed-in account, sent back in the Authorization header.</summary>
    public const string SessionToken = "session_token";

    // "user_data" object
    public const string TotalRuby = "total_ruby";
    public const string MaxLevelChallenge = "max_level_challenge";
    public const string HighscoreClassic = "highscore_classic";
    public const string SkillRock = "skill_rock";
    public const string SkillGold = "skill_gold";
    public const string SkillDiamond = "skill_diamond";

    // Opponent object
    public const string RecordId = "record_id";
    public const string ReplayData = "replay_data";
    public const string ChallIndex = "chall_index";
    /// <summary>The opponent's play record, when the play has one: the game replays it beside the player's own play.</summary>
    public const string PlayRecord = "play_record";

    // Battle report
    public const string WeeklyCups = "weekly_cups";
    public const string LifetimeCups = "lifetime_cups";

    // Weekly ranking object
    public const string Me = "me";
    public const string Rank = "rank";
    public const string MinTopCups = "min_top_cups";
    public const string Rows = "rows";

    // Weekly result object
    public const string Rewards = "rewards";
    public const string RewardRubies = "reward_rubies";
    public const string RewardRank = "reward_rank";
    public const string WeeklyCupsId = "weekly_cups_id";
    public const string Legends = "legends";
    public const string WeeklyRanks = "weekly_ranks";

    // Publisher configuration
    public const string Errno = "errno";
    public const string Info = "info";
    public const int ErrnoSuccess = 100;
}
