/*
 * Builds the battle dashboard's canvas and hands its widgets to the components that fill them
 * later. build creates the Lang and the BattleCanvasHandler first, because the helpers write into
 * both, then adds the header, the recent battles, the buttons and finally the modal panels.
 * Creation order is also drawing order, so later panels cover earlier widgets. The handler keeps
 * the contest panels as objects to open, while BattleSelectModeUI, returned by battleButton,
 * receives the matching and account panels. No battle data is read here: lists start with blank or
 * hidden lines.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// The battle dashboard "Battle": the weekly cups in the corner, the recent battles on the left, the big Battle
/// button and the contest panels (weekly ranking, legends, previous week, the player's rewards, rules) on the right.
/// </summary>
public static class BattleScreen
{
    /// <summary>
    /// Limited by the list's height: strip 4 is centred 470 below the top and ends at 516 of 540. A
    /// sixth would be centred at 572, outside the frame, so a larger number needs a new layout too.
    /// </summary>
    public const int RECENT_BOXES = 5;
    /// <summary>
    /// Shared by the legend and the previous-week panels, so changing it changes the length of both
    /// lists.
    /// </summary>
    public const int LEGEND_LINES = 10;

    public const string BATTLE_BUTTON = "BattleButton";
    public const string MATCHING_PANEL = "MatchingPanel";
    public const string MATCHING_CLOSE = "MatchingClose";
    public const string MATCHING_INFO = "MatchingInfo";

    /// <summary>Rubies the game server grants per weekly tier, as the reward table shows them.</summary>
    private static readonly (string ranks, int rubies)[] REWARD_TIERS =
        [("#1", 100), ("#2 - #3", 60), ("#4 - #10", 30), ("#11 - #20", 15), ("#21 - #50", 8), ("#51 - #100", 3)];
    /// <summary>
    /// Read with the same index as REWARD_TIERS, so both arrays must keep the same length and
    /// order; a tier without a picture would make tierRow throw. The last two tiers share a
    /// picture.
    /// </summary>
    private static readonly string[] TIER_PICTURES = ["ui/medal_1", "ui/medal_2", "ui/medal_3", "ui/trophy", "ui/cup", "ui/cup"];

    public static readonly Color WinColor = Color.FromBytes(120, 230, 90);
    public static readonly Color LoseColor = Color.FromBytes(255, 110, 90);

    /// <summary>
    /// Only stores the builder under the screen's name; the widgets are made when the screen
    /// manager calls it.
    /// </summary>
    public static void Register() => ScreenManager.Register(ScreenNames.BATTLE, build);

    /// <summary>The name of the recent-battle box at place <paramref name="index"/>.</summary>
    public static string boxName(int index) => "BattleBox" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name of line <paramref name="index"/> of a ranking panel.</summary>
    public static string lineName(string panel, int index) => panel + "Line" + index.ToString(CultureInfo.InvariantCulture);

    private static void build()
    {
        // Needed before the first text, since said adds to its lists. The texts made with an empty
        // string and a key depend on this component for their wording.
        var lang = new GameObject("Lang").AddComponent<Lang>();
        soundPlayer();
        var root = canvas("BattleCanvas");
        // The handler sits on the canvas itself and its fields are filled step by step below. Its
        // methods are passed to buttons before those fields are set, which works because a handler
        // runs only on a press, after build has finished.
        var dash = root.AddComponent<BattleCanvasHandler>();
        backdrop("Background", root, "bg/menu").PreserveAspect = false;

        // Header: back, title, the week's cups and the connection.
        button("BackButton", root, TopLeft, new Vector2(66, -62), new Vector2(84, 84), "ui/back", dash.ClickBack);
        said(lang, text("BattleTitle", root, Top, new Vector2(0, -59), new Vector2(520, 70), "", 46, color: Gold), "battle");
        var purse = image("CupsPurse", root, TopRight, new Vector2(-149, -56), new Vector2(250, 78), "ui/panel");
        image("CupsIcon", purse.GameObject, Left, new Vector2(44, 0), new Vector2(58, 58), "ui/cup");
        dash.totalCupsTxt = text("TotalCups", purse.GameObject, Right, new Vector2(-96, 0), new Vector2(160, 60), "0", 38, TextAlign.Right, Ink);
        dash.onlineTxt = text("OnlineText", root, TopRight, new Vector2(-149, -116), new Vector2(250, 30), "", 22);
        // The status component is put on the text's own object and told to write there; the
        // handler keeps a reference to the same text.
        dash.onlineTxt.GameObject.AddComponent<ServerStatusText>().statusTxt = dash.onlineTxt;

        recentBattles(root, dash, lang);
        // Kept in a local because the matching panel and the account panel, built further down,
        // have to be attached to it.
        var select = battleButton(root, dash, lang);
        contestButtons(root, dash, lang);
        // Under the panels, so an open panel covers it.
        dash.loadingPanel = loadingBadge(root, lang);

        // From here on come the modal panels. The helpers return the whole modal, not the inner
        // window, so that the handler opens and closes the dimension that covers the dashboard
        // along with its content.
        dash.weekcupPanel = weeklyPanel(root, lang);
        dash.legendaryPanel = legendPanel(root, lang, dash);
        dash.previousTopCupsPanel = previousPanel(root, lang);
        dash.mycupsPanel = myCupsPanel(root, lang);
        dash.rewardInfoPanel = infoPanel(root, lang, dash);
        dash.weeklyRewardPanel = rewardTablePanel(root, lang, dash);
        dash.rewardValuePanel = rewardValuePanel(root, lang, dash);
        // Returns nothing: it writes its widgets straight into select, which runs the search for
        // an opponent. The account panel is attached to select too, not to the dashboard handler.
        matchingPanel(root, select, lang);
        select.accountPanel = AccountPanels.build(root, lang);
        // Last on the canvas, so it is drawn over the panels as well as the dashboard.
        loadingOverlay(root);
    }

    // ---- Recent battles ----

    private static void recentBattles(GameObject root, BattleCanvasHandler dash, Lang lang)
    {
        var list = image("RecentBattles", root, Left, new Vector2(340, -40), new Vector2(600, 540), "ui/panel_dark");
        for (int i = 0; i < RECENT_BOXES; i++)
        {
            // Strips are 92 high and 102 apart, which leaves 10 between them. Strip 2 is centred
            // at -62 - 204 = -266 from the top of the list.
            var strip = image(boxName(i), list.GameObject, Top, new Vector2(0, -62 - 102 * i), new Vector2(560, 92), "ui/panel");
            var box = strip.AddComponent<BattleBox>();
            // Tells the component which recent battle it stands for. The strip's name, from
            // boxName, carries the same number, so the two must stay in step.
            box.boxIndex = i;
            box.winColor = WinColor;
            box.loseColor = LoseColor;
            // The opponent's picture lies inside this button, so pressing the face, rather than
            // the whole strip, calls ClickMe.
            var face = button("Face", strip.GameObject, Left, new Vector2(56, 0), new Vector2(76, 76), "ui/panel_dark", box.ClickMe);
            box.opponentAvatar = avatar("Avatar", face.GameObject, 68);
            box.opponentUsernameTxt = text("OpponentName", strip.GameObject, Left, new Vector2(250, 14), new Vector2(300, 40), "", 28, TextAlign.Left, Ink);
            var status = text("Status", strip.GameObject, Left, new Vector2(250, -22), new Vector2(300, 34), "", 24, TextAlign.Left);
            status.Outline = Color.FromBytes(40, 20, 6, 220);
            box.battleStatusTxt = status;
            image("CupIcon", strip.GameObject, Right, new Vector2(-130, 0), new Vector2(44, 44), "ui/cup");
            var cups = text("Cups", strip.GameObject, Right, new Vector2(-60, 0), new Vector2(90, 50), "", 34);
            cups.Outline = Color.FromBytes(40, 20, 6, 220);
            box.cupsTxt = cups;
        }
        // Shown while no battle has been played: how a battle is won and where to start one.
        var intro = node("IntroText", list.GameObject, Middle, Vector2.Zero, new Vector2(540, 300));
        image("IntroCup", intro, Top, new Vector2(0, -70), new Vector2(120, 120), "ui/trophy");
        said(lang, text("IntroWin", intro, Middle, new Vector2(0, -30), new Vector2(520, 60), "", 28, color: Cream), "survive_longer_you_win");
        said(lang, text("IntroStart", intro, Bottom, new Vector2(0, 40), new Vector2(520, 50), "", 26, color: Gold), "round_click_to_start_battle");
        // Starts hidden so that the hint does not appear before it is known whether there are
        // battles to list; the handler receives the object to show it.
        intro.SetActive(false);
        dash.introTextOb = intro;
    }

    // ---- The Battle button and the contest panels' buttons ----

    private static BattleSelectModeUI battleButton(GameObject root, BattleCanvasHandler dash, Lang lang)
    {
        var holder = node("BattleSelectMode", root, Right, new Vector2(-300, 110), new Vector2(460, 160));
        var select = holder.AddComponent<BattleSelectModeUI>();
        // One press goes to two components: the dashboard handler first, then the mode selector.
        // The order is fixed by this handler, and neither needs to know that the other listens.
        var (battle, label) = labelled(BATTLE_BUTTON, holder, Middle, Vector2.Zero, new Vector2(440, 140), "ui/button_orange", "BATTLE", () =>
        {
            dash.ClickBattle();
            select.ClickBattle();
        }, 60);
        said(lang, label, "battle");
        // Moves the label 40 to the right of the middle and narrows it to 300 of the button's 440,
        // because the trophy takes the left end.
        label.GameObject.GetComponent<RectTransform>()!.Place(Middle, new Vector2(40, 0), new Vector2(300, 120), Middle);
        image("BattleIcon", battle.GameObject, Left, new Vector2(80, 4), new Vector2(96, 96), "ui/trophy");
        dash.battleSelectMode = select;
        return select;
    }

    private static void contestButtons(GameObject root, BattleCanvasHandler dash, Lang lang)
    {
        var row = node("ContestButtons", root, Right, new Vector2(-300, -130), new Vector2(520, 300));
        (string name, string picture, string key, Action click)[] buttons =
        [
            ("WeeklyCupsButton", "ui/trophy", "rank_upper", dash.ClickShowWeeklyCupsPanel),
            ("LegendButton", "ui/crown", "legendary_top_list", dash.ClickShowLegendPanel),
            ("PreviousTopButton", "ui/medal_2", "previous_week_top", dash.ClickShowPreviousTopCupsPanel),
            ("MyCupsButton", "ui/cup", "your_cups", dash.ClickShowMyCupsPanel),
            ("WeeklyRewardButton", "ui/gift", "weekly_top_reward", dash.ClickShowWeeklyRewardPanel),
            ("RewardInfoButton", "ui/help", "information", dash.ClickShowRewardInfoPanel),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, picture, key, click) = buttons[i];
            // Three to a row: the remainder picks the column and the whole-number quotient the
            // row. Entry 4 gets x = -180 + 180 = 0 and y = 70 - 150 = -80, the middle of the lower
            // row. A seventh entry would start a third row at -230, below the 300 high holder.
            var centre = new Vector2(-180 + 180 * (i % 3), 70 - 150 * (i / 3));
            var b = button(name, row, Middle, centre, new Vector2(104, 104), "ui/button_blue", click);
            image("Icon", b.GameObject, Middle, Vector2.Zero, new Vector2(70, 70), picture);
            // The caption belongs to the row, not to the button, so its place is worked out from
            // the button's centre, 70 below it.
            var caption = said(lang, text(name + "Caption", row, Middle, centre + new Vector2(0, -70), new Vector2(170, 34), "", 20, color: Cream), key);
            caption.Outline = Color.FromBytes(40, 20, 6, 220);
        }
    }

    // ---- Ranking panels ----

    private static RankRecordUI rankLine(string name, GameObject parent, Vector2 position, float width)
    {
        // Makes one line for the three ranking lists. Positions are measured from the left or
        // right end of the strip, so the same code serves the 540 wide weekly lines and the 660
        // wide others.
        var strip = image(name, parent, Middle, position, new Vector2(width, 40), "ui/panel_dark");
        var line = strip.AddComponent<RankRecordUI>();
        line.topColor = Gold;
        line.rankTxt = text("Rank", strip.GameObject, Left, new Vector2(38, 0), new Vector2(64, 36), "", 24);
        line.avatar = avatar("Avatar", strip.GameObject, 34, new Vector2(98, 0));
        // The name takes what the other columns leave: 250 is set aside, and the centre is chosen
        // so that the left edge stays at 130. At width 540 the name is 290 wide and centred at
        // 275, from 130 to 420; at 660 it is 410 wide and ends at 540. Both stop 14 short of the
        // cup.
        line.usernameTxt = text("Name", strip.GameObject, Left, new Vector2(130 + (width - 250) / 2, 0), new Vector2(width - 250, 36), "", 22,
            TextAlign.Left, Cream);
        image("CupIcon", strip.GameObject, Right, new Vector2(-92, 0), new Vector2(28, 28), "ui/cup");
        line.cupsTxt = text("Cups", strip.GameObject, Right, new Vector2(-42, 0), new Vector2(70, 36), "", 24, TextAlign.Right, Gold);
        // Lines start hidden, so a ranking shorter than the list shows no blank strips. Code that
        // fills a line has to activate it.
        strip.GameObject.SetActive(false);
        return line;
    }

    /// <summary>
    /// Builds the current week's ranking, with the player's own rank and cups above the list.
    /// WeeklyCupsUI receives the lines and the three objects for its other states: nothing ranked,
    /// no rank for the player, and still loading.
    /// </summary>
    private static GameObject weeklyPanel(GameObject root, Lang lang)
    {
        var (panel, window) = modal("WeeklyCupsPanel", root, new Vector2(1160, 660));
        var weekly = panel.AddComponent<WeeklyCupsUI>();
        said(lang, text("WeeklyTitle", window, Top, new Vector2(0, -44), new Vector2(700, 56), "", 38, color: Ink), "global_rank_round");
        weekly.myRankTxt = text("MyRank", window, TopLeft, new Vector2(250, -100), new Vector2(420, 40), "", 28, TextAlign.Left, Ink);
        image("MyCupsIcon", window, TopRight, new Vector2(-250, -100), new Vector2(40, 40), "ui/cup");
        weekly.myCupsTxt = text("MyCups", window, TopRight, new Vector2(-150, -100), new Vector2(150, 40), "", 30, TextAlign.Left, Ink);
        for (int i = 0; i < WeeklyCupsUI.LINES; i++)
        {
            var position = new Vector2(i < 10 ? -280 : 280, 170 - 44 * (i % 10));
            // Added from the top down, so the position in rankRecords is the place in the list.
            weekly.rankRecords.Add(rankLine(lineName("Weekly", i), window, position, 540));
        }
        weekly.emptyState = emptyState("WeeklyEmpty", window, lang, "ui/trophy", "no_rank_yet", new Vector2(0, -10), 820);
        var notice = said(lang, text("NoRankNotice", window, Bottom, new Vector2(0, 62), new Vector2(1000, 30), "", 20, color: Ink), "no_rank_notice");
        // Only this notice is hidden and handed to the component; the one about updates below
        // stays visible and needs nothing beyond its language key.
        notice.GameObject.SetActive(false);
        weekly.noRankNotice = notice.GameObject;
        said(lang, text("UpdateNotice", window, Bottom, new Vector2(0, 30), new Vector2(1000, 30), "", 20, color: Ink), "update_10_mins");
        // Left active, unlike the empty state and the lines, so a freshly built panel shows the
        // waiting mark until the component switches it off.
        weekly.loadingObject = spinner("WeeklyLoading", window, lang);
        button("WeeklyClose", window, TopRight, new Vector2(-44, -44), new Vector2(72, 72), "ui/close", weekly.ClickCloseMe);
        return panel;
    }

    private static GameObject legendPanel(GameObject root, Lang lang, BattleCanvasHandler dash)
    {
        var (panel, window) = modal("LegendPanel", root, new Vector2(760, 640));
        var legends = panel.AddComponent<LegendCupsPanel>();
        said(lang, text("LegendTitle", window, Top, new Vector2(0, -44), new Vector2(560, 56), "", 38, color: Ink), "legendary_top_list");
        said(lang, text("LegendDetail", window, Top, new Vector2(0, -92), new Vector2(660, 34), "", 22, color: Ink), "legendary_detail");
        // Lines are 40 high and 44 apart, from 170 down to 170 - 396 = -226 for the tenth, which
        // stays inside the 640 high window.
        for (int i = 0; i < LEGEND_LINES; i++)
            legends.rankRecords.Add(rankLine(lineName("Legend", i), window, new Vector2(0, 170 - 44 * i), 660));
        legends.emptyState = emptyState("LegendEmpty", window, lang, "ui/crown", "no_legend_yet", new Vector2(0, -30), 600);
        // Closed through the dashboard handler, whereas the weekly, previous-week and own-cups
        // panels are closed by their own components. Keep this in mind when adding something that
        // must happen on closing.
        button("LegendClose", window, TopRight, new Vector2(-44, -44), new Vector2(72, 72), "ui/close", dash.ClickCloseLegendPanel);
        return panel;
    }

    private static GameObject previousPanel(GameObject root, Lang lang)
    {
        var (panel, window) = modal("PreviousTopPanel", root, new Vector2(760, 640));
        var previous = panel.AddComponent<PreviousCupsUI>();
        said(lang, text("PreviousTitle", window, Top, new Vector2(0, -44), new Vector2(560, 56), "", 38, color: Ink), "previous_week_top");
        // Starts 20 higher than the legend list, since this panel has no second line under its
        // title.
        for (int i = 0; i < LEGEND_LINES; i++)
            previous.rankRecords.Add(rankLine(lineName("Previous", i), window, new Vector2(0, 190 - 44 * i), 660));
        previous.emptyState = emptyState("PreviousEmpty", window, lang, "ui/medal_2", "no_previous_week", new Vector2(0, -10), 600);
        button("PreviousClose", window, TopRight, new Vector2(-44, -44), new Vector2(72, 72), "ui/close", previous.ClickCloseMe);
        return panel;
    }

    private static GameObject myCupsPanel(GameObject root, Lang lang)
    {
        var (panel, window) = modal("MyCupsPanel", root, new Vector2(640, 600));
        var mine = panel.AddComponent<MyCupsPanel>();
        said(lang, text("MyCupsTitle", window, Top, new Vector2(0, -44), new Vector2(460, 56), "", 38, color: Ink), "your_cups");
        // One row for each reward tier, in the table's order, so the count at index i of cupsTxts
        // belongs to tier i. The counts read 0 until MyCupsPanel writes to them.
        for (int i = 0; i < REWARD_TIERS.Length; i++)
        {
            var strip = tierRow(window, i);
            text("Times", strip, Right, new Vector2(-110, 0), new Vector2(40, 44), "×", 26, color: Cream);
            mine.cupsTxts.Add(text("Count", strip, Right, new Vector2(-50, 0), new Vector2(80, 44), "0", 30, TextAlign.Right, Gold));
        }
        // Under the tiers, whose noughts say the rest: a medal and what earns the first one.
        var none = node("MyCupsEmpty", window, Bottom, new Vector2(0, 54), new Vector2(560, 84));
        image("MyCupsEmptyPicture", none, Left, new Vector2(34, 0), new Vector2(56, 56), "ui/medal_1");
        said(lang, text("MyCupsEmptyText", none, Left, new Vector2(300, 0), new Vector2(480, 84), "", 19, TextAlign.Left, Ink), "no_rewards_yet");
        // Hidden until the component finds it is needed. The tier rows are not hidden at build
        // time, so this note has to fit below them instead of taking their place.
        none.SetActive(false);
        mine.emptyState = none;
        button("MyCupsClose", window, TopRight, new Vector2(-44, -44), new Vector2(72, 72), "ui/close", mine.ClickCloseMe);
        return panel;
    }

    /// <summary>One reward tier's row: its medal and its ranks; the caller adds the figure on the right.</summary>
    private static GameObject tierRow(GameObject window, int tier)
    {
        // Tiers count from 0 and rows are 62 apart: tier 5 is centred at 150 - 310 = -160. The
        // index also reads both tier arrays, so it must be below their length. Two windows of
        // different heights use this row, so a change here has to fit the lower one, 560 high.
        var strip = image("Tier" + tier, window, Middle, new Vector2(0, 150 - 62 * tier), new Vector2(520, 54), "ui/panel_dark").GameObject;
        image("Medal", strip, Left, new Vector2(40, 0), new Vector2(44, 44), TIER_PICTURES[tier]);
        text("Ranks", strip, Left, new Vector2(190, 0), new Vector2(220, 44), REWARD_TIERS[tier].ranks, 26, TextAlign.Left, Cream);
        return strip;
    }

    /// <summary>
    /// A ranking panel's empty state: a large faded picture of what the list will hold and a line saying when it
    /// fills, in the middle of where the lines would be.
    /// </summary>
    private static GameObject emptyState(string name, GameObject window, Lang lang, string picture, string key, Vector2 centre, float width)
    {
        var empty = node(name, window, Middle, centre, new Vector2(width, 300));
        // The glow and the picture share a centre; the glow is made first so that it lies behind,
        // and is larger, 200 against 130, so that it shows around the edge.
        var glow = image(name + "Glow", empty, Top, new Vector2(0, -70), new Vector2(200, 200), "fx/sparkle");
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.45f);
        image(name + "Picture", empty, Top, new Vector2(0, -70), new Vector2(130, 130), picture).Color = new Color(1f, 1f, 1f, 0.85f);
        said(lang, text(name + "Text", empty, Bottom, new Vector2(0, 60), new Vector2(width, 100), "", 26, color: Ink), key);
        // Returned hidden. The caller passes it to its panel component, which decides when the
        // list counts as empty.
        empty.SetActive(false);
        return empty;
    }

    // ---- Rules, reward table and the reward just credited ----

    private static GameObject infoPanel(GameObject root, Lang lang, BattleCanvasHandler dash)
    {
        // Plain text with no component of its own, so the dashboard handler both opens and closes
        // it. The rules are a single language entry, which means that changing them needs no
        // change in the layout.
        var (panel, window) = modal("RewardInfoPanel", root, new Vector2(760, 520));
        said(lang, text("InfoTitle", window, Top, new Vector2(0, -44), new Vector2(560, 56), "", 38, color: Ink), "information");
        said(lang, text("InfoText", window, Middle, new Vector2(0, -20), new Vector2(660, 360), "", 26, TextAlign.Left, Ink), "weekly_cups_information");
        button("InfoClose", window, TopRight, new Vector2(-44, -44), new Vector2(72, 72), "ui/close", dash.ClickCloseRewardInfoPanel);
        return panel;
    }

    private static GameObject rewardTablePanel(GameObject root, Lang lang, BattleCanvasHandler dash)
    {
        var (panel, window) = modal("WeeklyRewardPanel", root, new Vector2(640, 560));
        said(lang, text("RewardTableTitle", window, Top, new Vector2(0, -44), new Vector2(460, 56), "", 38, color: Ink), "weekly_top_reward");
        // Shows the amounts in REWARD_TIERS and nothing fetched. The table only displays what the
        // server grants: editing it changes the text here, not the reward, so the two have to be
        // changed together.
        for (int i = 0; i < REWARD_TIERS.Length; i++)
        {
            var strip = tierRow(window, i);
            image("Ruby", strip, Right, new Vector2(-130, 0), new Vector2(36, 36), "ui/ruby");
            text("Rubies", strip, Right, new Vector2(-60, 0), new Vector2(90, 44), REWARD_TIERS[i].rubies.ToString(CultureInfo.InvariantCulture),
                30, TextAlign.Right, Gold);
        }
        button("RewardTableClose", window, TopRight, new Vector2(-44, -44), new Vector2(72, 72), "ui/close", dash.ClickCloseWeeklyRewardPanel);
        return panel;
    }

    /// <summary>
    /// Shows a reward that was credited. The panel has no component of its own: gems, rank and week
    /// are fields of the dashboard handler, which must fill them before opening it, or the 0 and
    /// the blanks set here are what the player sees.
    /// </summary>
    private static GameObject rewardValuePanel(GameObject root, Lang lang, BattleCanvasHandler dash)
    {
        var (panel, window) = modal("RewardValuePanel", root, new Vector2(620, 480));
        said(lang, text("RewardValueTitle", window, Top, new Vector2(0, -44), new Vector2(460, 56), "", 38, color: Ink), "weekly_top_reward");
        var glow = image("Glow", window, Middle, new Vector2(-70, 70), new Vector2(200, 200), "fx/sparkle");
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.55f);
        image("Ruby", window, Middle, new Vector2(-70, 70), new Vector2(110, 110), "ui/ruby");
        dash.gemsAwardTxt = text("GemsAward", window, Middle, new Vector2(80, 70), new Vector2(200, 90), "0", 70, TextAlign.Left, Gold);
        dash.gemsAwardTxt.Outline = Color.FromBytes(60, 30, 4, 240);
        // Labels are right-aligned and values left-aligned so that they meet in the middle: the
        // label box ends at -110 + 100 = -10 and the value box starts at 90 - 90 = 0, whatever the
        // length of the translated word.
        said(lang, text("RankLabel", window, Middle, new Vector2(-110, -50), new Vector2(200, 44), "", 28, TextAlign.Right, Ink), "rank");
        dash.rankAwardTxt = text("RankAward", window, Middle, new Vector2(90, -50), new Vector2(180, 44), "", 32, TextAlign.Left, Ink);
        said(lang, text("WeekLabel", window, Middle, new Vector2(-110, -100), new Vector2(200, 44), "", 28, TextAlign.Right, Ink), "week");
        dash.weekIdAwardTxt = text("WeekIdAward", window, Middle, new Vector2(90, -100), new Vector2(180, 44), "", 28, TextAlign.Left, Ink);
        // The label's wording comes from the claim_reward key, but the press calls the handler's
        // close method; the button is the panel's only way out built here.
        var (ok, okLabel) = labelled("RewardValueClose", window, Bottom, new Vector2(0, 60), new Vector2(240, 80), "ui/button_green", "OK",
            dash.ClickCloseRewardValuePanel);
        said(lang, okLabel, "claim_reward");
        return panel;
    }

    // ---- Waiting ----

    private static void matchingPanel(GameObject root, BattleSelectModeUI select, Lang lang)
    {
        var (panel, window) = modal(MATCHING_PANEL, root, new Vector2(600, 340));
        var mark = image("MatchingSpinner", window, Top, new Vector2(0, -90), new Vector2(90, 90), "ui/loading_spinner");
        mark.AddComponent<Spinner>();
        // Handed over apart from the panel, as are the text and the close button, so that select
        // can switch the mark or the button while the panel stays open with a message.
        select.waitingMark = mark.GameObject;
        select.infoTxt = text(MATCHING_INFO, window, Middle, new Vector2(0, -20), new Vector2(540, 90), "", 32, color: Ink);
        select.closeButton = button(MATCHING_CLOSE, window, Bottom, new Vector2(0, 60), new Vector2(80, 80), "ui/close", select.ClickCloseMatching).GameObject;
        select.matchingPanel = panel;
    }

    /// <summary>A small waiting mark over the bottom edge; it takes no press, so the dashboard stays usable.</summary>
    private static GameObject loadingBadge(GameObject root, Lang lang)
    {
        var badge = image("LoadingPanel", root, Bottom, new Vector2(0, 44), new Vector2(300, 60), "ui/panel_dark");
        // The mark is centred 110 left of the middle and ends at -90; the text box, 220 wide
        // around 24, starts at -86, so the two just clear each other.
        spinnerMark(badge.GameObject, new Vector2(-110, 0), 40);
        said(lang, text("LoadingText", badge.GameObject, Middle, new Vector2(24, 0), new Vector2(220, 44), "", 24, TextAlign.Left, Cream), "loading_dot");
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    /// <summary>
    /// The waiting mark for the inside of a panel. Unlike the badge it is returned active, so its
    /// owner is responsible for hiding it once the data is there.
    /// </summary>
    private static GameObject spinner(string name, GameObject parent, Lang lang)
    {
        var holder = node(name, parent, Middle, Vector2.Zero, new Vector2(300, 140));
        spinnerMark(holder, new Vector2(0, 24), 70);
        said(lang, text("Text", holder, Bottom, new Vector2(0, 14), new Vector2(300, 34), "", 24, color: Ink), "loading_dot");
        return holder;
    }

    /// <summary>
    /// Adds the turning picture without returning it; callers switch the holder around it instead.
    /// The matching panel makes its own because it needs the picture's object.
    /// </summary>
    private static void spinnerMark(GameObject parent, Vector2 position, float size) =>
        image("Spinner", parent, Middle, position, new Vector2(size, size), "ui/loading_spinner").AddComponent<Spinner>();

    // ---- Helpers ----

    /// <summary>An avatar picture filled by the avatar widget.</summary>
    internal static AvatarLoader avatar(string name, GameObject parent, float size, Vector2? position = null)
    {
        // The position decides the anchor as well: without one the picture is centred in its
        // parent, as in a battle box, and with one it is measured from the left edge, as in a
        // ranking line at 98. The default picture shows until the loader replaces it.
        var picture = image(name, parent, position is null ? Middle : Left, position ?? Vector2.Zero, new Vector2(size, size), AvatarLoader.DEFAULT_PICTURE);
        var loader = picture.AddComponent<AvatarLoader>();
        loader.avatarImg = picture;
        return loader;
    }

    /// <summary>
    /// Pairs a text with its language key by adding both at the same index of two lists. Neither
    /// list may be changed alone, or later texts would take the wrong wording. Returning the widget
    /// lets callers style it or keep it in the same statement.
    /// </summary>
    private static UIText said(Lang lang, UIText widget, string key)
    {
        lang.txtLangs.Add(widget);
        lang.strKey.Add(key);
        return widget;
    }
}
