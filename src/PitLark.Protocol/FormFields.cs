namespace PitLark.Protocol;

/// <summary>The URL-encoded form fields the game sends, by request.</summary>
public static class FormFields
{
    // Accounts
    public const string Username = "username";
    public const string UserPass = "user_pass";
    public const string UserId = "user_id";
    public const string AccountType = "account_type";
    public const string Platform = "platform";
    /// <summary>
    /// Despite the name, the value need not be an address: AccountRules.IsAvatar also takes a
    /// built-in picture number from 0 to 15.
    /// </summary>
    public const string AvatarUrl = "avatar_url";

    // Profile save
    public const string TotalRuby = "total_ruby";
    public const string MaxLevelChallenge = "max_level_challenge";
    public const string HighscoreClassic = "highscore_classic";
    public const string UserExp = "user_exp";
    public const string SkillRock = "skill_rock";
    public const string SkillGold = "skill_gold";
    public const string SkillDiamond = "skill_diamond";
    public const string PushId = "push_id";

    // Battle request
    public const string Ruby = "ruby";

    // Battle report
    public const string ReplayData = "replay_data";
    public const string ChallIndex = "chall_index";
    public const string BattleUserId = "battle_user_id";
    public const string BattleUsername = "battle_username";
    public const string BattleOpponentRecordId = "battle_opponent_record_id";
    public const string BattleOpponentUsername = "battle_opponent_username";
    public const string BattleResult = "battle_result";
    public const string BattleCups = "battle_cups";
    /// <summary>The play's record (its inputs by simulation step), optional; the server re-plays it before it counts the battle.</summary>
    public const string PlayRecord = "play_record";

    // Classic targets
    public const string Rand = "rand";

    // Score log
    public const string Rnd = "rnd";
    public const string DeviceId = "device_id";
    public const string ChallengeId = "challenge_id";
    public const string EarnCoin = "earn_coin";
    public const string TargetCoin = "target_coin";
    public const string WinStatus = "win_status";
    /// <summary>
    /// Spelled without an underscore, unlike its neighbours; the text must match exactly on both
    /// ends.
    /// </summary>
    public const string GameVersion = "gameversion";
    public const string Mode = "mode";

    /// <summary>"battle_result" values.</summary>
    public const string ResultWin = "win";
    /// <summary>
    /// A tie has no value of its own; BattleCups.IsWin counts equal money, say 500 against 500, as
    /// a win.
    /// </summary>
    public const string ResultLose = "lose";

    /// <summary>"platform" values.</summary>
    public const string PlatformIos = "ios";
    public const string PlatformAndroid = "android";
    public const string PlatformOther = "other";

    /// <summary>"account_type" values: a registration, an outside identity, a social link.</summary>
    public const int AccountTypeRegistered = 0;
    /// <summary>
    /// These are numbers, so they must be turned into text, such as "1", to travel in a form.
    /// </summary>
    public const int AccountTypeOutside = 1;
    public const int AccountTypeLinked = 2;
}
