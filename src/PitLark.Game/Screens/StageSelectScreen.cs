using System.Globalization;
using System.Numerics;
using PitLark.Game.Challenge;
using PitLark.Game.Localisation;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// The stage map "stageselect": every challenge stage as a medallion on a winding row that scrolls
/// sideways, with its number, stars, the current-stage pin and the new player's pointing hand.
/// </summary>
public static class StageSelectScreen
{
    public const int STAGE_COUNT = 250;

    /// <summary>Distance between two stages along the row, in canvas units.</summary>
    public const float SPACING = 150f;

    private const float MARGIN = 170f;
    private const float BUTTON_SIZE = 112f;

    public static void Register() => ScreenManager.Register(ScreenNames.STAGE_SELECT, build);

    /// <summary>The name of a stage's button on the map.</summary>
    public static string buttonName(int stage) => "Stage" + stage.ToString(CultureInfo.InvariantCulture);

    private static void build()
    {
        var lang = new GameObject("Lang").AddComponent<Lang>();
        soundPlayer();

        var root = canvas("StageCanvas");
        var map = root.AddComponent<StageCanvasHandler>();
        map.keyStep = SPACING;
        backdrop("Background", root, "bg/menu");

        // The view covers the band between the header and the bottom edge, and between the two paging
        // arrows, so no stage passes under an arrow; presses on empty ground drag it.
        var viewObj = fill("StageScroll", root, ARROW_LANE, 40, ARROW_LANE, 120);
        var viewRect = viewObj.GetComponent<RectTransform>()!;
        backdrop("StageScrollGround", viewObj, null, Color.Clear, raycast: true);
        var view = viewObj.AddComponent<ScrollView>();
        map.stageScrollRect = view;

        var contentObj = new GameObject("StageContent", viewObj);
        var content = contentObj.AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(MARGIN * 2 + (STAGE_COUNT - 1) * SPACING, 0);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        map.contentRect = content;

        var plan = fill("Plan", contentObj);
        map.Plan = plan;
        for (int stage = 1; stage <= STAGE_COUNT; stage++)
            stageButton(plan, map, stage);

        // The new player's hand points at the first stage and scrolls with it.
        var first = stagePosition(1);
        var hand = image("TutorialHand", contentObj, Left, first + new Vector2(40, -50), new Vector2(110, 110), "fx/tutorial_hand");
        hand.Rect.Pivot = new Vector2(0.4f, 0.8f);
        hand.AddComponent<Animator>().WithState("idle").MapTrigger("start_anim", "tap");
        hand.GameObject.SetActive(false);
        map.focusEffect = hand.GameObject;

        // Header: back, title, rubies; edge arrows page through the row.
        button("BackButton", root, TopLeft, new Vector2(66, -62), new Vector2(84, 84), "ui/back", map.ClickBack);
        var title = text("MapTitle", root, Top, new Vector2(0, -59), new Vector2(520, 70), "", 44);
        lang.txtLangs.Add(title);
        lang.strKey.Add("challenge");
        var purse = image("Purse", root, TopRight, new Vector2(-149, -61), new Vector2(250, 78), "ui/panel");
        image("PurseIcon", purse.GameObject, Left, new Vector2(41, 0), new Vector2(54, 54), "ui/ruby");
        map.rubyTxt = text("RubyText", purse.GameObject, Right, new Vector2(-98, 0), new Vector2(160, 60), "0", 34, TextAlign.Right);

        // The row of stages keeps its order in every language, and so do the arrows that page it.
        button("ScrollLeftButton", root, Left, new Vector2(ARROW_LANE / 2, -20), new Vector2(72, 72), "ui/arrow_left",
            () => view.ScrollBy(-pageStep(viewRect.LocalRect.Width))).Rect.KeepsSides = true;
        button("ScrollRightButton", root, Right, new Vector2(-ARROW_LANE / 2, -20), new Vector2(72, 72), "ui/arrow_right",
            () => view.ScrollBy(pageStep(viewRect.LocalRect.Width))).Rect.KeepsSides = true;

        map.loadingObject = loadingOverlay(root);
    }

    /// <summary>The width kept at each side of the map for its paging arrow.</summary>
    public const float ARROW_LANE = 100f;

    /// <summary>
    /// One page: as many stages as the view shows whole with the first of them where the row's first stage
    /// sits, so every page shows a run of whole stages the last page did not.
    /// </summary>
    public static float pageStep(float viewWidth) =>
        Math.Max(1, (int)MathF.Floor((viewWidth - MARGIN - BUTTON_SIZE / 2) / SPACING) + 1) * SPACING;

    /// <summary>Stage centres wind gently up and down along the row.</summary>
    private static Vector2 stagePosition(int stage)
    {
        float x = MARGIN + (stage - 1) * SPACING;
        float y = MathF.Sin((stage - 1) * 0.9f) * 120f;
        return new Vector2(x, y);
    }

    private static void stageButton(GameObject plan, StageCanvasHandler map, int stage)
    {
        var obj = node(buttonName(stage), plan, Left, stagePosition(stage), new Vector2(BUTTON_SIZE, BUTTON_SIZE));
        var stageButton = obj.AddComponent<StageButton>();
        stageButton.stageIndex = stage;

        var open = image("Open", obj, Middle, Vector2.Zero, new Vector2(BUTTON_SIZE, BUTTON_SIZE), "ui/stage_open", raycast: true);
        var locked = image("Locked", obj, Middle, Vector2.Zero, new Vector2(BUTTON_SIZE, BUTTON_SIZE), "ui/stage_locked", raycast: true);
        locked.GameObject.SetActive(false);
        stageButton.availableIcon = open.GameObject;
        stageButton.lockedIcon = locked.GameObject;
        stageButton.stageText = text("Number", obj, Middle, new Vector2(0, 4), new Vector2(90, 56), stage.ToString(CultureInfo.InvariantCulture), 36);

        var holder = node("Stars", obj, Bottom, new Vector2(0, -24), new Vector2(120, 40));
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-38 + i * 38, i == 1 ? 6 : 0);
            image("StarEmpty" + (i + 1).ToString(CultureInfo.InvariantCulture), holder, Middle, at, new Vector2(36, 36), "ui/star_empty");
            var star = image("Star" + (i + 1).ToString(CultureInfo.InvariantCulture), holder, Middle, at, new Vector2(36, 36), "ui/star");
            star.GameObject.SetActive(false);
            stageButton.stars.Add(star.GameObject);
        }
        holder.SetActive(false);
        stageButton.starIcon = holder;

        var pin = image("Marker", obj, Top, new Vector2(0, 30), new Vector2(64, 80), "ui/marker");
        pin.GameObject.SetActive(false);
        stageButton.focusEffect = pin.GameObject;

        // The map keeps its place whenever a stage is chosen, so a replay can bring the player back here.
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(map.scrollSavePos);
        button.OnClick.AddListener(stageButton.ClickPlay);
    }
}
