/*
 * Builds the object tree of the classic and stage play screens in code, with one flag that adds
 * the stage and battle parts. build makes a fresh instance and runs buildAll, which creates the
 * field objects first, then the canvas with its controls, and then passes that canvas through the
 * builders for the top bar, banners and panels. The builders share _gm and _controls, so both are
 * set before a builder wires texts, panels and click handlers to them. Labels to be translated
 * gather in two parallel lists through localised, and Lang receives these as the last step.
 */
using System.Numerics;
using PitLark.Game.Menus;
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;
using PitLark.Levels;

namespace PitLark.Game.Screens;

/// <summary>
/// What the two play screens share: the field (camera, background, stage loader, claw, rope), the controller
/// with its displays, banners, end display and panels, and the controls (<see cref="PlayCanvasHandler"/>) and
/// offers whose handlers the buttons call.
/// </summary>
internal sealed class PlayScreenParts
{
    /// <summary>
    /// Entry i here is translated with entry i of _langKeys. The two lists grow together in
    /// localised, and adding to just one of them would shift the key of each later label.
    /// </summary>
    private readonly List<UIText?> _langTexts = new();
    private readonly List<string> _langKeys = new();
    /// <summary>
    /// Set in buildAll before the first builder that uses it. The builders write their texts and
    /// panels straight into its fields, so calling one earlier would fail on null.
    /// </summary>
    private GameManager _gm = null!;
    private PlayCanvasHandler _controls = null!;

    /// <summary>
    /// Texts in the money area hang from its right edge, so their offsets subtract this width to
    /// turn a distance from the left into one from the right: the coin at 56 becomes 56 - 440 =
    /// -384. The digits' boxes are 260 wide and placed by their centre, hence 100 + 130 = 230 for
    /// digits that start at 100. With the subtraction in place, changing the width leaves those
    /// texts where they are, while the pop-up, given from the right edge, moves.
    /// </summary>
    private const float MONEY_AREA_WIDTH = 440f;
    // Where the money and target digits start, from the left edge.
    private const float HUD_VALUE_X = 100f + 130f;
    /// <summary>
    /// The three skill buttons stand 90 apart (-300, -210, -120), so a side of 80 leaves a gap of
    /// 10 between them. A side above 90 makes neighbours overlap unless their positions change too.
    /// </summary>
    private const float SKILL_SIZE = 80f;


    /// <summary>
    /// A new instance per build starts with empty label lists, so labels from a screen built
    /// earlier are not handed to the new screen's Lang.
    /// </summary>
    public static void build(bool stageScreen) => new PlayScreenParts().buildAll(stageScreen);

    /// <summary>
    /// Registers a label for translation and returns the same label, so a call can wrap the
    /// creation of a text and still be assigned or styled. The key is stored as given and not
    /// checked here.
    /// </summary>
    private UIText localised(UIText text, string key)
    {
        _langTexts.Add(text);
        _langKeys.Add(key);
        return text;
    }

    /// <summary>
    /// The order matters: _gm is made before buildClaw and the canvas, _controls before
    /// buildTopBar, which reads handlers from it, and the label lists go to Lang after the last
    /// builder has added to them. A new builder that uses localised belongs before that hand-over.
    /// </summary>
    private void buildAll(bool stageScreen)
    {
        var camera = new GameObject("Main Camera");
        // The claw and its picture lie at z = 0, so the camera stands ten units off that plane.
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Platform.Camera.Camera>();

        var background = new GameObject("Background");
        var bgPicture = background.AddComponent<SpriteRenderer>();
        bgPicture.Size = new Vector2(0f, ItemCatalog.FIELD_HEIGHT);
        bgPicture.SortingOrder = PlayTemplates.ORDER_BACKGROUND;
        var bg = background.AddComponent<BackgroundManager>();
        bg._sbg = bgPicture;

        // FieldFrame holds both walls as its children. sideWall returns them hidden, so it takes a
        // later step to show them.
        var frame = new GameObject("FieldFrame").AddComponent<FieldFrame>();
        frame.leftWall = sideWall("FieldWallLeft", frame.GameObject, FieldFrame.PICTURE_LEFT);
        frame.rightWall = sideWall("FieldWallRight", frame.GameObject, FieldFrame.PICTURE_RIGHT);

        // Both screens load their field through a StageLoader, which gets the item templates here,
        // before the game manager is made.
        new GameObject("StageLoader").AddComponent<StageLoader>().itemTemplates = PlayTemplates.items();
        if (stageScreen)
        {
            // These two objects exist on the stage screen alone, so code shared with the classic
            // screen must cope with their absence.
            new GameObject("ChallengeSetting").AddComponent<ChallengeSetting>();
            new GameObject("GameRecorder").AddComponent<GameRecorder>();
        }

        var lang = new GameObject("Lang").AddComponent<Lang>();
        // Kept in the field at once, because the builders below fill its texts, icons and panels.
        // The templates set next are handed over as prefabs to be made later, not as objects
        // already in the scene.
        _gm = new GameObject("GameManager").AddComponent<GameManager>();
        _gm.playSoundTemplate = PlayTemplates.playSound();
        _gm.effectManagerTemplate = PlayTemplates.effectManager();
        _gm.playerTemplates.Add(PlayTemplates.miner());
        _gm.itemBombFlyTemplate = PlayTemplates.bombFly();

        buildClaw();

        // The panels over play (pause, offers, results, sheets) mirror for a right-to-left language as the menus do;
        // the HUD and the battle display keep their sides with the field they are laid out around.
        var canvas = Ui.canvas("Canvas");
        // Made before the top bar and panels, since they take its Click handlers as delegates and
        // fill its fields; with _controls still null they would throw.
        _controls = canvas.AddComponent<PlayCanvasHandler>();
        _controls.loadingTemplate = loadingTemplate();
        new GameObject("SoundHelper").AddComponent<SoundHelperGUI>();
        buildTopBar(canvas, stageScreen);
        buildBeginAndEnd(canvas);
        buildPanels(canvas, stageScreen);
        buildControlPanels(canvas, stageScreen);

        // Handed over once the builders, ChallengePanels and WatchButtonsUi included, have had
        // their chance to add labels, so Lang gets complete pairs of equal length.
        lang.txtLangs = _langTexts;
        lang.strKey = _langKeys;
    }

    // ---- Field ----

    private void buildClaw()
    {
        // The reel is the rope's fixed end. Pod and Liner are given this same transform as their
        // start point, so moving the reel moves the origin for both and they cannot disagree.
        var reel = new GameObject("Reel");
        reel.Transform.Position = PlayTemplates.REEL_POSITION;

        // The tag comes from PlayTemplates rather than a literal here, so code that looks the claw
        // up by that constant keeps matching it.
        var claw = new GameObject("Pod") { Tag = PlayTemplates.CLAW_TAG };
        claw.Transform.Position = new Vector3(ItemCatalog.CLAW_ORIGIN, 0f);
        var pod = claw.AddComponent<Pod>();
        pod._speed = ItemCatalog.CLAW_SPEED;
        pod._maxAngle = ItemCatalog.CLAW_MAX_ANGLE;
        pod.limitTouchY = ItemCatalog.LIMIT_TOUCH_Y;
        pod.startPoint = reel.Transform;

        // The object sits on the rope's ring; the claw hangs below it and grabs with its jaws.
        var picture = new GameObject("ClawPicture", claw);
        // The picture is a child of its own so that it can hang below the ring and be animated
        // without moving the claw's transform, which is where the rope ends.
        picture.Transform.LocalPosition = new Vector3(0f, -0.36f, 0f);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Picture = "Claw";
        sprite.Size = new Vector2(0.85f, 0.78f);
        sprite.SortingOrder = PlayTemplates.ORDER_CLAW;
        pod.clawAni = picture.AddComponent<Animator>().WithState("Claw");

        var jaws = claw.AddComponent<CircleCollider2D>();
        // A trigger reports overlaps without pushing bodies apart, so the jaws can touch an item
        // without knocking it away. The circle's centre is 0.55 below the ring with a radius of
        // 0.25, so it reaches from 0.30 to 0.80 below it. Moving the picture calls for moving this
        // circle as well, since the two offsets are set separately.
        jaws.IsTrigger = true;
        jaws.Radius = 0.25f;
        jaws.Offset = new Vector2(0f, -0.55f);

        // Three hanging points at growing depth below the ring. The first, at 0.78, lies just
        // inside the lower edge of the jaws' circle at 0.80, and the other two lie beneath it. As
        // children of the claw they move and turn with it.
        pod.goldPoint0 = anchor("GoldPoint0", claw, -0.78f);
        pod.goldPoint1 = anchor("GoldPoint1", claw, -0.98f);
        pod.goldPoint2 = anchor("GoldPoint2", claw, -1.3f);

        // The rope is an object of its own, not a child of the claw, because it spans two
        // transforms: Liner gets the reel as one end and the claw's ring as the other, and
        // LineRenderer does the drawing.
        var rope = new GameObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        line.SortingOrder = PlayTemplates.ORDER_ROPE;
        var liner = rope.AddComponent<Liner>();
        liner.lineRender = line;
        liner.startPoint = reel.Transform;
        liner.endPoint = claw.Transform;
    }

    /// <summary>
    /// Makes an empty child of the claw and returns its transform. The value goes into y unchanged,
    /// so callers pass negative numbers for a point below the ring; a positive one would land above
    /// it.
    /// </summary>
    private static Transform anchor(string name, GameObject claw, float below)
    {
        var point = new GameObject(name, claw);
        point.Transform.LocalPosition = new Vector3(0f, below, 0f);
        return point.Transform;
    }

    // ---- Top bar: money, target, clock, level, rubies, skills, dynamite, pause ----

    private void buildTopBar(GameObject canvas, bool stageScreen)
    {
        // The top bar is laid out around the field: the skills around the miner, the money where its pop-up
        // lands, the clock and pause in their corner. It keeps its sides in every language.
        var bar = fill("TopBar", canvas);
        bar.GetComponent<RectTransform>()!.KeepsSides = true;

        // The money pop-up's flight is given relative to this area's top-right corner: it rises beside the goal
        // and lands on the first digits of the money, so the area is only as wide as that path.
        var money = new GameObject("MoneyArea", bar);
        // The area starts in the screen's top-left corner, which lets offsets counted from its
        // left edge also count from the screen's.
        money.AddComponent<RectTransform>().Place(TopLeft, Vector2.Zero, new Vector2(MONEY_AREA_WIDTH, 140f));
        image("CoinIcon", money, TopRight, new Vector2(56f - MONEY_AREA_WIDTH, -46f), new Vector2(50f, 50f), "ui/coin");
        // Worked through, 230 - 440 = -210 puts the box's centre 210 left of the area's right
        // edge. That is 230 from the left, so the 260-wide box starts at 100, and the target text
        // below uses the same sum to line up with it.
        _gm.txtDollar = text("TxtDollar", money, TopRight, new Vector2(HUD_VALUE_X - MONEY_AREA_WIDTH, -46f), new Vector2(260f, 52f), "0", 40f,
            TextAlign.Left, Gold);
        localised(text("TxtGoalLabel", money, TopRight, new Vector2(48f - MONEY_AREA_WIDTH, -102f), new Vector2(84f, 40f), "GOAL", 22f,
            TextAlign.Right, Cream), "goal");
        _gm.txtTarget = text("TxtTarget", money, TopRight, new Vector2(HUD_VALUE_X - MONEY_AREA_WIDTH, -102f), new Vector2(260f, 44f), "0", 32f,
            TextAlign.Left, Cream);
        var popup = text("TxtDollarShowUp0", money, TopRight, new Vector2(-84f, -131f), new Vector2(220f, 50f), "", 42f, color: Gold);
        _gm.txtDollarShowUp0 = popup;
        // A dark, half-transparent copy shifted by (2, -3), which gives the pop-up a shadow. It is
        // a child of the pop-up, so it moves and hides with it, but it is a separate text and must
        // be given the same string.
        _gm.txtDollarShowUp1 = text("TxtDollarShowUp1", popup.GameObject, Middle, new Vector2(2f, -3f), new Vector2(220f, 50f), "", 42f,
            color: new Color(0.2f, 0.08f, 0f, 0.6f));
        popup.GameObject.AddComponent<CanvasGroup>();
        popup.GameObject.SetActive(false);

        // Skills to the miner's left, dynamite and the one-level item marks to his right; the miner stands in the gap.
        var skills = new GameObject("SkillBar", bar);
        // Positions in this bar count from its middle. The last skill at -120 and the dynamite at
        // 120 are 80 wide, so the gap for the miner runs from -80 to 80.
        skills.AddComponent<RectTransform>().Place(Top, Vector2.Zero, new Vector2(900f, 140f));
        // Each skillButton call below returns the counter, the glow and the marker in that order,
        // and the assignment spreads them over three fields of the controls. The last two share a
        // type, so swapping them would compile and go unnoticed.
        var c = _controls;
        (c.rockNumPriceTxt, c.superDestroyRock, c.superDestroyRock1) =
            skillButton("BtnSkillRock", skills, -300f, "ui/skill_rock", c.ClickDestroyAllRock, "skill_destroy_rocks");
        (c.goldNumPriceTxt, c.superCollectGold, c.superCollectGold1) =
            skillButton("BtnSkillGold", skills, -210f, "ui/skill_gold", c.ClickCollectAllGold, "skill_collect_gold");
        (c.diamondNumPriceTxt, c.superCollectDiamond, c.superCollectDiamond1) =
            skillButton("BtnSkillDiamond", skills, -120f, "ui/skill_diamond", c.ClickCollectAllDiamond, "skill_collect_diamonds");
        c.fullColor = Color.White;
        c.emptyColor = Color.FromBytes(255, 90, 74);

        // Not made through skillButton, because the dynamite's count belongs to the game manager
        // while the skills' counters belong to the controls. It gets the same badge, tag and
        // highlights by calling those helpers directly.
        var dynamite = button("BtnDynamite", skills, Top, new Vector2(120f, -56f), new Vector2(SKILL_SIZE, SKILL_SIZE), "ui/dynamite", c.ClickItemBomb);
        _gm.txtBombNumber = counterBadge("TxtBombNumber", dynamite.GameObject, "0");
        hoverLabel(dynamite.GameObject, "skill_dynamite");
        (c.itemBom, c.itemBom1) = highlights(dynamite.GameObject);
        _gm.bombIcon1 = countIcon("BombIcon1", skills, "+1");
        _gm.bombIcon2 = countIcon("BombIcon2", skills, "+2");

        var strong = image("SuperStrongIcon", skills, Top, new Vector2(196f, -44f), new Vector2(50f, 50f), "ui/strength");
        _gm.superStrongIcon = strong.GameObject;
        strong.GameObject.SetActive(false);

        var lucky = image("LuckyIcon", skills, Top, new Vector2(190f, -104f), new Vector2(40f, 40f), "ui/lucky");
        text("Label", lucky.GameObject, Middle, new Vector2(38f, 0f), new Vector2(50f, 36f), MysteryBox.LUCKY_LABEL, 26f, color: Gold);
        _gm.luckyIcon = lucky.GameObject;
        lucky.GameObject.SetActive(false);

        // Starts at the lower edge of the first skill button, which spans -340 to -260 across and
        // -96 to -16 down. The start_anim trigger maps to the state the animator is already in, so
        // a caller can fire it here as on the shop's hand.
        var focus = image("FocusEffect", skills, Top, new Vector2(-284f, -96f), new Vector2(100f, 100f), "fx/tutorial_hand");
        focus.GameObject.AddComponent<Animator>().WithState("fx/tutorial_hand").MapTrigger("start_anim", "fx/tutorial_hand");
        _gm.focusEffect = focus.GameObject;
        focus.GameObject.SetActive(false);

        // Clock and its extra-time button on the upper row, level and rubies below, pause in the corner.
        var clock = new GameObject("ClockArea", bar);
        // Anchored in the top-right corner, but its clock, level and ruby parts count from its own
        // left edge. Widening the area therefore moves them left together, while pause and close
        // stay in the corner.
        clock.AddComponent<RectTransform>().Place(TopRight, Vector2.Zero, new Vector2(420f, 140f));
        image("TimerIcon", clock, TopLeft, new Vector2(64f, -46f), new Vector2(46f, 46f), "ui/timer");
        _gm.txtTimer = text("TxtTimer", clock, TopLeft, new Vector2(146f, -46f), new Vector2(100f, 52f), "0", 40f, TextAlign.Left);
        button("BtnRubyBox", clock, TopLeft, new Vector2(222f, -46f), new Vector2(46f, 46f), "ui/plus", c.ClickOpenRubyBox);
        var levelLabel = localised(text("TxtLevelLabel", clock, TopLeft, new Vector2(42f, -102f), new Vector2(84f, 40f), "LEVEL", 22f, TextAlign.Right, Cream), "level");
        _gm.txtLevel = text("TxtLevel", clock, TopLeft, new Vector2(146f, -102f), new Vector2(100f, 44f), "0", 32f, TextAlign.Left, Cream);
        // A stage or a battle has no level of the classic run: its HUD names none.
        if (stageScreen)
        {
            // Hidden rather than left out, so _gm.txtLevel is assigned on both screens and code
            // that writes the level needs no check for the stage screen.
            levelLabel.GameObject.SetActive(false);
            _gm.txtLevel.GameObject.SetActive(false);
        }
        image("RubyIcon", clock, TopLeft, new Vector2(222f, -102f), new Vector2(38f, 38f), "ui/ruby");
        _gm.txtRuby = text("TxtRuby", clock, TopLeft, new Vector2(292f, -102f), new Vector2(90f, 44f), "0", 30f, TextAlign.Left);

        // Pause and close have the same place and size, so just one of them can usefully show at a
        // time. The game manager holds both objects for switching; one leads to ClickPause and the
        // other to ClickBack.
        _gm.pauseButton = button("BtnPause", clock, TopRight, new Vector2(-58f, -58f), new Vector2(80f, 80f), "ui/pause", c.ClickPause).GameObject;
        _gm.closeButton = button("BtnClose", clock, TopRight, new Vector2(-58f, -58f), new Vector2(80f, 80f), "ui/close", c.ClickBack).GameObject;

        // On the classic screen this call is skipped and nothing here assigns
        // _gm.BattleScoreObject. The same goes for the battle end, the challenge offer and the
        // tutorial panels, so code running on both screens must allow for these fields being
        // unset.
        if (stageScreen) buildBattleScore(canvas);
    }

    /// <summary>
    /// The battle display: each player's face, name, money and rubies on a plate under his side of the top bar
    /// (the player left under the money, the opponent right under the clock), clear of the claw's swing.
    /// </summary>
    private void buildBattleScore(GameObject canvas)
    {
        var battle = fill("BattleScore", canvas);
        // Each player's plate lies under his side of the top bar, and the opponent's field under his plate.
        battle.GetComponent<RectTransform>()!.KeepsSides = true;
        var display = battle.AddComponent<BattleUI>();
        display.winColor = Gold;
        display.loseColor = Color.FromBytes(255, 120, 96);
        // The player's plate must be built before the opponent's: battlePlate appends to the
        // display's lists, so index 0 is the player and index 1 the opponent.
        battlePlate(display, battle, "My", TopLeft, new Vector2(196f, -184f), Gold);
        battlePlate(display, battle, "Opponent", TopRight, new Vector2(-196f, -184f), Cream);
        opponentInset(battle);
        _gm.BattleScoreObject = battle;
        // Hidden as a whole once the plates and the opponent's view are in place, so a single
        // SetActive on this object brings out the complete display.
        battle.SetActive(false);
    }

    /// <summary>The opponent's field in a small view under their plate, with its own money; <see cref="OpponentInset"/> places it.</summary>
    private static void opponentInset(GameObject parent)
    {
        // The component sits on the battle display, not on the frame it controls, so hiding the
        // frame leaves the component's own object active.
        var inset = parent.AddComponent<OpponentInset>();
        // With its centre 156 from the right edge and a width of 288, the view ends 12 short of
        // the screen's side. Its top is at -313 + 81 = -232, ten below the opponent's plate, which
        // ends at -222. The world inside is inset by 5 on each side and so measures 278 by 152.
        var frame = image("OpponentInset", parent, TopRight, new Vector2(-156f, -313f), new Vector2(288f, 162f), "ui/panel_dark");
        inset.frame = frame.GameObject.GetComponent<RectTransform>();
        var world = fill("OpponentWorld", frame.GameObject, 5f, 5f, 5f, 5f);
        inset.view = world.AddComponent<WorldInset>();
        var plate = image("OpponentInsetPlate", frame.GameObject, Bottom, new Vector2(0f, 20f), new Vector2(150f, 34f), "ui/panel_dark");
        inset.moneyTxt = text("TxtOpponentInsetDollar", plate.GameObject, Middle, Vector2.Zero, new Vector2(140f, 30f), "0", 22f, color: Gold);
        // A sibling of the frame, not a child, so it stays on screen to bring the view back after
        // the frame is hidden. Its right edge at -306 stands 6 clear of the frame's left edge at
        // -300.
        var toggle = button("BtnOpponentInset", parent, TopRight, new Vector2(-330f, -258f), new Vector2(48f, 48f), "ui/video", inset.ClickToggleInset);
        inset.toggleButton = toggle.GameObject.GetComponent<RectTransform>();
    }

    /// <summary>
    /// Appends exactly one avatar, name, money and ruby entry per call, which keeps the four lists
    /// of the display in step. The who argument shapes object names and has no effect on the index;
    /// the order of calls decides that.
    /// </summary>
    private static void battlePlate(BattleUI display, GameObject parent, string who, Vector2 anchor, Vector2 position, Color money)
    {
        var plate = image("BattlePlate" + who, parent, anchor, position, new Vector2(360f, 76f), "ui/panel_dark").GameObject;
        // The face sits on the outer side, towards the screen's edge; name, money and rubies fill the rest.
        float side = anchor.X < 0.5f ? -1f : 1f;
        // Shifts the texts away from the face. For the left plate side is -1, so the face is
        // centred at -142 and the name at 36; for the right plate they are at 142 and -36. Money
        // and rubies keep their left-to-right order on both plates, since their offsets are added
        // to inner without mirroring.
        float inner = -side * 36f;
        var frame = image("Face", plate, Middle, new Vector2(side * 142f, 0f), new Vector2(62f, 62f), "ui/panel");
        display.avatarImgs.Add(BattleScreen.avatar("Avatar", frame.GameObject, 56f));
        display.usernameTxts.Add(text("TxtBattle" + who + "Name", plate, Middle, new Vector2(inner, 18f), new Vector2(250f, 30f), "", 20f,
            color: Cream));
        display.dollarTxts.Add(text("TxtBattle" + who + "Dollar", plate, Middle, new Vector2(inner - 40f, -14f), new Vector2(170f, 40f), PlayText.money(0),
            30f, TextAlign.Left, money));
        image("RubyIcon", plate, Middle, new Vector2(inner + 62f, -14f), new Vector2(28f, 28f), "ui/ruby");
        display.rubyTxts.Add(text("TxtBattle" + who + "Ruby", plate, Middle, new Vector2(inner + 105f, -14f), new Vector2(60f, 34f), "0", 22f,
            TextAlign.Left, Cream));
    }

    /// <summary>
    /// Builds one skill button with its badge, hover tag and marks. The counter starts empty and is
    /// returned to the caller, who stores it where the controls can fill it.
    /// </summary>
    private (UIText counter, GameObject highlight, GameObject highlight1) skillButton(string name, GameObject parent, float x,
        string picture, Action onClick, string labelKey)
    {
        var b = button(name, parent, Top, new Vector2(x, -56f), new Vector2(SKILL_SIZE, SKILL_SIZE), picture, onClick);
        var counter = counterBadge("TxtCount", b.GameObject, "");
        hoverLabel(b.GameObject, labelKey);
        var (glow, marker) = highlights(b.GameObject);
        return (counter, glow, marker);
    }

    /// <summary>What a skill does, on a dark tag under its button while the pointer rests on it.</summary>
    private void hoverLabel(GameObject skillButton, string key)
    {
        var tag = image(skillButton.Name + "Tip", skillButton, Bottom, new Vector2(0f, -44f), new Vector2(300f, 48f), "ui/panel_dark");
        localised(text("TxtTip", tag.GameObject, Middle, Vector2.Zero, new Vector2(280f, 40f), "", 22f), key);
        tag.GameObject.SetActive(false);
        // The hover component goes on the button because the tag starts inactive; placed on the
        // tag, it would be inactive as well.
        skillButton.AddComponent<HoverLabel>().label = tag.GameObject;
    }

    /// <summary>The charges left, in the button's lower-right corner.</summary>
    private static UIText counterBadge(string name, GameObject skillButton, string value)
    {
        // Offset from the button's middle: on an 80-wide button the corner lies at (40, -40), so a
        // centre at (28, -26) keeps the digits over the button's edge.
        var counter = text(name, skillButton, Middle, new Vector2(28f, -26f), new Vector2(50f, 36f), value, 28f);
        counter.Outline = Color.FromBytes(40, 18, 4, 235);
        return counter;
    }

    /// <summary>The last-used skill's marks: a glow over the button and a marker under it, both hidden at first.</summary>
    private static SpriteRenderer sideWall(string name, GameObject parent, string picture)
    {
        // One wall of the field, drawn one step above the background so that it covers it, and
        // inactive until something shows it. The caller gives the picture and hands the renderer
        // to FieldFrame.
        var wall = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        wall.Picture = picture;
        wall.SortingOrder = PlayTemplates.ORDER_BACKGROUND + 1;
        wall.GameObject.SetActive(false);
        return wall;
    }

    /// <summary>
    /// Makes the two marks of a button, both inactive: a half-transparent glow, which at 100 across
    /// reaches 10 past each side of an 80-wide button, and a small marker under it. The caller
    /// receives them in that order and decides when to show them.
    /// </summary>
    private static (GameObject glow, GameObject marker) highlights(GameObject skillButton)
    {
        var glow = image("Highlight", skillButton, Middle, Vector2.Zero, new Vector2(100f, 100f), "fx/sparkle");
        glow.Color = new Color(1f, 0.9f, 0.4f, 0.55f);
        var marker = image("Highlight1", skillButton, Bottom, new Vector2(0f, -12f), new Vector2(34f, 24f), "ui/skill_mark");
        glow.GameObject.SetActive(false);
        marker.GameObject.SetActive(false);
        return (glow.GameObject, marker.GameObject);
    }

    /// <summary>
    /// A small dynamite picture with a count beside it. The place is fixed here, so the +1 and +2
    /// icons lie on the same spot and should be shown one at a time.
    /// </summary>
    private static GameObject countIcon(string name, GameObject parent, string label)
    {
        var icon = image(name, parent, Top, new Vector2(100f, -118f), new Vector2(36f, 36f), "ui/dynamite");
        text("Label", icon.GameObject, Middle, new Vector2(36f, 0f), new Vector2(50f, 34f), label, 26f, color: Gold);
        icon.GameObject.SetActive(false);
        return icon.GameObject;
    }

    // ---- Begin banners and the end display ----

    private void buildBeginAndEnd(GameObject canvas)
    {
        // Made ahead of the banners and the end panel on the same canvas, so it dims what lies
        // behind them and not the banners themselves.
        var blur = dimmer("BlurGUI", canvas);
        _gm.blurGUI = blur.GameObject;

        // The banner's word and its number are separate texts: the word goes through localised,
        // while the number is left to the game manager. The goal banner below is split the same
        // way.
        var levelBanner = image("TargetGUILevel", canvas, Middle, new Vector2(0f, 300f), new Vector2(520f, 86f), "ui/banner");
        localised(text("TxtLevelTitle", levelBanner.GameObject, Middle, new Vector2(-70f, 0f), new Vector2(240f, 70f), "LEVEL", 44f), "level");
        _gm.targetGUILevel = levelBanner.GameObject;
        _gm.txtTargetGUILevel = text("TxtTargetGUILevel", levelBanner.GameObject, Middle, new Vector2(120f, 0f), new Vector2(160f, 70f), "", 52f, color: Gold);

        var goalBanner = image("TargetGUIGoal", canvas, Middle, new Vector2(0f, -300f), new Vector2(620f, 86f), "ui/banner");
        localised(text("TxtGoalTitle", goalBanner.GameObject, Middle, new Vector2(-170f, 0f), new Vector2(200f, 70f), "GOAL", 44f), "goal");
        _gm.targetGUIGoal = goalBanner.GameObject;
        _gm.txtTargetGUIGoal = text("TxtTargetGUIGoal", goalBanner.GameObject, Middle, new Vector2(90f, 0f), new Vector2(360f, 70f), "", 52f, color: Gold);

        // The classic end: the result and the score on a panel whose foot holds the game-over buttons.
        var endPanel = image("EndGamePanel", canvas, Middle, new Vector2(0f, 10f), new Vector2(680f, 460f), "ui/panel", raycast: true);
        endPanel.GameObject.SetActive(false);
        _gm.endGamePanel = endPanel.GameObject;
        _gm.txtEndGameStatus = text("TxtEndGameStatus", endPanel.GameObject, Middle, new Vector2(0f, 125f), new Vector2(560f, 84f), "", 68f, color: Gold);
        var scoreLabel = localised(text("TxtScoreLabel", endPanel.GameObject, Middle, new Vector2(0f, 48f), new Vector2(500f, 56f), "Your Score", 38f, color: Ink), "your_score");
        scoreLabel.Outline = null;
        _gm.txtScoreLabel = scoreLabel;
        // A child of the score label, so hiding or moving the label takes the number along. Its
        // -68 is measured from the label, which puts it at 48 - 68 = -20 on the panel.
        _gm.txtScoreEnd = text("TxtScoreEnd", scoreLabel.GameObject, Middle, new Vector2(0f, -68f), new Vector2(500f, 76f), "", 58f, color: Gold);
        // The watch button sits in the panel's top corner, clear of the result below it.
        WatchButtonsUi.add(endPanel.GameObject, TopLeft, new Vector2(92f, -32f), localised);

        // Try again keeps the level and its money for its price, shown inside the button; restart, which starts the
        // run again from level 1, and home sit beside it, each named under its picture. The row lies on the panel's foot.
        var gameOver = node("GameOverBtnPanel", canvas, Middle, new Vector2(0f, -115f), new Vector2(640f, 150f));
        // The row hangs on the canvas, not on the end panel, so it is switched separately through
        // _gm.gameOverBtnPanel. It spans -190 to -40 and the panel's foot is at -220, so moving
        // the panel means moving this row too.
        var (tryAgain, tryAgainLabel) = labelled("BtnTryAgain", gameOver, Middle, new Vector2(-120f, 10f), new Vector2(340f, 96f), "ui/button_green", "",
            _controls.ClickTryAgain);
        localised(tryAgainLabel, "try_again");
        // Replaces the label's default place to make room for the price inside the button. The
        // text now ends at -44 + 110 = 66, the ruby starts at 78, and the price ends at 160 within
        // the button's half width of 170.
        tryAgainLabel.GameObject.GetComponent<RectTransform>()!.Place(Middle, new Vector2(-44f, 0f), new Vector2(220f, 84f), Middle);
        image("RubyIcon", tryAgain.GameObject, Middle, new Vector2(96f, 0f), new Vector2(36f, 36f), "ui/ruby");
        // Shows the controls' own constant, so the price on the button follows when that constant
        // is changed.
        text("TxtPrice", tryAgain.GameObject, Middle, new Vector2(136f, 0f), new Vector2(48f, 40f), PlayCanvasHandler.TRY_AGAIN_PRICE.ToString(), 30f);
        localised(text("TxtTryAgainCaption", gameOver, Middle, new Vector2(-120f, -58f), new Vector2(340f, 30f), "", 20f, color: Ink), "try_again_keeps_level")
            .Outline = null;
        button("BtnRestart", gameOver, Middle, new Vector2(130f, 10f), new Vector2(96f, 96f), "ui/restart", _controls.ClickRestart);
        localised(text("TxtRestartCaption", gameOver, Middle, new Vector2(130f, -58f), new Vector2(150f, 30f), "", 20f, color: Ink), "restart_from_level_1")
            .Outline = null;
        // Uses ClickResetStageAndBack, unlike the pause panel's home button, which calls
        // ClickBack. The two home buttons are not interchangeable.
        button("BtnHome", gameOver, Middle, new Vector2(250f, 10f), new Vector2(96f, 96f), "ui/home", _controls.ClickResetStageAndBack);
        localised(text("TxtHomeCaption", gameOver, Middle, new Vector2(250f, -58f), new Vector2(110f, 30f), "", 20f, color: Ink), "menu_caption")
            .Outline = null;
        _gm.gameOverBtnPanel = gameOver;
    }

    // ---- Panels shown over play ----

    private void buildPanels(GameObject canvas, bool stageScreen)
    {
        // A level file that cannot be read: what went wrong, and the way back.
        var (levelError, levelErrorWindow) = modal("LevelErrorPanel", canvas, new Vector2(760f, 380f));
        image("LevelErrorIcon", levelErrorWindow, Top, new Vector2(0f, -70f), new Vector2(90f, 90f), "ui/close");
        _gm.txtLevelError = text("TxtLevelError", levelErrorWindow, Middle, new Vector2(0f, -10f), new Vector2(660f, 150f), "", 26f, color: Ink);
        button("BtnLevelErrorBack", levelErrorWindow, Bottom, new Vector2(0f, 70f), new Vector2(96f, 96f), "ui/back", _controls.ClickBack);
        // Built on both screens, because both have a stage loader that may meet an unreadable
        // level file. The message text starts empty and is filled through _gm.txtLevelError.
        _gm.levelErrorPanel = levelError;

        if (stageScreen)
        {
            // Gets localised as a delegate, so the labels made over there join this instance's
            // lists and reach the same Lang.
            ChallengePanels.build(canvas, _gm, localised);

            buildBattleEnd(canvas);
        }
    }

    /// <summary>
    /// The battle's result: the verdict in large letters over both faces with their money, a trophy over the
    /// winner, the rewards as three chips that pop in one after another, and the buttons to go back or battle again.
    /// </summary>
    private void buildBattleEnd(GameObject canvas)
    {
        var (battleEnd, window) = modal("BattleGUIEnd", canvas, new Vector2(800f, 640f));
        // The component goes on the outer panel while the visible parts go into the window, so the
        // matching panel can be a child of the former and lie over the latter.
        var result = battleEnd.AddComponent<BattleEndGUI>();
        result.winColor = Gold;
        result.loseColor = Color.FromBytes(255, 120, 96);
        var verdict = text("TxtBattleEndVerdict", window, Middle, new Vector2(0f, 268f), new Vector2(720f, 72f), "", 58f, color: Gold);
        verdict.Outline = Color.FromBytes(90, 40, 6, 240);
        result.verdictTxt = verdict;
        result.tieTxt = text("TxtBattleEndTie", window, Middle, new Vector2(0f, 224f), new Vector2(740f, 34f), "", 22f, color: Ink);
        string[] who = ["My", "Opponent"];
        // Index 0 is the player on the left and index 1 the opponent on the right, the same order
        // as in the battle display. Each pass adds one entry to the avatar, winner, name and money
        // lists, so an index means the same player in all four.
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -210f : 210f;
            var frame = image("TxtBattleEnd" + who[i] + "Face", window, Middle, new Vector2(x, 86f), new Vector2(132f, 132f), "ui/panel_dark");
            result.avatarImgs.Add(BattleScreen.avatar("Avatar", frame.GameObject, 120f));
            // A bare node that holds the glow and the trophy, so one SetActive shows both. It lies
            // (62, 64) from the face's centre, close to the upper-right corner of the 132-wide
            // frame at (66, 66).
            var mark = node("TxtBattleEnd" + who[i] + "Win", window, Middle, new Vector2(x + 62f, 150f), new Vector2(96f, 96f));
            image("Glow", mark, Middle, Vector2.Zero, new Vector2(150f, 150f), "fx/sparkle").Color = new Color(1f, 0.85f, 0.35f, 0.6f);
            image(mark.Name + "Trophy", mark, Middle, Vector2.Zero, new Vector2(96f, 96f), "ui/trophy");
            result.winners.Add(mark);
            result.usernameTxts.Add(text("TxtBattleEnd" + who[i] + "Name", window, Middle, new Vector2(x, -10f), new Vector2(320f, 44f), "", 28f, color: Ink));
            var money = text("TxtBattleEnd" + who[i] + "Dollar", window, Middle, new Vector2(x, -62f), new Vector2(340f, 64f), "", 46f, color: Gold);
            money.Outline = Color.FromBytes(90, 40, 6, 240);
            result.dollarTxts.Add(money);
        }
        var versus = text("TxtBattleEndVersus", window, Middle, new Vector2(0f, 86f), new Vector2(140f, 100f), "VS", 64f, color: Gold);
        versus.Outline = Color.FromBytes(90, 40, 6, 240);

        (result.moreRubyObject, result.moreRubyTxt) = rewardChip("BattleEndRuby", window, -230f, "ui/ruby");
        (result.expObject, result.moreExpTxt) = rewardChip("BattleEndExp", window, 0f, "ui/star");
        (result.cupsObject, result.moreCupsTxt) = rewardChip("BattleEndCups", window, 230f, "ui/cup");

        // The foot row: back, battle again, and the two watch buttons stacked at its end, all below the reward chips.
        button("BtnBattleEndBack", window, Bottom, new Vector2(-250f, 66f), new Vector2(96f, 96f), "ui/back", result.ClickBack);
        WatchButtonsUi.add(window, Bottom, new Vector2(300f, 100f), localised, opponentPosition: new Vector2(300f, 44f));
        var (again, againLabel) = labelled("BtnBattleEndReplay", window, Bottom, new Vector2(40f, 66f), new Vector2(300f, 92f), "ui/button_green",
            "BATTLE", result.ClickReplay, 36f);
        localised(againLabel, "battle");
        result.replayButton = again.GameObject;

        // A child of the result panel rather than of its window: it lies over the result while a
        // new opponent is sought and disappears along with the panel.
        var (matching, matchingWindow) = modal("BattleEndMatching", battleEnd, new Vector2(600f, 320f));
        var waiting = image("MatchingSpinner", matchingWindow, Top, new Vector2(0f, -84f), new Vector2(84f, 84f), "ui/loading_spinner");
        waiting.AddComponent<Spinner>();
        result.waitingMark = waiting.GameObject;
        result.matchingPanel = matching;
        result.infoTxt = text("TxtBattleEndMatching", matchingWindow, Middle, new Vector2(0f, -14f), new Vector2(540f, 90f), "", 30f, color: Ink);
        result.closeButton = button("BtnBattleEndCloseMatching", matchingWindow, Bottom, new Vector2(0f, 56f), new Vector2(80f, 80f), "ui/close",
            result.ClickCloseMatching).GameObject;
        // Revealed one by one as the result is worked out.
        foreach (var hidden in result.winners.Append(result.moreRubyObject).Append(result.expObject).Append(result.cupsObject).Append(result.replayButton)
                     .Append(verdict.GameObject).Append(result.tieTxt.GameObject))
            hidden!.SetActive(false);
        _gm.BattleGUIEnd = battleEnd;
    }

    /// <summary>
    /// Returns the chip, to be shown as a whole, and its value text, which starts empty. The chips
    /// stand 230 apart and are 200 wide, which leaves 30 between them and makes the row span -330
    /// to 330 in the 800-wide window.
    /// </summary>
    private static (GameObject chip, UIText value) rewardChip(string name, GameObject window, float x, string picture)
    {
        var chip = image(name, window, Middle, new Vector2(x, -150f), new Vector2(200f, 70f), "ui/panel_dark");
        image("Icon", chip.GameObject, Middle, new Vector2(-50f, 0f), new Vector2(48f, 48f), picture);
        var value = text("Txt" + name, chip.GameObject, Middle, new Vector2(30f, 0f), new Vector2(110f, 56f), "", 36f, TextAlign.Left, Gold);
        return (chip.GameObject, value);
    }

    // ---- The controls' panels: continue offers, extra skill, pause, props sheet, extra-time box, tutorials ----

    private void buildControlPanels(GameObject canvas, bool stageScreen)
    {
        // The stage screen gets both the challenge offer and the plain one; the classic screen
        // gets the plain one alone. The two go to different fields of the game manager, so neither
        // replaces the other.
        if (stageScreen) buildSaveMeChallenge(canvas);
        buildSaveMe(canvas);
        buildMoreSkill(canvas);
        buildPaused(canvas, stageScreen);
        buildPropsIntroduce(canvas);
        buildRubyBox(canvas);
        if (stageScreen) buildTutorials(canvas);
    }

    private void buildSaveMe(GameObject canvas)
    {
        var (panel, window) = modal("SaveMePanel", canvas, new Vector2(660f, 500f));
        var offer = panel.AddComponent<SaveMeUI>();
        offer.saveMeWindow = window;
        localised(text("TxtOutOfTime", window, Top, new Vector2(0f, -62f), new Vector2(560f, 70f), "", 50f, color: Gold), "out_of_time");
        // What is missing to the goal, a coin before the amount, the pair centred together.
        image("CoinIcon", window, Middle, new Vector2(-64f, 128f), new Vector2(46f, 46f), "ui/coin");
        offer.missingDollarTxt = text("TxtMissingDollar", window, Middle, new Vector2(100f, 128f), new Vector2(260f, 56f), "", 40f, TextAlign.Left, Gold);
        localised(text("TxtTenMore", window, Middle, new Vector2(0f, 72f), new Vector2(580f, 48f), "", 28f, color: Ink), "10_seconds_more");

        // The paid and the video button are centred at -142 and 142 and are 260 wide, which leaves
        // a gap of 24. The price hangs below the paid button, outside its own area, so that space
        // must stay free.
        var (pay, payLabel) = labelled("BtnSaveMeContinue", window, Middle, new Vector2(-142f, 6f), new Vector2(260f, 84f), "ui/button_green", "",
            offer.ClickContinue);
        localised(payLabel, "continue");
        offer.rubiesRequiredTxt = priceUnder(pay.GameObject);

        var (video, _) = videoButton("BtnSaveMeVideo", window, new Vector2(142f, 6f), offer.ClickFreeContinue);
        offer.FreeContinueButton = video;
        // The spent look of the video button, lying exactly where the live one does. It is a plain
        // picture with no click handler, so pressing it does nothing. SaveMeUI holds both objects
        // and should show one of them at a time.
        var used = image("BtnSaveMeVideoUsed", window, Middle, new Vector2(142f, 6f), new Vector2(260f, 84f), "ui/button_gray", raycast: true);
        var usedLabel = localised(fillText("Label", used.GameObject, "", 28f), "watch_video");
        usedLabel.Color = Palette.GREY;
        // Places this label as on the live button, so the words do not jump when one look gives
        // way to the other.
        placeVideoLabel(usedLabel);
        image("Icon", used.GameObject, Middle, new Vector2(-94f, 0f), new Vector2(44f, 44f), "ui/video").Color = Palette.GREY;
        text("Spent", used.GameObject, Middle, new Vector2(0f, -60f), new Vector2(80f, 36f), "0/1", 24f, color: Palette.GREY);
        offer.FreeContinueButton1 = used.GameObject;
        used.GameObject.SetActive(false);

        offer.beginningNotice = localised(text("TxtBeginningNotice", window, Bottom, new Vector2(0f, 140f), new Vector2(600f, 46f), "", 24f,
            color: Ink), "if_you_give_up_you_will_start_from_beginning").GameObject;
        offer.tishi = notEnoughRubies(window);
        var (giveUp, giveUpLabel) = labelled("BtnSaveMeEndGame", window, Bottom, new Vector2(0f, 64f), new Vector2(260f, 76f), "ui/button_red", "",
            offer.ClickEndGame);
        localised(giveUpLabel, "end_game");
        _gm.saveMePanel = panel;
    }

    private void buildSaveMeChallenge(GameObject canvas)
    {
        var (panel, window) = modal("SaveMeChallengePanel", canvas, new Vector2(660f, 440f));
        var offer = panel.AddComponent<SaveMeChallengeUI>();
        offer.saveMeWindow = window;
        localised(text("TxtOutOfTime", window, Top, new Vector2(0f, -62f), new Vector2(560f, 70f), "", 50f, color: Gold), "out_of_time");
        localised(text("TxtTenMore", window, Middle, new Vector2(0f, 84f), new Vector2(580f, 56f), "", 30f, color: Ink), "10_seconds_more");

        var (pay, payLabel) = labelled("BtnSaveMeChallengeContinue", window, Middle, new Vector2(-142f, 0f), new Vector2(260f, 84f), "ui/button_green", "",
            offer.ClickContinue);
        localised(payLabel, "continue");
        offer.rubiesRequiredTxt = priceUnder(pay.GameObject);

        var (video, _) = videoButton("BtnSaveMeChallengeVideo", window, new Vector2(142f, 0f), offer.ClickFreeContinue);
        // Despite the field's name this is the video button; the button paid for in rubies is not
        // handed to the component. Unlike the plain offer, this one has no spent look to swap in.
        offer.ContinueButton = video;

        var (giveUp, giveUpLabel) = labelled("BtnSaveMeChallengeEndGame", window, Bottom, new Vector2(0f, 64f), new Vector2(260f, 76f), "ui/button_red", "",
            offer.ClickEndGame);
        localised(giveUpLabel, "end_game");
        _gm.saveMeChallengePanel = panel;
    }

    private void buildMoreSkill(GameObject canvas)
    {
        var (panel, window) = modal("MoreSkillPanel", canvas, new Vector2(660f, 460f));
        var offer = panel.AddComponent<MoreSkillUI>();
        offer.saveMeWindow = window;
        // The order sets the index in offer.skillList: 0 rocks, 1 gold, 2 diamonds, 3 dynamite.
        // The pictures share one spot and start hidden, so code that picks one by index relies on
        // this order.
        string[] skillPictures = ["ui/skill_rock", "ui/skill_gold", "ui/skill_diamond", "ui/dynamite"];
        var glow = image("SkillGlow", window, Middle, new Vector2(0f, 100f), new Vector2(190f, 190f), "fx/sparkle");
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.5f);
        for (int i = 0; i < skillPictures.Length; i++)
        {
            var picture = image("Skill" + i, window, Middle, new Vector2(0f, 100f), new Vector2(136f, 136f), skillPictures[i]);
            picture.GameObject.SetActive(false);
            offer.skillList.Add(picture.GameObject);
        }
        // The rubies held, in a dark purse in the corner.
        var purse = image("HeldRuby", window, TopLeft, new Vector2(112f, -56f), new Vector2(150f, 54f), "ui/panel_dark");
        image("HeldRubyIcon", purse.GameObject, Middle, new Vector2(-44f, 0f), new Vector2(36f, 36f), "ui/ruby");
        offer.totalRubyTxt = text("TxtTotalRuby", purse.GameObject, Middle, new Vector2(24f, 0f), new Vector2(84f, 44f), "", 28f, TextAlign.Left);

        var (buy, buyLabel) = labelled("BtnMoreSkillBuy", window, Middle, new Vector2(-142f, -36f), new Vector2(260f, 84f), "ui/button_green", "",
            offer.ClickBuy);
        // Left out of localised, unlike the other offers' button texts, because MoreSkillUI takes
        // the label and Lang is given no key for it.
        offer.buynowTxt = buyLabel;
        offer.rubiesRequiredTxt = priceUnder(buy.GameObject);
        // The paid amount comes from the constant and follows it, while the video button's +1
        // below is plain text and has to be changed by hand if that gift changes.
        chargesBadge(buy.GameObject, "+" + MoreSkillUI.PAID_CHARGES);

        var (video, _) = videoButton("BtnMoreSkillVideo", window, new Vector2(142f, -36f), offer.ClickFreeBuy);
        chargesBadge(video, "+1");
        offer.FreeButton = video;

        offer.tishi = notEnoughRubies(window);
        button("BtnMoreSkillClose", window, TopRight, new Vector2(-40f, -40f), new Vector2(68f, 68f), "ui/close", offer.ClickClose);
        _gm.moreSkillPanel = panel;
    }

    /// <summary>A button's price in rubies, centred under it: the ruby then the amount.</summary>
    private static UIText priceUnder(GameObject button)
    {
        // Offsets count from the button's middle. On an 84-high button the lower edge is at -42,
        // so a centre at -64 puts the price just beneath it. The amount starts empty, and the
        // offer fills it through the returned text.
        image("RubyIcon", button, Middle, new Vector2(-26f, -64f), new Vector2(34f, 34f), "ui/ruby");
        var price = text("TxtRubiesRequired", button, Middle, new Vector2(46f, -64f), new Vector2(110f, 40f), "", 30f, TextAlign.Left, Color.White);
        price.Outline = Color.FromBytes(90, 20, 30, 230);
        return price;
    }

    /// <summary>How many charges a button gives, as a sticker on its upper-right corner.</summary>
    private static void chargesBadge(GameObject button, string value)
    {
        // The corner of a 260 by 84 button lies at (130, 42), so (112, 40) sits on it. A button of
        // another size would need another offset.
        var badge = text("TxtCharges", button, Middle, new Vector2(112f, 40f), new Vector2(70f, 40f), value, 30f, color: Gold);
        badge.Outline = Color.FromBytes(60, 30, 4, 240);
    }

    private void buildPaused(GameObject canvas, bool stageScreen)
    {
        var (panel, window) = modal("PausedPanel", canvas, new Vector2(600f, 420f));
        var ui = panel.AddComponent<PausedPanelUI>();
        localised(text("TxtPaused", window, Top, new Vector2(0f, -64f), new Vector2(440f, 70f), "PAUSED", 54f, color: Gold), "paused");
        // The shadow of the level line, made first and shifted by (2, -2) from the text that
        // follows. The game manager holds both, and both need the same string or the shadow shows
        // other words.
        _gm.pausedTxtLevel1 = text("PausedTxtLevel1", window, Middle, new Vector2(2f, 22f), new Vector2(440f, 60f), "", 42f,
            color: new Color(0f, 0f, 0f, 0.25f));
        _gm.pausedTxtLevel0 = text("PausedTxtLevel0", window, Middle, new Vector2(0f, 24f), new Vector2(440f, 60f), "", 42f, color: Ink);
        // The reload button only ever shows on challenge stages, so the classic screen spaces three buttons.
        float[] xs = stageScreen ? [-186f, -62f, 62f, 186f] : [-150f, 0f, 0f, 150f];
        // On the classic screen xs is [-150, 0, 0, 150], so reload and help share the middle; that
        // works because reload is hidden below and stays so there. On the stage screen the four
        // slots are 124 apart for buttons 104 wide, which leaves 20 between them.
        button("BtnPausedHome", window, Bottom, new Vector2(xs[0], 86f), new Vector2(104f, 104f), "ui/home", _controls.ClickBack);
        ui.reloadBtn = button("BtnReload", window, Bottom, new Vector2(xs[1], 86f), new Vector2(104f, 104f), "ui/restart", ui.ClickReload).GameObject;
        ui.reloadBtn.SetActive(false);
        button("BtnShowIntroduce", window, Bottom, new Vector2(xs[2], 86f), new Vector2(104f, 104f), "ui/help", _controls.ClickShowIntroduce);
        button("BtnContinue", window, Bottom, new Vector2(xs[3], 86f), new Vector2(104f, 104f), "ui/play", _controls.ClickContinue);
        _gm.pausedPanel = panel;
    }

    /// <summary>The props sheet: every shop item with its own intro text.</summary>
    private void buildPropsIntroduce(GameObject canvas)
    {
        var (panel, window) = modal("PropsIntroduce", canvas, new Vector2(940f, 680f));
        // The shop's items, then the skills of the bar above the field.
        (string picture, string key)[] props =
        [
            ("ui/rockboost", "rock_boost_intro"), ("ui/goldboost", "gold_boost_intro"), ("ui/diamondboost", "diamond_boost_intro"),
            ("ui/strength", "strength_intro"), ("ui/lucky", "lucky_leaf_intro"), ("ui/timer", "extra_time_intro"), ("ui/dynamite", "bomb_intro"),
            ("ui/skill_rock", "skill_destroy_rocks"), ("ui/skill_gold", "skill_collect_gold"), ("ui/skill_diamond", "skill_collect_diamonds"),
        ];
        for (int i = 0; i < props.Length; i++)
        {
            // Rows step down by 58 for a text height of 52: row 0 is at 268 and the tenth, row 9,
            // at 268 - 522 = -254. An eleventh would reach down to -338, right at the window's
            // half height of 340, so a longer list needs a smaller step or a taller window.
            float y = 268f - 58f * i;
            image("PropIcon" + i, window, Middle, new Vector2(-400f, y), new Vector2(50f, 50f), props[i].picture);
            localised(text("PropText" + i, window, Middle, new Vector2(30f, y), new Vector2(780f, 52f), "", 23f, TextAlign.Left, Ink), props[i].key);
        }
        button("BtnCloseIntroduce", window, TopRight, new Vector2(-36f, -36f), new Vector2(64f, 64f), "ui/close", _controls.ClickCloseIntroduce);
        // Goes to the controls, not to the game manager, since the handlers that open and close
        // the sheet belong to the controls.
        _controls.propsIntroduce = panel;
    }

    /// <summary>Ten more seconds during play: five rubies, or a video of the older advert entry point.</summary>
    private void buildRubyBox(GameObject canvas)
    {
        var (panel, window) = modal("RubyBoxPanel", canvas, new Vector2(600f, 360f));
        localised(text("TxtTenMore", window, Top, new Vector2(0f, -60f), new Vector2(520f, 60f), "", 34f, color: Gold), "10_seconds_more");
        var (pay, payLabel) = labelled("BtnUseRuby", window, Middle, new Vector2(-130f, -10f), new Vector2(230f, 84f), "ui/button_green", "",
            _controls.ClickUseRuby);
        // The price is part of the translated text for this key, not a number set by code as in
        // the other offers. A change of price must therefore reach the translations as well.
        localised(payLabel, "5_rubies");
        image("RubyIcon", pay.GameObject, Middle, new Vector2(-96f, 0f), new Vector2(36f, 36f), "ui/ruby");
        var (video, videoLabel) = labelled("BtnWatchVideo", window, Middle, new Vector2(130f, -10f), new Vector2(230f, 84f), "ui/button_orange", "",
            _controls.ClickWatchVideo);
        localised(videoLabel, "watch_video");
        image("Icon", video.GameObject, Middle, new Vector2(-96f, 0f), new Vector2(40f, 40f), "ui/video");
        button("BtnRubyBoxClose", window, TopRight, new Vector2(-36f, -36f), new Vector2(64f, 64f), "ui/close", _controls.ClickCloseRubyBox);
        _controls.rubyBox = panel;
    }

    private void buildTutorials(GameObject canvas)
    {
        // The claw is aimed at a nugget: a tapping hand and the words beside it say "fire now".
        var (tutorial, tutorialWindow) = modal("ChallengeTutorialPanel", canvas, new Vector2(600f, 240f), "ui/panel_dark");
        var lesson = tutorial.AddComponent<ChallengeTutorial>();
        var hand = image("TutorialHand", tutorialWindow, Left, new Vector2(110f, -8f), new Vector2(160f, 170f), "fx/tutorial_hand");
        // Panels mirror for a right-to-left language, which moves the hand to the other side of
        // the words; the flip makes its picture turn with them.
        hand.FlipsWhenMirrored = true;
        hand.GameObject.AddComponent<Animator>().WithState("fx/tutorial_hand");
        localised(text("TxtLesson", tutorialWindow, Right, new Vector2(-205f, 0f), new Vector2(340f, 196f), "", 30f), "lesson_tap_now");
        // An invisible button of 1280 by 720 over the whole panel, so a tap beside the window
        // resumes play too. Clearing the colour hides its picture while the button still takes the
        // press.
        button("BtnTutorialResume", tutorial, Middle, Vector2.Zero, new Vector2(1280f, 720f), "fx/tutorial_arrow", lesson.ClickResume)
            .GetComponent<UIImage>()!.Color = Color.Clear;
        _gm.challengeTutorialPanel = tutorial;

        // Runs parallel to pageKeys below: picture i of a page is described by key i of the same
        // page. The loops count over pages alone, so a missing key would throw and a surplus one
        // would never show.
        string[][] pages =
        [
            ["ui/rockboost", "ui/goldboost", "ui/diamondboost", "ui/strength"],
            ["ui/lucky", "ui/timer", "ui/dynamite"],
        ];
        string[][] pageKeys =
        [
            ["rock_boost_intro", "gold_boost_intro", "diamond_boost_intro", "strength_intro"],
            ["lucky_leaf_intro", "extra_time_intro", "bomb_intro"],
        ];
        for (int page = 0; page < pages.Length; page++)
        {
            var (pricePage, priceWindow) = modal("PriceListPanel" + page, canvas, new Vector2(860f, 620f));
            var sheet = pricePage.AddComponent<PriceListTutorial>();
            // Equals the panel's position in _gm.priceListPanels, since the panels are added in
            // the order of this loop. Reordering the additions would break that match.
            sheet.priceListIndex = page;
            // Says what the sheet is and why play stopped, so the pause does not read as a freeze.
            localised(text("TxtPriceListTitle", priceWindow, Top, new Vector2(0f, -58f), new Vector2(760f, 56f), "", 36f, color: Ink),
                "boost_list_title");
            localised(text("TxtPriceListPaused", priceWindow, Bottom, new Vector2(0f, 138f), new Vector2(760f, 44f), "", 24f, color: Ink),
                "boost_list_paused");
            for (int i = 0; i < pages[page].Length; i++)
            {
                // Four rows fall at 160, 80, 0 and -80. A fifth at -160 would run into the line
                // that says play is paused, which is centred at -172 in this 620-high window, so
                // longer lists need another page.
                float y = 160f - 80f * i;
                image("PriceIcon" + i, priceWindow, Middle, new Vector2(-340f, y), new Vector2(64f, 64f), pages[page][i]);
                localised(text("PriceText" + i, priceWindow, Middle, new Vector2(40f, y), new Vector2(680f, 70f), "", 26f, TextAlign.Left, Ink),
                    pageKeys[page][i]);
            }
            button("BtnPriceListNext", priceWindow, Bottom, new Vector2(0f, 60f), new Vector2(96f, 96f), "ui/play", sheet.ClickNext);
            _gm.priceListPanels.Add(pricePage);
        }
    }

    /// <summary>A video button: its label is the first child, its picture the second, as the offers' ready check expects.</summary>
    private (GameObject button, UIText label) videoButton(string name, GameObject window, Vector2 position, Action onClick)
    {
        var (b, label) = labelled(name, window, Middle, position, new Vector2(260f, 84f), "ui/button_orange", "", onClick);
        localised(label, "watch_video");
        placeVideoLabel(label);
        // Added after the label, which gives the child order the ready check relies on. Inserting
        // another child before it would make that check find the wrong object.
        image("Icon", b.GameObject, Middle, new Vector2(-94f, 0f), new Vector2(44f, 44f), "ui/video");
        return (b.GameObject, label);
    }

    /// <summary>A video button's label sits right of its picture, shrinking to fit there.</summary>
    private static void placeVideoLabel(UIText label)
    {
        // The label spans -71 to 119 from the button's middle, and the picture ends at -94 + 22 =
        // -72, so the two just miss each other. A wider picture or label needs new numbers here.
        label.FontSize = 28f;
        label.GameObject.GetComponent<RectTransform>()!.Place(Middle, new Vector2(24f, 0f), new Vector2(190f, 80f), Middle);
    }

    /// <summary>The short hint that the rubies are not enough: a ruby with a red cross, hidden until needed.</summary>
    private static GameObject notEnoughRubies(GameObject window)
    {
        // Each offer that calls this gets its own hint object, returned inactive, and shows it
        // through its tishi field. The cross is a child of the ruby, so the two appear together.
        var hint = image("Tishi", window, Middle, new Vector2(0f, 40f), new Vector2(80f, 80f), "ui/ruby");
        text("Cross", hint.GameObject, Middle, new Vector2(28f, -24f), new Vector2(60f, 60f), "✕", 52f, color: Color.Red);
        hint.GameObject.SetActive(false);
        return hint.GameObject;
    }

    /// <summary>The screen's loading shade: made by the controls when the screen starts, it fades away on its own.</summary>
    private static Prefab loadingTemplate() => new("PlayLoading", () =>
    {
        // Runs when the template is instantiated, not when the screen is built, so each copy makes
        // its own shade and starts its own fade at that moment.
        var overlay = new GameObject("LoadingPanel");
        overlay.AddComponent<RectTransform>().Stretch();
        var shade = overlay.AddComponent<UIImage>();
        shade.Color = Color.FromBytes(24, 14, 8);
        // Lets presses through to the buttons beneath while the shade is still fading.
        shade.RaycastTarget = false;
        // Ignores the time scale, so the shade clears even if play is paused or time is stopped.
        // It destroys itself at the end, so whoever made it has nothing to clean up.
        Tween.Fade(overlay, 0f, 0.35f).SetIgnoreTimeScale().OnComplete(() => GameObject.Destroy(overlay));
        return overlay;
    });

    private static void touch()
    {
        if (PlaySound.instance != null) PlaySound.instance.playTouch();
    }
}
