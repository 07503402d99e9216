using PitLark.Platform.Objects;

namespace PitLark.Game.Play;

/// <summary>
/// The common record of every field item. Its public fields are also the keys of a level record's
/// settings JSON, so their names are part of the level format.
/// </summary>
public class Rod : Component
{
    public string _tag = "";
    public float slowDown = 0f;
    public int dollar = 0;
    public bool isHiddenItem = false;
    public float hiddenInterval = 2f;
    public float hiddenSpeed = 0.5f;
    public int objectTypeIndex = 0;
    public int autoDestroyItemIndex = 100;

    protected bool _isCatched;

    private bool _kindFixed;

    public override void Awake() => fixKind();

    /// <summary>
    /// Takes the object's kind from <c>_tag</c>, once. The stage loader calls it before a level record's
    /// settings reach the item, so a <c>_tag</c> key in the settings changes the field only.
    /// </summary>
    internal void fixKind()
    {
        if (_kindFixed) return;
        _kindFixed = true;
        if (!string.IsNullOrEmpty(_tag)) Tag = _tag;
    }

    public virtual void setCatched() => _isCatched = true;

    public bool getIsCatched() => _isCatched;
}
