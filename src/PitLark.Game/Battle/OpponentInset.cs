using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Levels;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// The opponent beside the player during a battle: their field, replaying their record in a second world in step
/// with the player's clock, with their claw, catches and money, in a small view under their plate. An opponent
/// without a record shows the money plate only. A key and a button hide and show it; the choice is kept.
/// </summary>
public class OpponentInset : Component
{
    /// <summary>1 shown (the default), 0 hidden.</summary>
    public const string PREF_SHOWN = "battle_inset_shown";
    public const Key TOGGLE_KEY = Key.O;

    /// <summary>The view's frame (with the world and the money on it) and the button that hides and shows it.</summary>
    public RectTransform? frame;
    public WorldInset? view;
    public UIText? moneyTxt;
    public RectTransform? toggleButton;

    /// <summary>Frames the second world may run in one of the player's, to catch up after a stall without one.</summary>
    public const int MAX_CATCH_UP_FRAMES = 8;

    private PlayReplay? _opponent;
    private double _startedAt;
    private int _shownMoney = -1;
    private float _laidOutFor = -1f;

    public static bool isShown
    {
        get => Prefs.GetInt(PREF_SHOWN, 1) != 0;
        set => Prefs.SetInt(PREF_SHOWN, value ? 1 : 0);
    }

    /// <summary>The opponent's second world, while one replays.</summary>
    public PlayReplay? opponent => _opponent;

    /// <summary>Seconds of the opponent's play so far, on its own clock.</summary>
    public double opponentSeconds => _opponent == null ? 0 : _opponent.Step * (double)PlayRecorder.STEP_SECONDS;

    /// <summary>The opponent's money now.</summary>
    public int opponentMoney => _opponent?.Trace.Money ?? 0;

    /// <summary>The player's game time when the opponent's world started; it runs the same seconds since.</summary>
    public double startedAt => _startedAt;

    public override void Start()
    {
        var info = AccountManager.instance ? AccountManager.instance!.getOpponentInfo() : OpponentInfo.Empty;
        if (Config.isBattleMode() && PlayRecord.TryRead(info.play_record, out var record, out _)
            && PlayReplay.TryStart(record!, out var replay, out _, info.replay_data))
            _opponent = replay;
        if (_opponent == null)
        {
            frame?.GameObject.SetActive(false);
            toggleButton?.GameObject.SetActive(false);
            return;
        }
        if (view) view!.Source = _opponent.Host;
        moneyTxt?.ReserveChars(16);
        _startedAt = GameTime.Time;
        layOut();
        applyShown();
    }

    public override void Update()
    {
        if (_opponent == null) return;
        if (Input.GetKeyDown(TOGGLE_KEY)) ClickToggleInset();
        layOut();
        // In step with the player's clock: the second world runs the seconds the player's has since it started.
        double target = GameTime.Time - _startedAt;
        for (int n = 0; n < MAX_CATCH_UP_FRAMES && !_opponent.IsDone && opponentSeconds + PlayRecorder.STEP_SECONDS * 0.5 <= target; n++)
            _opponent.StepOnce();
        int money = opponentMoney;
        if (money != _shownMoney && moneyTxt)
        {
            _shownMoney = money;
            PlayText.writeMoney(moneyTxt!, money);
        }
    }

    public override void OnDestroy()
    {
        if (view) view!.Source = null;
        _opponent?.Dispose();
        _opponent = null;
    }

    public void ClickToggleInset()
    {
        isShown = !isShown;
        applyShown();
    }

    private void applyShown() => frame?.GameObject.SetActive(isShown);

    // ---- Where it sits ----

    /// <summary>The opponent's view has the shape of the field the levels are laid out for.</summary>
    public const float VIEW_ASPECT = 16f / 9f;
    /// <summary>The opponent's plate ends this far below the top; the view starts under it.</summary>
    public const float TOP = 232f;
    public const float EDGE = 12f;
    public const float WIDTH = 288f;
    /// <summary>Narrower than this, a margin beside the field is too small to hold the view.</summary>
    public const float MIN_MARGIN_WIDTH = 176f;

    /// <summary>
    /// The view's rectangle, in canvas units from the canvas's top-left corner, on a canvas of <paramref name="canvas"/>
    /// units (10 world units tall, or wider than tall views' 1280 units wide). On a view wider than the field (21:9)
    /// it stands in the margin beside the field, over no play at all; otherwise in the top corner under the
    /// opponent's plate, beside the HUD and far from the claw's swing at the top centre.
    /// </summary>
    public static (Vector2 min, Vector2 size) placement(Vector2 canvas)
    {
        float unitsPerWorld = canvas.Y / 10f;
        float field = MathF.Min(ItemCatalog.FIELD_WIDTH * unitsPerWorld, canvas.X);
        float margin = (canvas.X - field) / 2f;
        float width = margin >= MIN_MARGIN_WIDTH ? MathF.Min(WIDTH, margin - EDGE) : WIDTH;
        var size = new Vector2(width, width / VIEW_ASPECT);
        return (new Vector2(canvas.X - EDGE - size.X, TOP), size);
    }

    private void layOut()
    {
        if (!frame) return;
        float aspect = Display.Aspect;
        if (MathF.Abs(aspect - _laidOutFor) < 1e-4f) return;
        _laidOutFor = aspect;
        var canvas = Canvas.SizeFor(aspect);
        float canvasWidth = canvas.X;
        var (min, size) = placement(canvas);
        // Anchored at the top-right corner: positions count from there, y up.
        var centre = new Vector2(0.5f, 0.5f);
        frame!.Place(new Vector2(1f, 1f), new Vector2(min.X + size.X / 2f - canvasWidth, -(min.Y + size.Y / 2f)), size, centre);
        if (toggleButton)
            toggleButton!.Place(new Vector2(1f, 1f), new Vector2(min.X - canvasWidth - 30f, -(min.Y + 26f)), new Vector2(48f, 48f), centre);
    }
}
