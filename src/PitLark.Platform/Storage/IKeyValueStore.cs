namespace PitLark.Platform.Storage;

/// <summary>
/// The persistent key-value store: ints, floats and strings by key. A write is visible to the next read
/// at once and is durable when the call returns.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Flush();

    /// <summary>
    /// Why writes are not reaching the disk right now, or null while they are. Values written meanwhile are
    /// still read back and are written out once the store can take them again.
    /// </summary>
    string? SaveProblem => null;

    /// <summary>
    /// Groups the writes until the answer is disposed into one transaction: all of them reach the disk together, or
    /// none does. Reads in between see the writes. Batches nest; the outermost one commits.
    /// </summary>
    IDisposable Batch() => NoBatch.Instance;

    /// <summary>Transactions committed to the disk so far (a store in memory commits none).</summary>
    long Transactions => 0;
}

internal sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();
    public void Dispose() { }
}
