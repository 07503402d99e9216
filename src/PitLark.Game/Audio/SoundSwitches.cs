using PitLark.Platform.Storage;

namespace PitLark.Game.Audio;

/// <summary>The two stored switches both sound players read: a missing key is on, anything but "on" is off.</summary>
internal static class SoundSwitches
{
    public const string KEY_SOUND = "sound_on";
    public const string KEY_MUSIC = "music_on";
    public const string ON = "on";
    public const string OFF = "off";

    public static bool isOn(string key) => Prefs.GetString(key, ON) == ON;

    public static void set(string key, bool on) => Prefs.SetString(key, on ? ON : OFF);
}
