using System.Runtime.InteropServices;

namespace PitLark.Platform.Storage;

/// <summary>Where the game keeps the player's data on this machine.</summary>
public static class DataFolder
{
    public const string AppFolderName = "PitLark";

    /// <summary>
    /// The data folder: <paramref name="overridePath"/> when given, else $XDG_DATA_HOME/PitLark
    /// (or ~/.local/share/PitLark) on Linux, %APPDATA%\PitLark on Windows and
    /// ~/Library/Application Support/PitLark on macOS. The folder is not created.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        var os = OperatingSystem.IsWindows() ? OSPlatform.Windows
            : OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Linux;
        return Resolve(overridePath, os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>As <see cref="Resolve(string?)"/>, and creates the folder when it is missing.</summary>
    public static string Ensure(string? overridePath = null)
    {
        var folder = Resolve(overridePath);
        Directory.CreateDirectory(folder);
        return folder;
    }

    internal static string Resolve(string? overridePath, OSPlatform os, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);

        if (os == OSPlatform.Windows)
        {
            var appData = environment("APPDATA");
            if (string.IsNullOrEmpty(appData))
                appData = Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(appData, AppFolderName);
        }

        if (os == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", AppFolderName);

        // The XDG base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, AppFolderName);
    }
}
