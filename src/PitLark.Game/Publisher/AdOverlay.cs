using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Platform.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Publisher;

/// <summary>
/// A full-screen advert of the house service: its own canvas above every screen, kept across screen loads
/// while it shows, animated and timed on real time so that it runs while play is paused.
/// </summary>
public abstract class AdOverlay : Component
{
    public const int SORTING_ORDER = 30000;

    protected static readonly string[] featurePictures = { "item/gold_500", "item/diamond", "ui/ruby", "item/gold_500", "ui/ruby", "item/diamond" };

    protected AdService service;
    protected GameObject stage;
    protected float elapsed;
    private bool _closed;

    // Its own generator, so the adverts never shift the game's random sequence.
    private readonly Random _random = new(20240601);
    private float _nextSpawn;
    private int _spawned;

    protected bool isClosed => _closed;

    /// <summary>Ends the advert now; whether anything is called depends on how far it got.</summary>
    public void close()
    {
        if (_closed) return;
        _closed = true;
        releaseBackKey();
        onClosing();
        if (GameObject) GameObject.Destroy(GameObject);
    }

    protected abstract void onClosing();

    public override void OnDestroy()
    {
        // Destroyed from outside (an engine reset): end as a close, so audio and the service are put right.
        releaseBackKey();
        if (!_closed)
        {
            _closed = true;
            onClosing();
        }
    }

    public override void Awake() => Input.BackKeyOwner = this;

    private void releaseBackKey()
    {
        if (ReferenceEquals(Input.BackKeyOwner, this)) Input.BackKeyOwner = null;
    }

    public override void Update()
    {
        if (_closed) return;
        // Escape (a gamepad's B) closes the advert as its close button does.
        if (Input.BackPressedFor(this))
        {
            close();
            return;
        }
        float dt = GameTime.UnscaledDeltaTime;
        elapsed += dt;
        // After a long stall (a dragged window) the feature picks up again rather than bursting.
        if (elapsed - _nextSpawn > 1f) _nextSpawn = elapsed;
        while (elapsed >= _nextSpawn)
        {
            spawnFlyingItem();
            _nextSpawn += 0.4f;
        }
        tick();
    }

    protected virtual void tick() { }

    // ---- Building ----

    protected static GameObject createRoot<T>(string name, AdService owner, out T overlay) where T : AdOverlay, new()
    {
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        GameObject.DontDestroyOnLoad(root);
        overlay = root.AddComponent<T>();
        overlay.service = owner;

        // The dark panel takes every press, so nothing below reacts while the advert shows.
        var backdrop = widget("AdBackdrop", root).Stretch();
        backdrop.GameObject.AddComponent<UIImage>().Picture = "ui/panel_dark";

        overlay.stage = widget("AdStage", root).Stretch().GameObject;

        var logo = widget("AdLogo", root).Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(420, 150));
        var logoImage = logo.GameObject.AddComponent<UIImage>();
        logoImage.Picture = "ui/logo";
        logoImage.PreserveAspect = true;
        logoImage.RaycastTarget = false;
        pulse(logo.GameObject, 1.06f, 0.9f);

        var miner = widget("StandMan", overlay.stage).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(170, 220));
        var minerImage = miner.GameObject.AddComponent<UIImage>();
        minerImage.Picture = "StandMan";
        minerImage.PreserveAspect = true;
        minerImage.RaycastTarget = false;
        bob(miner.GameObject, 10, 0.6f);
        return root;
    }

    protected static RectTransform widget(string name, GameObject parent)
    {
        var obj = new GameObject(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    protected static UIText text(string name, GameObject parent, string content, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var rect = widget(name, parent).Place(anchor, position, box);
        var t = rect.GameObject.AddComponent<UIText>();
        t.Text = content;
        t.FontSize = size;
        t.Color = Color.FromBytes(255, 222, 89);
        return t;
    }

    protected static Button closeButton(string name, GameObject parent)
    {
        var rect = widget(name, parent).Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(72, 72));
        rect.GameObject.AddComponent<UIImage>().Picture = "ui/close";
        return rect.GameObject.AddComponent<Button>();
    }

    /// <summary>A text of the current language, also where the screen has no language service of its own.</summary>
    protected static string langText(string key) => Lang.textAnywhere(key);

    // ---- Animation, all on real time ----

    private static void pulse(GameObject obj, float scale, float half)
    {
        if (!obj) return;
        Tween.Scale(obj, scale, half).SetEase(Ease.InOutQuad).SetIgnoreTimeScale()
            .OnComplete(() => Tween.Scale(obj, 1f, half).SetEase(Ease.InOutQuad).SetIgnoreTimeScale()
                .OnComplete(() => pulse(obj, scale, half)));
    }

    private static void bob(GameObject obj, float height, float half)
    {
        if (!obj) return;
        var rect = obj.GetComponent<RectTransform>()!;
        float baseY = rect.AnchoredPosition.Y;
        Tween.MoveY(obj, baseY + height, half).SetEase(Ease.InOutQuad).SetIgnoreTimeScale()
            .OnComplete(() => Tween.MoveY(obj, baseY, half).SetEase(Ease.InOutQuad).SetIgnoreTimeScale()
                .OnComplete(() => bob(obj, height, half)));
    }

    /// <summary>How far over the lowest landing place a treasure may come to rest.</summary>
    private const float ITEM_HIGHEST_LANDING = 120f;

    /// <summary>A treasure rises from below, tumbles in towards the miner with a springy pulse and fades out.</summary>
    private void spawnFlyingItem()
    {
        if (!stage) return;
        var picture = featurePictures[_spawned % featurePictures.Length];
        _spawned++;
        float side = _spawned % 2 == 0 ? -1f : 1f;
        var start = new Vector2(side * (120f + (float)_random.NextDouble() * 440f), -400f);
        // It lands below the caption (whose foot is 146 units over the middle), however large it springs.
        var target = new Vector2(side * (60f + (float)_random.NextDouble() * 260f), -60f + (float)_random.NextDouble() * ITEM_HIGHEST_LANDING);
        float size = picture == "item/gold_500" ? 110f : 80f;

        var rect = widget("AdItem", stage).Place(new Vector2(0.5f, 0.5f), start, new Vector2(size, size));
        var image = rect.GameObject.AddComponent<UIImage>();
        image.Picture = picture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var obj = rect.GameObject;
        obj.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);

        Tween.Move(obj, new Vector3(target, 0), 1.1f).SetEase(Ease.OutQuad).SetIgnoreTimeScale();
        Tween.Scale(obj, 1.15f, 1.1f).SetEase(Ease.Spring).SetIgnoreTimeScale();
        Tween.Fade(obj, 0f, 0.5f).SetDelay(1.3f).SetIgnoreTimeScale().OnComplete(() => GameObject.Destroy(obj));
    }
}

/// <summary>
/// A rewarded video: the feature runs for its full length with a visible countdown; only then does the
/// completion run. Every audio source is muted while it shows and gets its own earlier state back after.
/// </summary>
public sealed class AdVideoOverlay : AdOverlay
{
    public const string ROOT_NAME = "AdVideoOverlay";
    public const string CLOSE_NAME = "AdVideoClose";
    public const string COUNTDOWN_NAME = "AdVideoCountdown";

    private readonly Dictionary<AudioSource, bool> _earlierMute = new();
    private string _zone = "";
    private float _duration;
    private Action? _complete;
    private Action? _skip;
    private UIText _countdown;
    private UIImage _progress;
    private bool _watched;

    public bool watched => _watched;
    public float remainingSeconds => MathF.Max(0f, _duration - elapsed);

    internal static AdVideoOverlay show(AdService owner, string zone, float seconds, Action? complete, Action? skip)
    {
        AdVideoOverlay overlay;
        using (World.BeginBuild())
        {
            var root = createRoot(ROOT_NAME, owner, out overlay);
            overlay._zone = zone;
            overlay._duration = MathF.Max(0.1f, seconds);
            overlay._complete = complete;
            overlay._skip = skip;

            text("AdVideoTitle", root, langText("push_go_and_collect"), 34, new Vector2(0.5f, 1f), new Vector2(0, -184), new Vector2(900, 60));
            overlay._countdown = text(COUNTDOWN_NAME, root, "", 40, new Vector2(1f, 1f), new Vector2(-110, -24), new Vector2(72, 72));
            overlay._countdown.Color = Color.White;

            var bar = widget("AdVideoBar", root).Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(720, 22));
            bar.GameObject.AddComponent<UIImage>().Picture = "ui/bar_bg";
            var fill = widget("AdVideoBarFill", bar.GameObject).Stretch();
            overlay._progress = fill.GameObject.AddComponent<UIImage>();
            overlay._progress.Picture = "ui/bar_fill";
            overlay._progress.Type = ImageType.Filled;
            overlay._progress.FillAmount = 0f;

            var close = closeButton(CLOSE_NAME, root);
            close.OnClick.AddListener(overlay.close);
        }
        overlay.muteAll();
        overlay.showProgress();
        return overlay;
    }

    internal void replaceCallbacks(Action? complete, Action? skip)
    {
        _complete = complete;
        _skip = skip;
    }

    protected override void tick()
    {
        // Sources created while the video shows are silenced too.
        muteAll();
        showProgress();
        if (elapsed >= _duration)
        {
            _watched = true;
            close();
        }
    }

    private void showProgress()
    {
        _countdown.Text = ((int)MathF.Ceiling(remainingSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _progress.FillAmount = Math.Clamp(elapsed / _duration, 0f, 1f);
    }

    private void muteAll()
    {
        foreach (var source in AudioSource.All())
        {
            if (_earlierMute.ContainsKey(source)) continue;
            _earlierMute[source] = source.Mute;
            source.Mute = true;
        }
    }

    protected override void onClosing()
    {
        foreach (var (source, mute) in _earlierMute)
            if (source) source.Mute = mute;
        _earlierMute.Clear();
        if (service) service.videoEnded(_zone);

        var callback = _watched ? _complete : _skip;
        _complete = _skip = null;
        AdService.runSafely(callback, _watched ? "video completion" : "video skip");
    }
}

/// <summary>An interstitial (or the start-up splash): the feature until the player closes it; then its completion runs.</summary>
public sealed class AdInterstitialOverlay : AdOverlay
{
    public const string ROOT_NAME = "AdInterstitialOverlay";
    public const string CLOSE_NAME = "AdInterstitialClose";

    private Action? _complete;

    internal static AdInterstitialOverlay show(AdService owner, Action? complete, bool splash)
    {
        AdInterstitialOverlay overlay;
        using (World.BeginBuild())
        {
            var root = createRoot(ROOT_NAME, owner, out overlay);
            overlay._complete = complete;
            text("AdInterstitialTitle", root, langText(splash ? "push_pitlark_time" : "push_get_rich"), 34,
                new Vector2(0.5f, 1f), new Vector2(0, -184), new Vector2(900, 60));
            closeButton(CLOSE_NAME, root).OnClick.AddListener(overlay.close);
        }
        return overlay;
    }

    protected override void onClosing()
    {
        if (service) service.interstitialEnded();
        var callback = _complete;
        _complete = null;
        AdService.runSafely(callback, "interstitial completion");
    }
}
