using System.Reflection;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;

namespace PitLark.Game;

/// <summary>
/// The game's static state as one piece: every static slot and run-time switch, back to what a fresh run of
/// the game starts with. Tests call <see cref="ResetAll"/> around each case instead of clearing slots one by one.
/// </summary>
public static class GameState
{
    /// <summary>Every static field of the game that holds a component (the shared <c>instance</c> slots and the like).</summary>
    private static readonly FieldInfo[] ComponentSlots = typeof(GameState).Assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsInitOnly && !f.IsLiteral && typeof(Component).IsAssignableFrom(f.FieldType))
        .ToArray();

    /// <summary>
    /// Clears the engine (objects, timers, tweens, physics, input, time, pending requests) and every static value
    /// of the game: the instance slots, the profile's run-time switches, the per-run counters, the text overrides and
    /// the configured outside services (none, so a test reaches only what it sets up). The store is left alone.
    /// </summary>
    public static void ResetAll()
    {
        GameHost.ResetEngine();
        foreach (var slot in ComponentSlots) slot.SetValue(null, null);

        Config.resetRunState();
        Audio.SoundVolumes.resetRun();
        GameManager.overGameConut = 0;
        MoreSkillUI.missingItemIndex = 0;
        StageLoader.lastError = null;
        AdsManager.eachTimeToShow = 2;
        AdsManager.isInitedAds = false;
        AdsManager.numOfAdShow = 0;
        AdsManager.resetRun();
        LocalisationSettings.supportEmail = LocalisationSettings.defaultSupportEmail;
        VeskConfig.host = "";
        VeskConfig.forgetFetch();
        OrinSDK.androidHost = null;
        GameServices.gameServerAddress = "";
        Menus.TitleCanvasHandler.resetRunState();
        Battle.AccountManager.lastReplyWasTransportError = false;
        TextResources.ClearOverrides();
        Battle.ProfileInfoUI.avatarSprite = null;
    }
}
