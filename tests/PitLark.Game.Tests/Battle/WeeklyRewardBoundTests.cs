/*
 * Checks that a weekly result pays at most WeeklyRewards.MAX_REWARDS rewards, first through the
 * dashboard and then by calling WeeklyRewards.readReply directly. The dashboard test swaps
 * Prefs.Store for a SQLite store, lets the reply arrive without running a frame, and then runs one
 * frame so that its store transactions can be counted. The second test gives every reward a
 * different value, so the total shows which ones were read.
 */
using System.Diagnostics;
using System.Text;
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using Xunit.Abstractions;

namespace PitLark.Game.Tests.Battle;

/// <summary>A weekly result with far more rewards than a player can earn, credited from a real SQLite profile.</summary>
public sealed class WeeklyRewardBoundTests(ITestOutputHelper output) : DashboardFixture
{
    [Fact]
    public void Ten_thousand_rewards_credit_the_first_hundred_once_in_one_store_transaction()
    {
        var rewards = new StringBuilder("{\"weekly_cups_id\":\"9\",\"rewards\":[");
        for (int i = 0; i < 10_000; i++) rewards.Append(i == 0 ? "" : ",").Append("{\"reward_rubies\":3,\"reward_rank\":1}");
        using var server = scriptedServer(weeklyResult: envelope(rewards.Append("]}").ToString()));
        var folder = Directory.CreateTempSubdirectory("pitlark-rewards-");
        var memory = Prefs.Store;
        using var store = new SqliteKeyValueStore(Path.Combine(folder.FullName, "prefs.db"));
        // The store is swapped before anything is written to the profile, so the 5 rubies and the
        // rewards land in the same database.
        Prefs.Store = store;
        try
        {
            Config.setRuby(5);
            startClient(server.BaseUrl);
            signedIn();
            // The client's own first request (the classic targets) settled first: the next reply is the weekly result.
            Assert.True(host.WaitFor(() => Http.PendingCount == 0));
            openDashboard();
            // The weekly result and the status check are both in: the next frame takes them.
            Assert.True(SpinWait.SpinUntil(() => Http.PendingCount > 0 && Http.ReadyCount == Http.PendingCount, TimeSpan.FromSeconds(15)),
                "the weekly result should arrive");

            long before = store.Transactions;
            var frame = Stopwatch.StartNew();
            host.Step();
            frame.Stop();
            // The time is only printed. No limit is set, as it would depend on the machine.
            output.WriteLine($"the frame that took the reply in ran {frame.Elapsed.TotalMilliseconds:0.0} ms");

            Assert.True(isShown(dash.rewardValuePanel));
            // Rubies and rank awards share one transaction. Saving them one by one would raise
            // this count with the number of rewards.
            Assert.Equal(1, store.Transactions - before);
            // With the limit of 100 this is 5 + 3 * 100 = 305, not the 30,005 that all rewards
            // would give.
            Assert.Equal(5 + 3 * WeeklyRewards.MAX_REWARDS, Config.getRuby());
            Assert.Equal(WeeklyRewards.MAX_REWARDS, Config.getWeeklyCupsAward(1));
            Assert.Equal(("300", "1st", "[9]"), (dash.gemsAwardTxt!.Text, dash.rankAwardTxt!.Text, dash.weekIdAwardTxt!.Text));

            // Opened again within the hour, the kept copy credits nothing.
            openDashboard();
            host.Step(3);
            // Still 305. Crediting the kept copy a second time would give 605.
            Assert.Equal(5 + 3 * WeeklyRewards.MAX_REWARDS, Config.getRuby());
        }
        finally
        {
            // The former store goes back first, so Prefs does not point at a disposed one. The
            // store is closed before its folder is deleted.
            Prefs.Store = memory;
            store.Dispose();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_hundred_rewards_are_all_read_and_the_hundred_and_first_is_said_once()
    {
        // Reward i pays i rubies for rank i, one reward more than the limit.
        var list = string.Join(",", Enumerable.Range(1, WeeklyRewards.MAX_REWARDS + 1)
            .Select(i => "{\"reward_rubies\":" + i + ",\"reward_rank\":" + i + "}"));
        var lines = new List<string>();
        var sink = PitLark.Platform.Diagnostics.Log.Sink;
        PitLark.Platform.Diagnostics.Log.Sink = (_, line) => lines.Add(line);
        WeeklyRewards? read;
        try
        {
            read = WeeklyRewards.readReply(envelope("{\"rewards\":[" + list + "]}"));
        }
        finally
        {
            PitLark.Platform.Diagnostics.Log.Sink = sink;
        }
        Assert.NotNull(read);
        // 1 + 2 + ... + 100 = 5050. Had the last reward been read too, the total would be 5151 and
        // the last rank 101.
        Assert.Equal((5050, 100, 1), (read!.total, read.lastRank, read.ignored));
        Assert.Single(lines, l => l.Contains("101 rewards"));
    }
}
