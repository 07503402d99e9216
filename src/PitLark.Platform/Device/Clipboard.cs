using PitLark.Platform.Hosting;
namespace PitLark.Platform.Device;

/// <summary>
/// The system clipboard's text. A window host plugs in the real clipboard; without one (headless runs) the
/// clipboard is a text kept in memory, so copy and paste still work between fields.
/// </summary>
public static class Clipboard
{
    private static ref string _memory => ref MemoryLocal.Ref;
    private static readonly EngineLocal<string> MemoryLocal = new(() => "");

    /// <summary>Reads the system clipboard; null keeps the in-memory clipboard.</summary>
    public static Func<string>? Reader { get => ReaderLocal.Value; set => ReaderLocal.Value = value; }
    private static readonly EngineLocal<Func<string>?> ReaderLocal = new();

    /// <summary>Writes the system clipboard; null keeps the in-memory clipboard.</summary>
    public static Action<string>? Writer { get => WriterLocal.Value; set => WriterLocal.Value = value; }
    private static readonly EngineLocal<Action<string>?> WriterLocal = new();

    public static string GetText()
    {
        if (Reader is null) return _memory;
        try { return Reader() ?? ""; }
        catch (Exception) { return ""; }
    }

    public static void SetText(string text)
    {
        text ??= "";
        if (Writer is null)
        {
            _memory = text;
            return;
        }
        try { Writer(text); }
        catch (Exception) { }
    }
}
