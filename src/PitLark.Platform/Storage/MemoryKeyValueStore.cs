namespace PitLark.Platform.Storage;

/// <summary>An in-memory store for tests and tools; values of one kind read as the default for another kind.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private enum Kind : byte { Int, Float, String }

    // Numbers are kept unboxed, so rewriting a key allocates nothing.
    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    // Room for a whole profile from the start, so a key first written in play does not grow the table then.
    private const int PROFILE_KEYS = 256;

    private readonly Dictionary<string, Value> _values = new(PROFILE_KEYS, StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => _values[key] = new Value(Kind.Int, value, 0f, null);
    public void SetFloat(string key, float value) => _values[key] = new Value(Kind.Float, 0, value, null);
    public void SetString(string key, string value) => _values[key] = new Value(Kind.String, 0, 0f, value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() { }
    public void Dispose() { }
}
