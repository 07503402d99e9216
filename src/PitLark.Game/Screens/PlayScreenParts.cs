using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// What the two play screens share: the field (camera, background, stage loader, claw, rope), the controller
/// with its displays, banners, end display and panels. The controls' buttons call the controller directly.
/// </summary>
internal sealed class PlayScreenParts
{
    private readonly List<UIText?> _langTexts = new();
    private readonly List<string> _langKeys = new();
    private GameManager _gm = null!;

    public static void build(bool stageScreen) => new PlayScreenParts().buildAll(stageScreen);

    private UIText localised(UIText text, string key)
    {
        _langTexts.Add(text);
        _langKeys.Add(key);
        return text;
    }

    private void buildAll(bool stageScreen)
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Platform.Camera.Camera>();

        var background = new GameObject("Background");
        var bgPicture = background.AddComponent<SpriteRenderer>();
        bgPicture.Size = new Vector2(0f, ItemCatalog.FIELD_HEIGHT);
        bgPicture.SortingOrder = PlayTemplates.ORDER_BACKGROUND;
        var bg = background.AddComponent<BackgroundManager>();
        bg._sbg = bgPicture;

        new GameObject("StageLoader").AddComponent<StageLoader>().itemTemplates = PlayTemplates.items();
        if (stageScreen) new GameObject("ChallengeSetting").AddComponent<ChallengeSetting>();

        var lang = new GameObject("Lang").AddComponent<Lang>();
        _gm = new GameObject("GameManager").AddComponent<GameManager>();
        _gm.playSoundTemplate = PlayTemplates.playSound();
        _gm.effectManagerTemplate = PlayTemplates.effectManager();
        _gm.playerTemplates.Add(PlayTemplates.miner());
        _gm.itemBombFlyTemplate = PlayTemplates.bombFly();

        buildClaw();

        var canvas = Ui.canvas("Canvas");
        new GameObject("SoundHelper").AddComponent<SoundHelperGUI>();
        buildTopBar(canvas, stageScreen);
        buildBeginAndEnd(canvas);
        buildPanels(canvas, stageScreen);

        lang.txtLangs = _langTexts;
        lang.strKey = _langKeys;
    }

    // ---- Field ----

    private void buildClaw()
    {
        var reel = new GameObject("Reel");
        reel.Transform.Position = PlayTemplates.REEL_POSITION;

        var claw = new GameObject("Pod") { Tag = PlayTemplates.CLAW_TAG };
        claw.Transform.Position = new Vector3(ItemCatalog.CLAW_ORIGIN, 0f);
        var pod = claw.AddComponent<Pod>();
        pod._speed = ItemCatalog.CLAW_SPEED;
        pod._maxAngle = ItemCatalog.CLAW_MAX_ANGLE;
        pod.limitTouchY = ItemCatalog.LIMIT_TOUCH_Y;
        pod.startPoint = reel.Transform;

        // The object sits on the rope's ring; the claw hangs below it and grabs with its jaws.
        var picture = new GameObject("ClawPicture", claw);
        picture.Transform.LocalPosition = new Vector3(0f, -0.36f, 0f);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Picture = "Claw";
        sprite.Size = new Vector2(0.85f, 0.78f);
        sprite.SortingOrder = PlayTemplates.ORDER_CLAW;
        pod.clawAni = picture.AddComponent<Animator>().WithState("Claw");

        var jaws = claw.AddComponent<CircleCollider2D>();
        jaws.IsTrigger = true;
        jaws.Radius = 0.25f;
        jaws.Offset = new Vector2(0f, -0.55f);

        pod.goldPoint0 = anchor("GoldPoint0", claw, -0.78f);
        pod.goldPoint1 = anchor("GoldPoint1", claw, -0.98f);
        pod.goldPoint2 = anchor("GoldPoint2", claw, -1.3f);

        var rope = new GameObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        line.SortingOrder = PlayTemplates.ORDER_ROPE;
        var liner = rope.AddComponent<Liner>();
        liner.lineRender = line;
        liner.startPoint = reel.Transform;
        liner.endPoint = claw.Transform;
    }

    private static Transform anchor(string name, GameObject claw, float below)
    {
        var point = new GameObject(name, claw);
        point.Transform.LocalPosition = new Vector3(0f, below, 0f);
        return point.Transform;
    }

    // ---- Top bar: money, target, clock, level, rubies, skills, dynamite, pause ----

    private void buildTopBar(GameObject canvas, bool stageScreen)
    {
        var bar = fill("TopBar", canvas);

        var money = new GameObject("MoneyArea", bar);
        money.AddComponent<RectTransform>().Place(TopLeft, Vector2.Zero, new Vector2(560f, 140f));
        image("CoinIcon", money, TopRight, new Vector2(-470f, -46f), new Vector2(48f, 48f), "ui/coin");
        _gm.txtDollar = text("TxtDollar", money, TopRight, new Vector2(-302f, -46f), new Vector2(260f, 52f), "0", 40f, TextAlign.Left, Gold);
        localised(text("TxtGoalLabel", money, TopRight, new Vector2(-470f, -100f), new Vector2(110f, 40f), "GOAL", 24f), "goal");
        _gm.txtTarget = text("TxtTarget", money, TopRight, new Vector2(-302f, -100f), new Vector2(260f, 44f), "0", 32f, TextAlign.Left, Cream);
        var popup = text("TxtDollarShowUp0", money, TopRight, new Vector2(-84f, -131f), new Vector2(220f, 50f), "", 40f, color: Gold);
        _gm.txtDollarShowUp0 = popup;
        _gm.txtDollarShowUp1 = text("TxtDollarShowUp1", popup.GameObject, Middle, new Vector2(2f, -2f), new Vector2(220f, 50f), "", 40f,
            color: new Color(0f, 0f, 0f, 0.35f));
        popup.GameObject.SetActive(false);

        var skills = new GameObject("SkillBar", bar);
        skills.AddComponent<RectTransform>().Place(Top, Vector2.Zero, new Vector2(900f, 140f));
        skillButton("BtnSkillRock", skills, -380f, "ui/skill_rock", () => { touch(); _gm.destroyAllRock(); });
        skillButton("BtnSkillGold", skills, -285f, "ui/skill_gold", () => { touch(); _gm.collectAllGold(); });
        skillButton("BtnSkillDiamond", skills, -190f, "ui/skill_diamond", () => { touch(); _gm.collectAllDiamond(); });

        var dynamite = button("BtnDynamite", skills, Top, new Vector2(190f, -60f), new Vector2(84f, 84f), "ui/dynamite", () => _gm.processItemBomb());
        _gm.txtBombNumber = text("TxtBombNumber", dynamite.GameObject, Middle, new Vector2(30f, -30f), new Vector2(50f, 36f), "0", 28f);
        _gm.bombIcon1 = countIcon("BombIcon1", skills, "+1");
        _gm.bombIcon2 = countIcon("BombIcon2", skills, "+2");

        image("RubyIcon", skills, Top, new Vector2(290f, -46f), new Vector2(44f, 44f), "ui/ruby");
        _gm.txtRuby = text("TxtRuby", skills, Top, new Vector2(370f, -46f), new Vector2(110f, 44f), "0", 30f, TextAlign.Left);

        var strong = image("SuperStrongIcon", skills, Top, new Vector2(95f, -112f), new Vector2(56f, 56f), "ui/strength");
        _gm.superStrongIcon = strong.GameObject;
        strong.GameObject.SetActive(false);

        var focus = image("FocusEffect", skills, Top, new Vector2(-380f, -60f), new Vector2(110f, 110f), "fx/tutorial_hand");
        focus.GameObject.AddComponent<Animator>().WithState("fx/tutorial_hand").MapTrigger("start_anim", "fx/tutorial_hand");
        _gm.focusEffect = focus.GameObject;
        focus.GameObject.SetActive(false);

        var clock = new GameObject("ClockArea", bar);
        clock.AddComponent<RectTransform>().Place(TopRight, Vector2.Zero, new Vector2(420f, 140f));
        image("TimerIcon", clock, TopLeft, new Vector2(60f, -46f), new Vector2(44f, 44f), "ui/timer");
        _gm.txtTimer = text("TxtTimer", clock, TopLeft, new Vector2(170f, -46f), new Vector2(150f, 52f), "0", 40f, TextAlign.Left);
        localised(text("TxtLevelLabel", clock, TopLeft, new Vector2(90f, -100f), new Vector2(120f, 40f), "LEVEL", 24f), "level");
        _gm.txtLevel = text("TxtLevel", clock, TopLeft, new Vector2(200f, -100f), new Vector2(110f, 44f), "0", 32f, TextAlign.Left, Cream);

        _gm.pauseButton = button("BtnPause", clock, TopRight, new Vector2(-62f, -62f), new Vector2(84f, 84f), "ui/pause",
            () => { touch(); _gm.pauseGame(); }).GameObject;
        _gm.closeButton = button("BtnClose", clock, TopRight, new Vector2(-62f, -62f), new Vector2(84f, 84f), "ui/close",
            () => { touch(); leavePlay(); }).GameObject;

        if (stageScreen)
        {
            var battle = image("BattleScore", canvas, Top, new Vector2(0f, -175f), new Vector2(520f, 60f), "ui/panel_dark");
            text("TxtBattleMyDollar", battle.GameObject, Middle, new Vector2(-130f, 0f), new Vector2(240f, 50f), "0", 30f, color: Gold);
            text("TxtBattleOpponentDollar", battle.GameObject, Middle, new Vector2(130f, 0f), new Vector2(240f, 50f), "0", 30f, color: Cream);
            _gm.BattleScoreObject = battle.GameObject;
            battle.GameObject.SetActive(false);
        }
    }

    private static void skillButton(string name, GameObject parent, float x, string picture, Action onClick)
    {
        var b = button(name, parent, Top, new Vector2(x, -60f), new Vector2(84f, 84f), picture, onClick);
        text("TxtCount", b.GameObject, Middle, new Vector2(30f, -30f), new Vector2(50f, 36f), "", 28f);
    }

    private static GameObject countIcon(string name, GameObject parent, string label)
    {
        var icon = image(name, parent, Top, new Vector2(190f, -128f), new Vector2(46f, 46f), "ui/dynamite");
        text("Label", icon.GameObject, Middle, new Vector2(36f, 0f), new Vector2(60f, 40f), label, 30f, color: Gold);
        icon.GameObject.SetActive(false);
        return icon.GameObject;
    }

    // ---- Begin banners and the end display ----

    private void buildBeginAndEnd(GameObject canvas)
    {
        var blur = dimmer("BlurGUI", canvas);
        _gm.blurGUI = blur.GameObject;

        var levelBanner = image("TargetGUILevel", canvas, Middle, new Vector2(0f, 300f), new Vector2(520f, 110f), "ui/banner");
        localised(text("TxtLevelTitle", levelBanner.GameObject, Middle, new Vector2(-70f, 0f), new Vector2(240f, 70f), "LEVEL", 44f), "level");
        _gm.targetGUILevel = levelBanner.GameObject;
        _gm.txtTargetGUILevel = text("TxtTargetGUILevel", levelBanner.GameObject, Middle, new Vector2(120f, 0f), new Vector2(160f, 70f), "", 52f, color: Gold);

        var goalBanner = image("TargetGUIGoal", canvas, Middle, new Vector2(0f, -300f), new Vector2(620f, 110f), "ui/banner");
        localised(text("TxtGoalTitle", goalBanner.GameObject, Middle, new Vector2(-170f, 0f), new Vector2(200f, 70f), "GOAL", 44f), "goal");
        _gm.targetGUIGoal = goalBanner.GameObject;
        _gm.txtTargetGUIGoal = text("TxtTargetGUIGoal", goalBanner.GameObject, Middle, new Vector2(90f, 0f), new Vector2(360f, 70f), "", 52f, color: Gold);

        _gm.txtEndGameStatus = text("TxtEndGameStatus", canvas, Middle, new Vector2(0f, 300f), new Vector2(760f, 110f), "", 72f, color: Gold);
        var scoreLabel = localised(text("TxtScoreLabel", canvas, Middle, new Vector2(0f, -300f), new Vector2(500f, 60f), "Your Score", 40f), "your_score");
        _gm.txtScoreLabel = scoreLabel;
        // The score rides under its label, so the label's entry moves both.
        _gm.txtScoreEnd = text("TxtScoreEnd", scoreLabel.GameObject, Middle, new Vector2(0f, -70f), new Vector2(500f, 80f), "", 60f, color: Gold);

        var gameOver = node("GameOverBtnPanel", canvas, Bottom, new Vector2(0f, 110f), new Vector2(700f, 120f));
        labelled("BtnRestart", gameOver, Middle, new Vector2(-170f, 0f), new Vector2(300f, 96f), "ui/button_green", "", restartRun);
        localised(gameOver.Transform.Find("BtnRestart")!.Find("Label")!.GameObject.GetComponent<UIText>()!, "try_again");
        button("BtnHome", gameOver, Middle, new Vector2(170f, 0f), new Vector2(96f, 96f), "ui/home", () => { touch(); leavePlay(); });
        _gm.gameOverBtnPanel = gameOver;
    }

    // ---- Panels shown over play ----

    private void buildPanels(GameObject canvas, bool stageScreen)
    {
        if (stageScreen)
        {
            ChallengePanels.build(canvas, _gm, localised);

            var (battleEnd, battleEndWindow) = modal("BattleGUIEnd", canvas, new Vector2(760f, 520f));
            text("TxtBattleEndMyDollar", battleEndWindow, Middle, new Vector2(-170f, 60f), new Vector2(300f, 70f), "", 44f, color: Gold);
            text("TxtBattleEndOpponentDollar", battleEndWindow, Middle, new Vector2(170f, 60f), new Vector2(300f, 70f), "", 44f, color: Gold);
            button("BtnBattleEndBack", battleEndWindow, Bottom, new Vector2(0f, 70f), new Vector2(96f, 96f), "ui/back", () => { touch(); Config.loadScene("Battle"); });
            _gm.BattleGUIEnd = battleEnd;

            var (saveMeChallenge, saveMeChallengeWindow) = modal("SaveMeChallengePanel", canvas, new Vector2(620f, 420f));
            localised(text("TxtOutOfTime", saveMeChallengeWindow, Top, new Vector2(0f, -60f), new Vector2(520f, 70f), "", 48f, color: Gold), "out_of_time");
            localised(text("TxtTenMore", saveMeChallengeWindow, Middle, new Vector2(0f, 40f), new Vector2(520f, 60f), "", 32f, color: Color.Black), "10_seconds_more");
            text("TxtRubiesRequired", saveMeChallengeWindow, Middle, new Vector2(0f, -20f), new Vector2(300f, 50f), "", 32f, color: Color.Black);
            var (giveUpChallenge, _) = labelled("BtnSaveMeChallengeEndGame", saveMeChallengeWindow, Bottom, new Vector2(0f, 60f), new Vector2(260f, 80f),
                "ui/button_red", "", () => _gm.closeSaveMeChallengePanel());
            localised(giveUpChallenge.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!, "end_game");
            _gm.saveMeChallengePanel = saveMeChallenge;
        }

        var (saveMe, saveMeWindow) = modal("SaveMePanel", canvas, new Vector2(620f, 440f));
        localised(text("TxtOutOfTime", saveMeWindow, Top, new Vector2(0f, -60f), new Vector2(520f, 70f), "", 48f, color: Gold), "out_of_time");
        text("TxtMissingDollar", saveMeWindow, Middle, new Vector2(0f, 60f), new Vector2(400f, 60f), "", 40f, color: Gold);
        text("TxtRubiesRequired", saveMeWindow, Middle, new Vector2(0f, 0f), new Vector2(300f, 50f), "", 32f, color: Color.Black);
        localised(text("TxtBeginningNotice", saveMeWindow, Bottom, new Vector2(0f, 140f), new Vector2(560f, 60f), "", 24f, color: Color.Black),
            "if_you_give_up_you_will_start_from_beginning").GameObject.SetActive(false);
        var (giveUp, _) = labelled("BtnSaveMeEndGame", saveMeWindow, Bottom, new Vector2(0f, 60f), new Vector2(260f, 80f), "ui/button_red", "",
            () => _gm.closeSaveMePanel());
        localised(giveUp.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!, "end_game");
        _gm.saveMePanel = saveMe;

        var (moreSkill, moreSkillWindow) = modal("MoreSkillPanel", canvas, new Vector2(620f, 440f));
        string[] skillPictures = ["ui/skill_rock", "ui/skill_gold", "ui/skill_diamond", "ui/dynamite"];
        for (int i = 0; i < skillPictures.Length; i++)
            image("Skill" + i, moreSkillWindow, Middle, new Vector2(0f, 70f), new Vector2(110f, 110f), skillPictures[i]).GameObject.SetActive(false);
        text("TxtTotalRuby", moreSkillWindow, TopLeft, new Vector2(110f, -50f), new Vector2(160f, 50f), "", 30f, color: Color.Black);
        text("TxtRubiesRequired", moreSkillWindow, Middle, new Vector2(0f, -30f), new Vector2(300f, 50f), "", 32f, color: Color.Black);
        button("BtnMoreSkillClose", moreSkillWindow, TopRight, new Vector2(-40f, -40f), new Vector2(70f, 70f), "ui/close", () =>
        {
            _gm.moreSkillPanel?.SetActive(false);
            _gm.continueGameSkillDelay();
        });
        _gm.moreSkillPanel = moreSkill;

        var (paused, pausedWindow) = modal("PausedPanel", canvas, new Vector2(560f, 420f));
        localised(text("TxtPaused", pausedWindow, Top, new Vector2(0f, -60f), new Vector2(400f, 70f), "PAUSED", 52f, color: Gold), "paused");
        _gm.pausedTxtLevel0 = text("PausedTxtLevel0", pausedWindow, Middle, new Vector2(0f, 30f), new Vector2(400f, 60f), "", 40f, color: Color.Black);
        _gm.pausedTxtLevel1 = text("PausedTxtLevel1", pausedWindow, Middle, new Vector2(2f, 28f), new Vector2(400f, 60f), "", 40f, color: new Color(0f, 0f, 0f, 0.25f));
        button("BtnContinue", pausedWindow, Bottom, new Vector2(110f, 80f), new Vector2(110f, 110f), "ui/play", () => { touch(); _gm.continueGame(); });
        button("BtnPausedHome", pausedWindow, Bottom, new Vector2(-110f, 80f), new Vector2(110f, 110f), "ui/home", () => { touch(); leavePlay(); });
        _gm.pausedPanel = paused;

        if (stageScreen)
        {
            var (tutorial, tutorialWindow) = modal("ChallengeTutorialPanel", canvas, new Vector2(560f, 260f), "ui/panel_dark");
            image("TutorialHand", tutorialWindow, Bottom, new Vector2(0f, -40f), new Vector2(90f, 90f), "fx/tutorial_hand");
            button("BtnTutorialResume", tutorial, Middle, Vector2.Zero, new Vector2(1280f, 720f), "fx/tutorial_arrow", () =>
            {
                Config.isChallengeTutorial = false;
                _gm.continueGame();
                _gm.hideTutorialPanel();
            }).GetComponent<UIImage>()!.Color = Color.Clear;
            _gm.challengeTutorialPanel = tutorial;

            for (int page = 0; page < 2; page++)
            {
                var (pricePage, priceWindow) = modal("PriceListPanel" + page, canvas, new Vector2(760f, 520f));
                int index = page;
                button("BtnPriceListNext", priceWindow, Bottom, new Vector2(0f, 60f), new Vector2(96f, 96f), "ui/play", () =>
                {
                    if (index == 0) _gm.showPriceListPanel(1);
                    else
                    {
                        touch();
                        _gm.continueGame();
                    }
                    _gm.priceListPanels[index].SetActive(false);
                });
                _gm.priceListPanels.Add(pricePage);
            }
        }
    }

    // ---- Button work until the play-screen controls take it over ----

    private static void touch()
    {
        if (PlaySound.instance != null) PlaySound.instance.playTouch();
    }

    private void restartRun()
    {
        touch();
        GameTime.TimeScale = 1f;
        _gm.resetStage();
        Config.resetItemEffect();
        Config.loadCurrentLevel();
    }

    private static void leavePlay()
    {
        GameTime.TimeScale = 1f;
        Config.loadScene(Config.isChallengeMode() ? "stageselect" : Config.isBattleMode() ? "Battle" : "Title");
    }
}
