/*
 * Measures how much of each panel's height its visible list lines cover, in three window shapes.
 * The helpers build JSON ranking rows and compare rectangles on the canvas; the single theory
 * seeds the data, opens the dashboard and then walks through the recent battles, the weekly
 * ranking, the legends and the previous top list. Seeding has to come before openDashboard,
 * because the panels are filled from static state and the test starts no server of its own.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Battle;

/// <summary>Full lists on the dashboard and the contest panels fill their panels at every window shape the game supports.</summary>
public class DashboardListsTests : DashboardFixture
{
    /// <summary>
    /// The cups fall as i grows, 899 for i = 1 and 898 for i = 2, so rows written in index order
    /// are already in ranking order. The key of the rank varies because legends carry
    /// weekly_cups_id where ranks carry rank.
    /// </summary>
    private static string row(int i, string rankKey, int rank) =>
        "{\"" + rankKey + "\":" + rank + ",\"avatar_url\":\"3\",\"username\":\"P" + i + "\",\"weekly_cups\":" + (900 - i) + ",\"user_id\":\"u" + i + "\"}";

    /// <summary>
    /// Counting starts at 1 and i serves as both the player's number and the rank, so three rows
    /// hold ranks 1, 2 and 3 for u1, u2 and u3.
    /// </summary>
    private static string rows(string rankKey, int count) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(i => row(i, rankKey, i))) + "]";

    private static Rect rectOf(GameObject o) => o.GetComponent<RectTransform>()!.CanvasRect;

    /// <summary>The shown lines, each wholly inside the window, and the share of its height they span together.</summary>
    private static float span(GameObject window, IEnumerable<GameObject> lines)
    {
        var w = rectOf(window);
        // Hidden lines are left out. If none is shown, Max below throws on the empty sequence, so
        // an empty list fails the test.
        var shown = lines.Where(l => l.ActiveInHierarchy).Select(rectOf).ToList();
        Assert.All(shown, r => Assert.True(r.X >= w.X && r.XMax <= w.XMax && r.Y >= w.Y && r.YMax <= w.YMax, $"a line at {r} leaves its panel {w}"));
        // Gaps between lines count as covered: lines reaching from 10 to 190 in a window 200 high
        // give 0.9. Being a share, the result can be held to one threshold in each window shape.
        return (shown.Max(r => r.YMax) - shown.Min(r => r.Y)) / w.Height;
    }

    private static GameObject windowOf(string panel) => HeadlessHost.FindWidget(panel)!.Transform.Find(PitLark.Game.Play.GameManager.WINDOW)!.GameObject;

    /// <summary>
    /// The shapes are 16:9, 4:3 and 21:9.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void Full_lists_fill_their_panels(int width, int height)
    {
        startHost(1f / 60f, width, height);
        for (int i = 0; i < 10; i++)
            BattleList.addBattle(new BattleItem { user_id = "u" + i, username = "Rival" + i, avatar_url = "2", isWin = i % 2 == 0, rewardCups = 5 });
        // A ranking kept a minute ago, for a player below its fewest cups: the panel shows it without asking.
        WeeklyCupsUI._dataString = "{\"data\":{\"me\":{\"rank\":0,\"weekly_cups\":3,\"min_top_cups\":500},\"rows\":" + rows("rank", 25) + "}}";
        // Matches min_top_cups in the kept reply, far above the player's 3 cups.
        WeeklyCupsUI._min_top_cups = 500;
        WeeklyCupsUI._lastupdate = Config.getCurrentTimeStamp() - 60;
        // This one envelope stands behind both lists checked in the loop below, each with 12 rows.
        AccountManager.lastWeeklyCupsInfo = envelope("{\"legends\":" + rows("weekly_cups_id", 12) + ",\"weekly_ranks\":" + rows("rank", 12) + "}");
        openDashboard();

        var recent = HeadlessHost.FindWidget("RecentBattles")!;
        var boxes = Enumerable.Range(0, BattleScreen.RECENT_BOXES).Select(i => HeadlessHost.FindWidget(BattleScreen.boxName(i))!).ToList();
        Assert.True(span(recent, boxes) > 0.9f, "the recent battles should fill their panel");
        Assert.False(isShown(dash.introTextOb));

        dash.ClickShowWeeklyCupsPanel();
        host.Step(2);
        var weekly = Enumerable.Range(0, WeeklyCupsUI.LINES).Select(i => HeadlessHost.FindWidget(BattleScreen.lineName("Weekly", i))!).ToList();
        Assert.True(span(windowOf("WeeklyCupsPanel"), weekly) > 0.6f, "the ranking should fill its panel");
        Assert.False(isShown("WeeklyEmpty"));
        dash.weekcupPanel!.SetActive(false);

        // The two panels share a line count and a naming scheme; the last item of each tuple is
        // the prefix of both the line names and the widget that reports an empty list.
        foreach (var (open, panel, line) in new (Action, string, string)[]
        {
            (dash.ClickShowLegendPanel, "LegendPanel", "Legend"),
            (dash.ClickShowPreviousTopCupsPanel, "PreviousTopPanel", "Previous"),
        })
        {
            open();
            host.Step(2);
            var lines = Enumerable.Range(0, BattleScreen.LEGEND_LINES).Select(i => HeadlessHost.FindWidget(BattleScreen.lineName(line, i))!).ToList();
            Assert.True(span(windowOf(panel), lines) > 0.65f, $"the {line} list should fill its panel");
            Assert.False(isShown(line + "Empty"));
            HeadlessHost.FindWidget(panel)!.SetActive(false);
        }
    }
}
