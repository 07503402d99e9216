using PitLark.Platform.Hosting;
namespace PitLark.Platform.Storage;

/// <summary>The game's view of the persistent store. The host installs the real store at start-up.</summary>
public static class Prefs
{
    public static IKeyValueStore Store { get => StoreLocal.Value; set => StoreLocal.Value = value; }
    private static readonly EngineLocal<IKeyValueStore> StoreLocal = new(() => new MemoryKeyValueStore());

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Flush() => Store.Flush();

    /// <summary>Writes until the answer is disposed go to disk in one transaction (see <see cref="IKeyValueStore.Batch"/>).</summary>
    public static IDisposable Batch() => Store.Batch();

    /// <summary>How a device setting is stored.</summary>
    public enum Kind { Int, Float, String }

    // Names of constants, the same for every engine of the process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Kind> DeviceSettings = new();

    /// <summary>
    /// Marks <paramref name="key"/> as this machine's setting rather than the player's (the window, the volumes):
    /// <see cref="DeleteAllButDeviceSettings"/> keeps it.
    /// </summary>
    public static void MarkDeviceSetting(string key, Kind kind) => DeviceSettings[key] = kind;

    /// <summary>Erases every stored value except the device settings, in one transaction.</summary>
    public static void DeleteAllButDeviceSettings()
    {
        var kept = new List<(string Key, Kind Kind, int I, float F, string S)>();
        foreach (var (key, kind) in DeviceSettings)
        {
            if (!HasKey(key)) continue;
            kept.Add(kind switch
            {
                Kind.Int => (key, kind, GetInt(key), 0f, ""),
                Kind.Float => (key, kind, 0, GetFloat(key), ""),
                _ => (key, kind, 0, 0f, GetString(key)),
            });
        }
        using (Batch())
        {
            DeleteAll();
            foreach (var (key, kind, i, f, text) in kept)
            {
                if (kind == Kind.Int) SetInt(key, i);
                else if (kind == Kind.Float) SetFloat(key, f);
                else SetString(key, text);
            }
        }
    }
}
