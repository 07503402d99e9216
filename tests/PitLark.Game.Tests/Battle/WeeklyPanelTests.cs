/*
 * Drives the dashboard's cup panels with scripted replies and reads the lines they show. row and
 * ranking build the JSON, openWeekly clicks the panel open and waitForList waits until the loading
 * sign is gone. Some tests send values outside their range to pin what is shown in their place.
 * The kept ranking lives in Prefs as a text, a time stamp and the lowest cups of the ranking, and
 * these decide whether opening the panel sends a request. The clock is fixed at NOW so that ages
 * come out exact.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Battle;

/// <summary>The weekly ranking with its kept list, the ranking lines, the legends, the previous week and the reward tiers.</summary>
public class WeeklyPanelTests : DashboardFixture
{
    private static readonly DateTime NOW = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Replaces the shared clock for the whole test. Dispose must put a system clock back, or later
    /// tests would run at NOW.
    /// </summary>
    public WeeklyPanelTests() => Clock.Source = new ManualClock(NOW);

    public override void Dispose()
    {
        Clock.Source = new SystemClock();
        base.Dispose();
    }

    /// <summary>
    /// Name, user id and avatar go into the JSON unescaped, so a caller must pass text that needs
    /// no escaping. Odd values are written out as raw JSON in the tests instead.
    /// </summary>
    private static string row(int rank, string name, int cups, string userId = "u-x", string avatar = "2") =>
        $"{{\"rank\":{rank},\"avatar_url\":\"{avatar}\",\"username\":\"{name}\",\"weekly_cups\":{cups},\"user_id\":\"{userId}\"}}";

    /// <summary>
    /// The player's own entry is passed as raw JSON, so a test can send wrong types or leave fields
    /// out.
    /// </summary>
    private static string ranking(string me, IEnumerable<string> rows) =>
        envelope("{\"me\":" + me + ",\"rows\":[" + string.Join(",", rows) + "]}");

    private static string rows(int count) => string.Join(",", Enumerable.Range(1, count).Select(i => row(i, "P" + i, 200 - i)));

    private static WeeklyCupsUI weekly => dash.weekcupPanel!.GetComponent<WeeklyCupsUI>()!;

    private static int linesShown(IEnumerable<RankRecordUI?> lines) => lines.Count(l => l!.GameObject.ActiveSelf);

    private void openWeekly()
    {
        openDashboard();
        host.ClickWidget("WeeklyCupsButton");
        host.Step();
    }

    /// <summary>
    /// Call it only after openWeekly. Before the panel has put its loading sign up, a hidden sign
    /// would look like a list that has arrived.
    /// </summary>
    private void waitForList() => Assert.True(host.WaitFor(() => !weekly.loadingObject!.ActiveSelf), "the ranking did not arrive");

    /// <summary>
    /// 25 rows are cut to the 20 lines and 5 rows leave the other 15 hidden.
    /// </summary>
    [Theory]
    [InlineData(25, 20)]
    [InlineData(5, 5)]
    public void The_rows_fill_at_most_twenty_lines(int rowCount, int filled)
    {
        // The player's cups are sent as the string "88" here and as a number in other tests. Both
        // forms are read.
        using var server = scriptedServer(ranking: ranking("{\"rank\":3,\"weekly_cups\":\"88\"}",
            Enumerable.Range(1, rowCount).Select(i => row(i, "P" + i, 200 - i))));
        startClient(server.BaseUrl);
        signedIn();
        // The ranking leaves only once the loading sign has been looked at: a quick reply would hide it first.
        var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (Http.HoldUntil(server.BaseUrl + "getweeklycups/", send.Task))
        {
            openWeekly();
            Assert.True(weekly.loadingObject!.ActiveSelf);
            send.SetResult();
            waitForList();
        }

        Assert.Equal(filled, linesShown(weekly.rankRecords));
        Assert.Equal(("Your Rank: 3", "88"), (weekly.myRankTxt!.Text, weekly.myCupsTxt!.Text));
        Assert.False(weekly.noRankNotice!.ActiveSelf);
        // Lines follow the order of the rows: index 1 holds rank 2, with 200 - 2 = 198 cups.
        Assert.Equal(("P2", "198"), (weekly.rankRecords[1]!.usernameTxt!.Text, weekly.rankRecords[1]!.cupsTxt!.Text));
    }

    [Fact]
    public void A_player_of_rank_0_reads_no_ranking_with_the_notice()
    {
        using var server = scriptedServer(ranking: ranking("{\"rank\":0,\"weekly_cups\":4,\"min_top_cups\":50}", []));
        startClient(server.BaseUrl);
        signedIn();
        openWeekly();
        waitForList();
        Assert.Equal("[ No Ranking ]", weekly.myRankTxt!.Text);
        Assert.True(weekly.noRankNotice!.ActiveSelf);
        // The lowest cups of the ranking are stored for later openings, where they decide whether
        // a kept list may be shown again.
        Assert.Equal(50, Prefs.GetInt("min_top_cups"));
        Assert.Equal(0, linesShown(weekly.rankRecords));
    }

    /// <summary>
    /// A row's rank 0 stands for first place, unlike rank 0 in the player's own entry, which means
    /// no ranking.
    /// </summary>
    [Fact]
    public void Rank_0_reads_1_and_the_top_three_take_the_top_colour_and_the_players_own_line_is_marked_in_green()
    {
        using var server = scriptedServer(ranking: ranking("{\"rank\":2,\"weekly_cups\":90}",
            [row(0, "Ann", 120, avatar: "7"), row(2, "Me", 90, "u-me"), row(4, "Bo", 60)]));
        // The signed-in id equals the second row's user_id, and that is what marks the line as the
        // player's own.
        startClient(server.BaseUrl);
        signedIn("u-me", "Me");
        openWeekly();
        waitForList();
        host.Step();

        var lines = weekly.rankRecords;
        Assert.Equal(("#1", "2", "4"), (lines[0]!.rankTxt!.Text, lines[1]!.rankTxt!.Text, lines[2]!.rankTxt!.Text));
        Assert.Equal("Me <color=#4BFF04FF>(You)</color>", lines[1]!.usernameTxt!.Text);
        Assert.Equal("Ann", lines[0]!.usernameTxt!.Text);
        // Ranks 0 and 2 share the top colour. Rank 4 is outside the top three although it stands
        // on the third line.
        Assert.Equal((lines[0]!.topColor, lines[0]!.topColor), (lines[0]!.usernameTxt!.Color, lines[1]!.usernameTxt!.Color));
        Assert.NotEqual(lines[2]!.topColor, lines[2]!.usernameTxt!.Color);
        Assert.Equal("avatar/7", lines[0]!.avatar!.avatarImg!.Picture);
    }

    /// <summary>
    /// A negative number, a string in exponent form, the largest int and an array: none is accepted
    /// as a rank.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("\"1e9\"")]
    [InlineData("2147483647")]
    [InlineData("[1]")]
    public void A_rank_out_of_range_reads_no_ranking_and_bad_cups_show_the_players_own(string sentRank)
    {
        using var server = scriptedServer(ranking: ranking(
            "{\"rank\":" + sentRank + ",\"weekly_cups\":-3,\"min_top_cups\":-1}", []));
        startClient(server.BaseUrl);
        signedIn();
        // These stand in for the refused values: -3 cups give way to the profile's 17, and a
        // lowest value of -1 must not overwrite the stored 40.
        Config.weeklyCups = 17;
        Prefs.SetInt("min_top_cups", 40);
        var lines = new List<string>();
        var sink = PitLark.Platform.Diagnostics.Log.Sink;
        // The sink may be called from another thread while a reply is handled, hence the lock
        // around the list.
        PitLark.Platform.Diagnostics.Log.Sink = (_, line) => { lock (lines) lines.Add(line); };
        try
        {
            openWeekly();
            waitForList();
        }
        finally { PitLark.Platform.Diagnostics.Log.Sink = sink; }

        Assert.Equal(("[ No Ranking ]", "17"), (weekly.myRankTxt!.Text, weekly.myCupsTxt!.Text));
        Assert.Equal(40, Prefs.GetInt("min_top_cups"));
        // One log line for each refused field, neither missing nor repeated.
        foreach (var key in new[] { "\"rank\"", "\"weekly_cups\"", "\"min_top_cups\"" })
            Assert.Single(lines, l => l.StartsWith("game server: " + key, StringComparison.Ordinal));
    }

    [Fact]
    public void Ranking_lines_show_only_values_a_ranking_can_hold()
    {
        // 300 characters are more than a name may have. The line then shows an empty name, not a
        // shortened one.
        string longName = new('W', 300);
        using var server = scriptedServer(ranking: ranking("{\"rank\":2,\"weekly_cups\":9}", [
            "{\"rank\":-4,\"avatar_url\":\"file:///etc/passwd\",\"username\":\"" + longName + "\",\"weekly_cups\":99999999999,\"user_id\":\"../x\"}",
            "{\"rank\":\"7\",\"avatar_url\":\"99\",\"username\":\"Bo\\u0007b\",\"weekly_cups\":\"12\",\"user_id\":\"u-bo\"}",
        ]));
        startClient(server.BaseUrl);
        signedIn("u-me", "Me");
        openWeekly();
        waitForList();

        var first = weekly.rankRecords[0]!;
        // Here the rank and the cups are strings that hold plain numbers and are accepted. Avatar
        // 99 falls back to 0, and the control character in the name empties it.
        var second = weekly.rankRecords[1]!;
        // A bad rank falls back to the line's place in the list.
        Assert.Equal(("1", "", "0", "avatar/0"), (first.rankTxt!.Text, first.usernameTxt!.Text, first.cupsTxt!.Text, first.avatar!.avatarImg!.Picture));
        Assert.Equal(("7", "", "12", "avatar/0"), (second.rankTxt!.Text, second.usernameTxt!.Text, second.cupsTxt!.Text, second.avatar!.avatarImg!.Picture));
    }

    /// <summary>
    /// With 30 as the ranking's lowest cups, 12 is below it and may use the kept list, while
    /// exactly 30 already counts as possibly ranked and asks again.
    /// </summary>
    [Theory]
    // Below the ranking's lowest cups, a list received 5 minutes ago is shown again; at 11 minutes it is asked anew.
    [InlineData(5 * 60, 12, false)]
    [InlineData(11 * 60, 12, true)]
    // A player who may be in the ranking always gets a fresh list.
    [InlineData(5 * 60, 30, true)]
    public void The_kept_list_serves_for_ten_minutes_a_player_below_the_ranking(int ageSeconds, int myCups, bool asks)
    {
        using var server = scriptedServer(ranking: ranking("{\"rank\":0,\"weekly_cups\":12}", [row(1, "Fresh", 99)]));
        startClient(server.BaseUrl);
        signedIn();
        Config.weeklyCups = myCups;
        Prefs.SetInt("min_top_cups", 30);
        // The age is set by moving the stored stamp back, so the clock itself stays at NOW.
        Prefs.SetInt("weeklycup_last_update", Config.getCurrentTimeStamp() - ageSeconds);
        Prefs.SetString("weeklycup_string", ranking("{\"rank\":0,\"weekly_cups\":12}", [row(1, "Kept", 77)]));
        host.WaitFor(() => Http.PendingCount == 0);
        // Forgets the requests made by signing in, so the check below sees only what opening the
        // panel sends.
        server.Requests.Clear();

        openWeekly();
        // A kept list is on screen after the single frame that openWeekly runs, with no loading
        // sign to wait for.
        if (asks) waitForList();
        else Assert.False(weekly.loadingObject!.ActiveSelf);

        Assert.Equal(asks ? "Fresh" : "Kept", weekly.rankRecords[0]!.usernameTxt!.Text);
        Assert.Equal(asks, server.Requests.Any(r => r.Path.StartsWith("/getweeklycups/", StringComparison.Ordinal)));
        // The stamp reads now in all three cases, also when the kept list was shown and nothing
        // was sent.
        Assert.Equal(Config.getCurrentTimeStamp(), Prefs.GetInt("weeklycup_last_update"));
    }

    [Fact]
    public void Legends_and_the_previous_week_come_from_the_kept_weekly_result_and_the_tiers_from_the_profile()
    {
        // The second legend has no weekly_cups_id, to pin what its line shows without one.
        AccountManager.lastWeeklyCupsInfo = envelope("{\"legends\":[" +
            "{\"weekly_cups_id\":\"41\",\"avatar_url\":\"3\",\"username\":\"Old King\",\"weekly_cups\":500,\"user_id\":\"u-k\"}," +
            "{\"avatar_url\":\"4\",\"username\":\"No Week\",\"weekly_cups\":20,\"user_id\":\"u-n\"}]," +
            "\"weekly_ranks\":[" + row(1, "Top", 300) + "," + row(2, "Second", 250) + "," + row(3, "Third", 200) + "]}");
        // Marks the kept result as just received. No scripted server runs in this test, so the
        // lists can come only from the text above.
        AccountManager.lastSendingBattleResultTime = Config.getCurrentTimeStamp();
        // Nine awards, listed by rank. They fall into the six tiers checked at the end: two of
        // rank 1, one each of 3, 7, 15 and 40, and three of 90.
        foreach (int rank in new[] { 1, 1, 3, 7, 15, 40, 90, 90, 90 }) Config.addWeeklyCupsAward(rank);
        startClient();
        openDashboard();

        host.ClickWidget("LegendButton");
        host.Step();
        var legends = dash.legendaryPanel!.GetComponent<LegendCupsPanel>()!.rankRecords;
        Assert.Equal(2, linesShown(legends));
        // A legend's first column holds the id of its week, 41, not a place. Without an id the
        // line reads #1.
        Assert.Equal(("41", "Old King", "500"), (legends[0]!.rankTxt!.Text, legends[0]!.usernameTxt!.Text, legends[0]!.cupsTxt!.Text));
        Assert.Equal("#1", legends[1]!.rankTxt!.Text);

        host.ClickWidget("LegendClose");
        host.ClickWidget("PreviousTopButton");
        host.Step();
        var leaders = dash.previousTopCupsPanel!.GetComponent<PreviousCupsUI>()!.rankRecords;
        Assert.Equal(3, linesShown(leaders));
        Assert.Equal(("3", "Third"), (leaders[2]!.rankTxt!.Text, leaders[2]!.usernameTxt!.Text));

        host.ClickWidget("PreviousClose");
        host.ClickWidget("MyCupsButton");
        host.Step();
        var tiers = dash.mycupsPanel!.GetComponent<MyCupsPanel>()!.cupsTxts.Select(t => t!.Text);
        Assert.Equal(["2", "1", "1", "1", "1", "3"], tiers);
        host.ClickWidget("MyCupsClose");
        Assert.False(isShown(dash.mycupsPanel));
    }
}
