namespace PitLark.Game.Publisher;

/// <summary>
/// The Android host activity as the publisher bridge reaches it. An Android host installs one in
/// <see cref="OrinSDK.androidHost"/>; the desktop has none, so bridge calls do nothing there.
/// </summary>
public interface IAndroidHostActivity
{
    /// <summary>Calls the activity's method <paramref name="method"/> with these arguments; no result is used.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Runs <paramref name="action"/> on the activity's user-interface thread.</summary>
    void RunOnUiThread(Action action);

    /// <summary>Shows a long system toast.</summary>
    void ShowToast(string message);
}
