namespace PitLark.Desktop;

/// <summary>
/// Whether this machine could have a sound output at all. On Linux, opening the audio device where there is none
/// makes the system's sound library print a screenful of errors; asking first keeps a silent run to one log line.
/// </summary>
public static class AudioProbe
{
    public static bool MayHaveOutput() =>
        !OperatingSystem.IsLinux() || MayHaveOutput(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, Directory.GetFiles);

    internal static bool MayHaveOutput(
        Func<string, string?> environment, Func<string, bool> directoryExists, Func<string, bool> fileExists,
        Func<string, string, string[]> filesMatching)
    {
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        const string alsa = "/dev/snd";
        try
        {
            return directoryExists(alsa) && filesMatching(alsa, "pcmC*p").Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the sound library try
        }
    }
}
