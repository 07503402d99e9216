using System.Globalization;
using PitLark.Game.Battle;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;
using PitLark.Platform.Hosting;

namespace PitLark.Game;

/// <summary>
/// Creates the services that live for the whole run, each once, on objects kept across screens. The
/// desktop program calls it before the first screen; tests call it to get the game's real services.
/// Calling it again creates only what is missing.
/// </summary>
public static class GameServices
{
    // Timer definitions: what a level designer would set on the service object.
    public const int surprisedGiftSeconds = 15 * 60;
    public const int videoEveryGiftSeconds = 5 * 60;
    public const int lowuserSeconds = 3 * 60;
    public const int everyDayRateCount = 1;

    /// <summary>
    /// The game server's base address (request paths are appended to it), set by the host before the first
    /// screen; empty for none. The game-server client and the play screen's recorder take it.
    /// </summary>
    public static ref string gameServerAddress => ref GameServerAddressLocal.Ref;
    private static readonly EngineLocal<string> GameServerAddressLocal = new(() => "");

    public static void EnsureCreated()
    {
        TextResources.AddAssembly(typeof(GameServices).Assembly);
        using (World.BeginBuild())
        {
            // The bridge first: it loads the build settings the advertising and timer services read.
            if (!OrinSDK.instance) new GameObject("OrinSDK").AddComponent<OrinSDK>();
            if (!AdService.instance) new GameObject("AdService").AddComponent<AdService>();
            if (!TimeController.instance) createTimeController();
            if (!SaveNotice.instance) new GameObject("SaveNotice").AddComponent<SaveNotice>();
            if (!AccountManager.instance) new GameObject("AccountManager").AddComponent<AccountManager>().apiURL = gameServerAddress;
            // DailyRewards joins here when it exists.
        }
    }

    private static void createTimeController()
    {
        var timer = new GameObject("TimeController").AddComponent<TimeController>();
        timer.isRunBacgroundInEditor = true;
        timer.gameid = int.TryParse(ConsoleBuildSetting.load().m_GameId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        timer.countdowns = new List<Countdown>
        {
            new(TimeCtrlKey.SurprisedGift, surprisedGiftSeconds, isRemote: true),
            new(TimeCtrlKey.VideoEveryGift, videoEveryGiftSeconds, isRemote: true),
            new(TimeCtrlKey.Lowuser, lowuserSeconds, isRemote: true),
        };
        timer.intDailyRefreshes = new List<DailyRefreshInt>
        {
            new(TimeCtrlKey.EveryDayRateCount, everyDayRateCount, isRemote: true),
        };
        timer.floatDailyRefreshes = new List<DailyRefreshFloat>();
    }
}
