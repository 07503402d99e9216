using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// Loading screens and asking the platform.
public static partial class Config
{
    // ---- Screens ----

    public static void loadScene(string sceneString) => ScreenManager.Load(sceneString);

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
