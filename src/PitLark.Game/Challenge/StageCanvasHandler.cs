using PitLark.Game.Screens;
using System.Globalization;
using System.Numerics;
using PitLark.Game.Profile;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Challenge;

/// <summary>
/// The stage map: a horizontal row of stage buttons that remembers where the player left it, snaps to the
/// current stage when opened afresh, and counts the stars shown. Wheel and drag scroll through the view;
/// the arrow keys (held for a steady glide), page keys, Home and End scroll from the keyboard.
/// </summary>
public class StageCanvasHandler : Component
{
    internal const string KEY_STAGE_POS = "stage_pos_selection";
    internal const string KEY_STAR_TOTAL = "StarTotal";

    /// <summary>A held arrow key glides after this long.</summary>
    private const float KEY_REPEAT_DELAY = 0.3f;

    public static ref StageCanvasHandler? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<StageCanvasHandler?> InstanceLocal = new();

    public ScrollView? stageScrollRect;
    public RectTransform? contentRect;
    public UIText? rubyTxt;
    public RectTransform? _moveTo;
    public GameObject? focusEffect;
    public GameObject? loadingObject;
    public GameObject? Plan;
    public int Total;
    public int Allstar;

    /// <summary>Distance of one arrow press in canvas units (the screen sets it to one stage's spacing).</summary>
    public float keyStep = 150f;

    /// <summary>Speed of a held arrow key, in canvas units per second.</summary>
    public float keyGlideSpeed = 1400f;

    private float _heldFor;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start()
    {
        MenuServices.playBgMusic();
        scrollRestorePos();
        updateRuby();
        Config.setChallengeMode();
        if (Config.maxLevel == 1 && focusEffect)
        {
            focusEffect!.SetActive(true);
            focusEffect.GetComponent<Animator>()?.SetTrigger("start_anim");
        }
        if (loadingObject && !loadingObject!.ActiveSelf) loadingObject.SetActive(true);
        Invoke(nameof(AllStarNum), 0.01f);
    }

    public override void Update()
    {
        if (Input.BackPressed)
        {
            ClickBack();
            return;
        }
        scrollByKeys();
        fadeAtEdges();
    }

    /// <summary>
    /// Stages fade out as they leave the view instead of being sliced by its edge: a stage a quarter out of the view is
    /// gone, one wholly inside is whole.
    /// </summary>
    private void fadeAtEdges()
    {
        if (!stageScrollRect || !Plan) return;
        var view = stageScrollRect!.Rect.CanvasRect;
        var stages = Plan!.Transform.Children;
        for (int i = 0; i < stages.Count; i++)
        {
            var stage = stages[i].GameObject;
            var rect = stage.GetComponent<RectTransform>();
            if (rect is null) continue;
            var r = rect.CanvasRect;
            if (r.Width <= 0f) continue;
            float inside = (MathF.Min(r.XMax, view.XMax) - MathF.Max(r.X, view.X)) / r.Width;
            float alpha = Math.Clamp((inside - 0.75f) * 4f, 0f, 1f);
            var group = stage.GetComponent<CanvasGroup>();
            if (group is null)
            {
                if (alpha >= 1f) continue;
                group = stage.AddComponent<CanvasGroup>();
            }
            group.Alpha = alpha;
        }
    }

    private void scrollByKeys()
    {
        var view = stageScrollRect;
        if (!view || !view!.IsInteractable) return;

        int direction = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Left))
        {
            _heldFor = 0f;
            view.StopMovement();
            view.ScrollBy((Input.GetKeyDown(Key.Right) ? 1 : -1) * keyStep);
        }
        else if (direction != 0)
        {
            float dt = GameTime.UnscaledDeltaTime;
            _heldFor += dt;
            if (_heldFor >= KEY_REPEAT_DELAY) view.ScrollBy(direction * keyGlideSpeed * dt);
        }

        float page = view.Rect.LocalRect.Width * 0.8f;
        if (Input.GetKeyDown(Key.PageDown)) view.ScrollBy(page);
        if (Input.GetKeyDown(Key.PageUp)) view.ScrollBy(-page);
        if (Input.GetKeyDown(Key.Home)) view.NormalizedPosition = 0f;
        if (Input.GetKeyDown(Key.End)) view.NormalizedPosition = 1f;
    }

    public void setCurrentStageRectButton(RectTransform? currentButton)
    {
        _moveTo = currentButton;
        if (!Config.isMapsBacktoLastPos) _moveToCurrentStage();
    }

    public void _moveToCurrentStage()
    {
        if (Config.maxLevel > 8 && _moveTo) _snapToHorizontal(_moveTo!);
    }

    /// <summary>
    /// Slides the content so that the target button sits at the view's origin (its pivot) horizontally.
    /// The move goes through the view, which keeps the content inside its ends.
    /// </summary>
    public void _snapToHorizontal(RectTransform target)
    {
        var view = stageScrollRect;
        if (!view || !contentRect) return;
        float width = view!.ScrollableWidth;
        if (width <= 0f) return;

        var viewRect = view.Rect.CanvasRect;
        float origin = viewRect.X + viewRect.Width * view.Rect.Pivot.X;
        float targetX = target.CanvasRect.Center.X;

        // The content's anchored x is minus the scrolled distance.
        float contentX = contentRect!.AnchoredPosition.X + (origin - targetX) / viewScale(view);
        view.StopMovement();
        view.NormalizedPosition = -contentX / width;
    }

    // Canvas units per unit of the view's own space (1 unless the view is scaled).
    private static float viewScale(ScrollView view)
    {
        float s = view.Rect.Mapping.Scale.X;
        return s == 0f ? 1f : s;
    }

    /// <summary>Snaps both axes; the map scrolls only horizontally, so this is the horizontal snap.</summary>
    public void _snapTo(RectTransform target) => _snapToHorizontal(target);

    public void scrollSavePos()
    {
        if (!stageScrollRect) return;
        Prefs.SetFloat(KEY_STAGE_POS, stageScrollRect!.NormalizedPosition);
    }

    public void scrollRestorePos()
    {
        if (!Config.isMapsBacktoLastPos || !stageScrollRect) return;
        stageScrollRect!.NormalizedPosition = Prefs.GetFloat(KEY_STAGE_POS, 0f);
    }

    public void updateRuby()
    {
        if (rubyTxt) rubyTxt!.Text = Config.getRuby().ToString(CultureInfo.InvariantCulture);
    }

    public void ClickBack()
    {
        MenuServices.playTouch();
        Config.loadScene(ScreenNames.TITLE);
    }

    public void AllStarNum()
    {
        int sum = 0;
        if (Plan)
        {
            foreach (var button in Plan!.GetComponentsInChildren<StageButton>(includeInactive: true))
            {
                Allstar = button.StarNum;
                sum += button.StarNum;
            }
        }
        Prefs.SetInt(KEY_STAR_TOTAL, sum);
        Prefs.Flush();
    }
}
