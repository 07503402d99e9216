namespace PitLark.Game.Localisation;

/// <summary>One language's text table: key to text. Each language overrides <see cref="initLang"/> to fill it.</summary>
public class LangStore
{
    public Dictionary<string, string> words = new(StringComparer.Ordinal);

    private readonly List<string> _keyOrder = new();

    /// <summary>The keys in the order <see cref="initLang"/> added them; every table keeps the same order.</summary>
    internal IReadOnlyList<string> keyOrder => _keyOrder;

    public virtual void initLang() { }

    // A key added twice is a fault in the table itself, so it fails loudly rather than keeping either text.
    protected void add(string key, string text)
    {
        words.Add(key, text);
        _keyOrder.Add(key);
    }
}
