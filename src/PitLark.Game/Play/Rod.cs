using PitLark.Levels;
using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Tweening;

namespace PitLark.Game.Play;

/// <summary>
/// The common record of every field item. Its public fields are also the keys of a level record's
/// settings JSON, so their names are part of the level format.
/// </summary>
public class Rod : Component
{
    public string _tag = "";
    // The claw must still come back with the load: its reel speed less the slow-down stays above 0.
    [PlayableRange(0, Pod.CLAW_SPEED, maxExclusive = true)] public float slowDown = 0f;
    [PlayableRange(-1_000_000, 1_000_000)] public int dollar = 0;
    public bool isHiddenItem = false;
    [PlayableRange(0, 3600)] public float hiddenInterval = 2f;
    [PlayableRange(0, 60)] public float hiddenSpeed = 0.5f;
    public int objectTypeIndex = 0;
    public int autoDestroyItemIndex = 100;

    private bool _isHide;
    protected bool _isCatched;

    private bool _kindFixed;

    public override void Awake() => fixKind();

    public override void Start()
    {
        _repositionMe();
        if (isHiddenItem) startBlinking();
    }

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

    /// <summary>The claw grabbed a hidden item: it stops blinking and shows itself for good.</summary>
    public void showMe()
    {
        if (!isHiddenItem) return;
        CancelInvoke(nameof(showHideEffect));
        Invoke(nameof(effectShow), hiddenSpeed);
    }

    // The toggle reads backwards (true fades in), so an item stays visible for two intervals first.
    public void showHideEffect()
    {
        _isHide = !_isHide;
        if (_isHide) effectShow();
        else effectHide();
    }

    public void effectHide() => Tween.Fade(GameObject, 0f, hiddenSpeed);

    public void effectShow() => Tween.Fade(GameObject, 1f, hiddenSpeed);

    public void restartInfo()
    {
        CancelInvoke(nameof(showHideEffect));
        _repositionMe();
        if (isHiddenItem) startBlinking();
    }

    protected void startBlinking()
    {
        if (hiddenInterval <= 0f) return;
        InvokeRepeating(nameof(showHideEffect), hiddenInterval, hiddenInterval);
    }

    /// <summary>Registers with the controller and spreads the level's layout over a narrower view.</summary>
    protected void _repositionMe()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.addRodItem(this);
        var p = Transform.Position;
        if (gm.isReposition()) p = new Vector3(gm.getItemNewXPos(p.X), p.Y, 0f);
        // However the view is shaped, the whole item stays inside it, where the player can see and reach it.
        float x = gm.keepInView(p.X, halfWidth());
        Transform.Position = x == p.X ? p : new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Half the item's width in world units: its picture's, or its collider's when wider.</summary>
    protected float halfWidth()
    {
        float scale = MathF.Abs(Transform.LocalScale.X);
        float half = 0f;
        if (GetComponent<SpriteRenderer>() is { } sprite) half = sprite.Size.X * 0.5f * scale;
        if (GetComponent<CircleCollider2D>() is { } circle) half = MathF.Max(half, circle.Radius * scale);
        return half;
    }
}
