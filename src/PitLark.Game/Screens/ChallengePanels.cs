/*
 * Builds the start, battle and result panels of a stage in code, wiring each widget into the
 * component that will later drive it. The entry point runs one builder per panel and stores the
 * returned roots on the game manager, which is how the rest of the game reaches them. Each builder
 * creates a root and a window, adds the component to the root, then fills the window and assigns
 * the component's fields. The component has to exist before its buttons, because the click
 * handlers are bound to that instance. Texts that depend on the stage start empty, and parts that
 * depend on its outcome start inactive.
 */
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Challenge;
using PitLark.Game.Menus;
using PitLark.Game.Play;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// The stage panels of the "Challenge" screen: the challenge and battle start panels and the challenge
/// result with its stars, rewards, video offer, rating prompt and the first-stage pointing hand.
/// </summary>
internal static class ChallengePanels
{
    /// <summary>
    /// Parallel to ITEM_NAMES by index: entry 2 here is the picture for the object named by entry 2
    /// there. The order also decides which field of the start panel each icon lands in, so reorder
    /// both arrays and the assignments in itemIcons together.
    /// </summary>
    private static readonly string[] ITEM_PICTURES = ["ui/lucky", "ui/strength", "ui/goldboost", "ui/diamondboost", "ui/rockboost"];
    private static readonly string[] ITEM_NAMES = ["ItemLucky", "ItemStrength", "ItemGold", "ItemDiamond", "ItemRock"];

    /// <summary>Builds the panels on <paramref name="canvas"/> and hands them to the controller.</summary>
    /// <param name="localised">Registers a text with the screen's language service under a text-table key.</param>
    public static void build(GameObject canvas, GameManager gm, Func<UIText, string, UIText> localised)
    {
        // Each call builds a fresh set of panels and overwrites these references, so a second call
        // would leave the manager pointing only at the newer set.
        gm.ChallengeGUIStart = challengeStart(canvas, localised);
        gm.BattleGUIStart = battleStart(canvas);
        gm.ChallengeGUIEnd = challengeEnd(canvas, localised);
    }

    // ---- Start panels ----

    private static GameObject challengeStart(GameObject canvas, Func<UIText, string, UIText> localised)
    {
        // The root carries the component and is what the caller gets back; the window is the
        // parent for the visible widgets.
        var (panel, window) = modal("ChallengeGUIStart", canvas, new Vector2(620f, 400f));
        var start = panel.AddComponent<ChallengeStartPanel>();
        start.levelTxt = text("TxtChallengeLevel", window, Top, new Vector2(0f, -58f), new Vector2(400f, 70f), "", 56f, color: Gold);
        start.infoTxt = text("TxtChallengeInfo", window, Middle, new Vector2(0f, 44f), new Vector2(540f, 90f), "", 32f, color: Ink);
        itemIcons(start, window, -46f);

        var (play, playLabel) = labelled("BtnChallengePlay", window, Bottom, new Vector2(0f, 64f), new Vector2(260f, 90f), "ui/button_green", "PLAY", start.ClickPlay);
        // The literal "PLAY" is only the label's first text; registering it under "start" puts it
        // in the hands of the language service.
        localised(playLabel, "start");
        button("BtnChallengeBack", window, TopLeft, new Vector2(44f, -44f), new Vector2(70f, 70f), "ui/back", start.ClickBack);

        start.focusEffect = pointingHand("StartFocusEffect", window, Bottom, new Vector2(110f, 20f));
        return panel;
    }

    /// <summary>The battle's start: both players face to face over the stage's goal, then the countdown.</summary>
    private static GameObject battleStart(GameObject canvas)
    {
        // The root gets two components: ChallengeStartPanel holds the goal, item icons and
        // countdown, while BattleStartUI holds the players' avatars and names. No play or back
        // button is created here, unlike the challenge start.
        var (panel, window) = modal("BattleGUIStart", canvas, new Vector2(760f, 520f));
        var start = panel.AddComponent<ChallengeStartPanel>();
        var players = panel.AddComponent<BattleStartUI>();
        start.infoTxt = text("TxtBattleInfo", window, Top, new Vector2(0f, -52f), new Vector2(660f, 70f), "", 28f, color: Ink);
        // List order carries meaning: index 0 is the player's own side on the left at x -220,
        // index 1 the opponent on the right at x 220. Avatars and names are added in the same
        // pass, so one index fits both lists.
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -220f : 220f;
            var frame = image(i == 0 ? "BattleStartMe" : "BattleStartOpponent", window, Middle, new Vector2(x, 92f), new Vector2(132f, 132f), "ui/panel_dark");
            // A 120 avatar in the 132 frame leaves a border of 6 on each side.
            players.avatarImgs.Add(BattleScreen.avatar("Avatar", frame.GameObject, 120f));
            players.usernameTxts.Add(text(i == 0 ? "TxtBattleStartMyName" : "TxtBattleStartOpponentName", window, Middle, new Vector2(x, 2f),
                new Vector2(300f, 44f), "", 30f, color: Ink));
        }
        var versus = text("TxtBattleVersus", window, Middle, new Vector2(0f, 92f), new Vector2(140f, 100f), "VS", 72f, color: Gold);
        versus.Outline = Color.FromBytes(90, 40, 6, 240);
        itemIcons(start, window, -62f);
        // The countdown reuses the levelTxt field, which in the challenge start holds the level
        // heading, so code writing levelTxt affects a different kind of text on each panel.
        start.levelTxt = text("TxtBattleCountdown", window, Bottom, new Vector2(0f, 62f), new Vector2(400f, 110f), "", 100f, color: Gold);
        start.focusEffect = pointingHand("BattleFocusEffect", window, Bottom, new Vector2(110f, 20f));
        return panel;
    }

    /// <summary>
    /// Creates one hidden icon per item in a centred row and hands them to the panel. With five
    /// items, x runs -200, -100, 0, 100, 200; a sixth would sit at 300 and push the row off centre.
    /// </summary>
    private static void itemIcons(ChallengeStartPanel start, GameObject window, float y)
    {
        var icons = new GameObject[ITEM_PICTURES.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = image(ITEM_NAMES[i], window, Middle, new Vector2(-200f + 100f * i, y), new Vector2(72f, 72f), ITEM_PICTURES[i]).GameObject;
            icons[i].SetActive(false);
        }
        // These fixed indexes need at least five pictures; a shorter array would throw here while
        // the panel is being built.
        start.itemLucky = icons[0];
        start.itemStrength = icons[1];
        start.itemGold = icons[2];
        start.itemDiamond = icons[3];
        start.itemRock = icons[4];
    }

    // ---- Result panel ----

    private static GameObject challengeEnd(GameObject canvas, Func<UIText, string, UIText> localised)
    {
        var (panel, window) = modal("ChallengeGUIEnd", canvas, new Vector2(780f, 600f));
        var end = panel.AddComponent<ChallengeEndPanel>();

        end.levelTxt = text("TxtChallengeEndLevel", window, Top, new Vector2(0f, -48f), new Vector2(300f, 60f), "", 44f, color: Gold);
        WatchButtonsUi.add(window, TopLeft, new Vector2(96f, -48f), localised);
        end.infoTitle = text("TxtChallengeEndTitle", window, Top, new Vector2(0f, -112f), new Vector2(560f, 70f), "", 52f, color: Gold);
        // Shares its position and size with infoTitle, so only one of the two should be active at
        // a time. This one has fixed wording from the text table, while infoTitle is left for the
        // panel to fill.
        end.failTitle = localised(text("TxtChallengeEndFail", window, Top, new Vector2(0f, -112f), new Vector2(560f, 70f), "", 52f, color: Color.Red), "level_fail");
        end.failTitle.GameObject.SetActive(false);

        var purse = image("TotalRuby", window, TopRight, new Vector2(-100f, -46f), new Vector2(150f, 56f), "ui/panel_dark");
        image("TotalRubyIcon", purse.GameObject, Middle, new Vector2(-46f, 0f), new Vector2(40f, 40f), "ui/ruby");
        end.totalRubyTxt = text("TxtTotalRuby", purse.GameObject, Middle, new Vector2(20f, 0f), new Vector2(90f, 44f), "0", 30f, TextAlign.Left);
        // Sits on the purse's icon column, 52 below its centre, and stays inactive until the panel
        // plays it.
        var gain = image("AddmasonryAni", purse.GameObject, Middle, new Vector2(-46f, -52f), new Vector2(52f, 52f), "ui/ruby");
        gain.GameObject.AddComponent<Animator>().WithState("idle");
        gain.GameObject.SetActive(false);
        end.AddmasonryAni = gain.GameObject;

        // Three slots at x -135, 0 and 135, the middle one larger and 18 higher. Each filled star
        // lies exactly over its empty background, so activating stars[i] fills slot i from left to
        // right.
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-135f + 135f * i, i == 1 ? 90f : 72f);
            var size = i == 1 ? new Vector2(124f, 124f) : new Vector2(104f, 104f);
            end.starbgs.Add(image("StarBg" + i, window, Middle, at, size, "ui/star_empty").GameObject);
            var star = image("Star" + i, window, Middle, at, size, "ui/star").GameObject;
            star.SetActive(false);
            end.stars.Add(star);
        }

        end.infoTxt = text("TxtChallengeEndInfo", window, Middle, new Vector2(0f, -10f), new Vector2(700f, 60f), "", 28f, color: Ink);

        // A lost stage: its goal, the money against it, and a tip, where a win shows its stars and rewards.
        end.goalTxt = text("TxtChallengeEndGoal", window, Middle, new Vector2(0f, 118f), new Vector2(680f, 50f), "", 28f, color: Ink);
        var progress = image("FailProgress", window, Middle, new Vector2(0f, 56f), new Vector2(560f, 44f), "ui/bar_bg");
        var fillBar = image("FailProgressFill", progress.GameObject, Middle, Vector2.Zero, new Vector2(548f, 32f), "ui/bar_fill");
        fillBar.Type = ImageType.Filled;
        // Lets the picture stretch to the full 548 by 32 instead of keeping its own proportions.
        fillBar.PreserveAspect = false;
        end.progressFill = fillBar;
        end.progressTxt = text("TxtFailProgress", progress.GameObject, Middle, Vector2.Zero, new Vector2(540f, 40f), "", 26f);
        end.progressBar = progress.GameObject;
        end.tipTxt = text("TxtChallengeEndTip", window, Middle, new Vector2(0f, -92f), new Vector2(660f, 80f), "", 26f, color: Ink);
        end.tipTxt.Outline = null;
        end.goalTxt.Outline = null;
        end.infoTxt.Outline = null;
        // Only the roots need hiding, since the fill and the progress text are children of the
        // bar. These parts overlap the star row, whose empty backgrounds are not hidden here, so
        // showing them calls for switching those backgrounds off.
        foreach (var part in new[] { end.goalTxt.GameObject, progress.GameObject, end.tipTxt.GameObject }) part.SetActive(false);

        // The first-win reward on the left, the results video and its bonus progress on the right.
        var rewardBox = image("RewardRubyBox", window, Middle, new Vector2(-190f, -80f), new Vector2(170f, 70f), "ui/panel_dark");
        image("RewardRubyIcon", rewardBox.GameObject, Middle, new Vector2(-40f, 0f), new Vector2(48f, 48f), "ui/ruby");
        end.rewardRubyTxt = text("TxtRewardRuby", rewardBox.GameObject, Middle, new Vector2(30f, 0f), new Vector2(80f, 50f), "+0", 34f, color: Gold);
        rewardBox.GameObject.SetActive(false);
        end.rewardRubyBox = rewardBox.GameObject;

        var video = button("BtnVideoReward", window, Middle, new Vector2(150f, -80f), new Vector2(220f, 74f), "ui/button_orange", end.ClickVideoReward);
        image("VideoIcon", video.GameObject, Middle, new Vector2(-60f, 0f), new Vector2(56f, 56f), "ui/video");
        image("VideoRubyIcon", video.GameObject, Middle, new Vector2(10f, 0f), new Vector2(40f, 40f), "ui/ruby");
        // The label is built from the same constant the panel class exposes, so changing the
        // reward changes the text too.
        end.videoRewardRubyTxt = text("TxtVideoRewardRuby", video.GameObject, Middle, new Vector2(64f, 0f), new Vector2(70f, 50f),
            "+" + ChallengeEndPanel.VIDEO_REWARD, 32f, color: Gold);
        // The button starts unclickable; the panel has to enable it before ClickVideoReward can be
        // reached by a tap.
        video.Interactable = false;
        end.videoRewardButton = video.GameObject;

        var bar = image("RecordBar", window, Middle, new Vector2(130f, -140f), new Vector2(220f, 26f), "ui/bar_bg");
        // One mark per video towards the bonus, 44 apart from x -88. Five marks reach x 88 and fit
        // the 220 wide bar; a sixth would be centred at 132, past the bar's edge at 110, so
        // raising the constant needs a new spacing.
        for (int i = 0; i < ChallengeEndPanel.VIDEOS_PER_BONUS; i++)
        {
            var mark = image("WatchMark" + i, bar.GameObject, Middle, new Vector2(-88f + 44f * i, 0f), new Vector2(40f, 18f), "ui/bar_fill").GameObject;
            mark.SetActive(false);
            end.watchlist.Add(mark);
        }
        end.recordBar = bar.GameObject;
        var bonus = image("RubyImage", window, Middle, new Vector2(272f, -140f), new Vector2(44f, 44f), "ui/ruby");
        text("TxtRubyBonus", bonus.GameObject, Middle, new Vector2(44f, 0f), new Vector2(60f, 36f), "+" + ChallengeEndPanel.BONUS_REWARD, 24f, color: Gold);
        end.RubyImage = bonus.GameObject;

        end.backButton = button("BtnChallengeEndBack", window, Bottom, new Vector2(-150f, 70f), new Vector2(96f, 96f), "ui/back", end.ClickBack).GameObject;
        // Replay and next occupy the same spot, so the panel must show one or the other. The
        // pointing hand below is placed beside that spot.
        end.replayButton = button("BtnChallengeReplay", window, Bottom, new Vector2(150f, 70f), new Vector2(96f, 96f), "ui/restart", end.ClickReplay).GameObject;
        end.nextButton = button("BtnChallengeNext", window, Bottom, new Vector2(150f, 70f), new Vector2(96f, 96f), "ui/play", end.ClickNext).GameObject;
        end.focusEffect = pointingHand("EndFocusEffect", window, Bottom, new Vector2(200f, 30f));

        // The prompt is parented to the result panel's root rather than its window, so it belongs
        // to the result panel but has a window of its own.
        end.Evaluate_Panel = ratingPrompt(panel);
        return panel;
    }

    // ---- Rating prompt ----

    private static GameObject ratingPrompt(GameObject resultPanel)
    {
        var (prompt, window) = modal("Evaluate_Panel", resultPanel, new Vector2(600f, 380f));
        var evaluate = prompt.AddComponent<Evaluate>();
        // The component keeps a reference to its own root, so it can switch the whole prompt on or
        // off.
        evaluate.Evaluate_Panel = prompt;

        evaluate.text = hiddenText("EvaluateText", window);
        evaluate.text1 = hiddenText("EvaluateText1", window);
        evaluate.text2 = hiddenText("EvaluateText2", window);
        evaluate.text3 = hiddenText("EvaluateText3", window);

        evaluate.Close = button("BtnEvaluateClose", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", evaluate.CloseEvaluate).GameObject;
        var (go, goText) = labelled("BtnEvaluateGo", window, Bottom, new Vector2(130f, 70f), new Vector2(220f, 84f), "ui/button_green", "", evaluate.GoEvaluate);
        evaluate.Go = go.GameObject;
        evaluate.Gotext = goText;
        var (go1, go1Text) = labelled("BtnEvaluateGo1", window, Bottom, new Vector2(-130f, 70f), new Vector2(220f, 84f), "ui/button_red", "", evaluate.GoEvaluate);
        evaluate.GO1 = go1.GameObject;
        evaluate.GO1text = go1Text;
        // Centred at x 0 with a width of 220, this button covers -110 to 110 and overlaps the pair
        // at -130 and 130, so it is meant for a step where those two are hidden.
        var (ok, okText) = labelled("BtnEvaluateOK", window, Bottom, new Vector2(0f, 70f), new Vector2(220f, 84f), "ui/button_green", "", evaluate.OKbutton);
        evaluate.OK = ok.GameObject;
        evaluate.ButtonText = okText;

        // The prompt opens with no button showing; each step must activate the ones it needs,
        // including the close button.
        foreach (var b in new[] { evaluate.Close, evaluate.Go, evaluate.GO1, evaluate.OK }) b!.SetActive(false);
        return prompt;
    }

    /// <summary>
    /// Makes one of the prompt's messages. All share one position, so showing a message means
    /// hiding the previous one first.
    /// </summary>
    private static UIText hiddenText(string name, GameObject window)
    {
        var t = text(name, window, Middle, new Vector2(0f, 40f), new Vector2(520f, 150f), "", 32f, color: Ink);
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// Returns an inactive hand that rests in "idle"; firing the "start_anim" trigger leads to
    /// "tap". The caller must activate the object for it to be seen.
    /// </summary>
    private static GameObject pointingHand(string name, GameObject parent, Vector2 anchor, Vector2 position)
    {
        var hand = image(name, parent, anchor, position, new Vector2(110f, 110f), "fx/tutorial_hand");
        // It points back at the button beside it, from whichever side the layout puts it.
        hand.FlipsWhenMirrored = true;
        hand.GameObject.AddComponent<Animator>().WithState("idle").MapTrigger("start_anim", "tap");
        hand.GameObject.SetActive(false);
        return hand.GameObject;
    }
}
