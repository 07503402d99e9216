using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// Loading screens and asking the platform.
public static partial class Config
{
    // ---- Screens ----

    /// <summary>Asks for a screen; false (logged) when there is no such screen and the current one stays.</summary>
    public static bool loadScene(string sceneString) => ScreenManager.Load(sceneString);

    /// <summary>
    /// Whether <paramref name="sceneString"/> can be loaded. A control that leaves its screen asks this first,
    /// so it changes nothing on the screen it leaves unless the next one will come.
    /// </summary>
    public static bool canLoad(string sceneString) => ScreenManager.IsRegistered(sceneString);

    /// <summary>The play screen <see cref="loadLevel"/> opens in the current mode.</summary>
    public static string playScreenOfMode() => gameMode == 0 ? ScreenNames.CLASSIC : ScreenNames.CHALLENGE;

    /// <summary>Plays level (or stage) <paramref name="levelNum"/> of the current mode on its play screen.</summary>
    public static void loadLevel(int levelNum)
    {
        switch (gameMode)
        {
            case 0:
                setCurrentLevel(levelNum);
                loadScene(ScreenNames.CLASSIC);
                break;
            case 1:
            case 2:
                setCurrentLevel(levelNum);
                loadScene(ScreenNames.CHALLENGE);
                break;
        }
    }

    public static void reloadLevel() => loadLevel(getCurrentLevel());

    public static void loadCurrentLevel() => loadLevel(getCurrentLevel());

    // ---- Platform queries ----

    public static bool isConnectedInternet() => DeviceInfo.InternetReachable;

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public static int getCurrentTimeStamp()
    {
        var utc = Clock.UtcNow;
        if (utc.Kind == DateTimeKind.Local) utc = utc.ToUniversalTime();
        return (int)((utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond);
    }

    public static bool isIOS() => DeviceInfo.Platform == PlatformKind.IPhone;

    public static bool isAndroid() => DeviceInfo.Platform == PlatformKind.Android;
}
