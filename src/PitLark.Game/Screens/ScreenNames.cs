namespace PitLark.Game.Screens;

/// <summary>
/// The names of the game's screens, as they are registered and loaded. Every load, registration and check of
/// the active screen names its screen through these.
/// </summary>
public static class ScreenNames
{
    /// <summary>The first screen: a short splash that starts the run's services and hands over to the title.</summary>
    public const string START = "Start";
    public const string TITLE = "Title";
    public const string CLASSIC = "Classic";
    /// <summary>Challenge stages and battles.</summary>
    public const string CHALLENGE = "Challenge";
    /// <summary>The battle dashboard.</summary>
    public const string BATTLE = "Battle";
    /// <summary>The shop between classic levels.</summary>
    public const string ITEM_SHOP = "ItemShop";
    /// <summary>The shop before a challenge stage.</summary>
    public const string ITEM_SHOP_CHALLENGE = "ItemShopChallenge";
    /// <summary>The challenge stage map.</summary>
    public const string STAGE_SELECT = "stageselect";
    /// <summary>The account panel on a screen of its own.</summary>
    public const string ACCOUNT = "Account";
}
