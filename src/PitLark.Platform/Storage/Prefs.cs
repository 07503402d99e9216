using PitLark.Platform.Hosting;
namespace PitLark.Platform.Storage;

/// <summary>The game's view of the persistent store. The host installs the real store at start-up.</summary>
public static class Prefs
{
    public static IKeyValueStore Store { get => StoreLocal.Value; set => StoreLocal.Value = value; }
    private static readonly EngineLocal<IKeyValueStore> StoreLocal = new(() => new MemoryKeyValueStore(), survivesClear: true);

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
}
