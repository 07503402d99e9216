/*
 * Checks the numbers that drive progress: level targets, experience, rubies, best scores, weekly
 * awards, and the gift and advert switches. ProfileFixture supplies an empty store and
 * start-of-run state, so each test sets only the values it needs and reads the outcome through
 * Config or the raw key. Targets come from a built-in formula until an AccountManager exists, and
 * then from a stored table.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Profile;

public class ProgressionTests : ProfileFixture
{
    /// <summary>
    /// The target is 270 × T + 545 × level + 105, where T is (level − 1)(level − 2) / 2 up to level
    /// 26 and 17 × level − 125 from 27 on. Level 4 has T = 3, so 810 + 2180 + 105 = 3095. From
    /// level 27 each step adds a flat 5135, as 105000 to 110135 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 650)]
    [InlineData(2, 1195)]
    [InlineData(3, 2010)]
    [InlineData(4, 3095)]
    [InlineData(5, 4450)]
    [InlineData(10, 15275)]
    [InlineData(20, 57175)]
    [InlineData(26, 95275)]
    [InlineData(27, 105000)]
    [InlineData(28, 110135)]
    [InlineData(50, 223105)]
    [InlineData(100, 479855)]
    [InlineData(250, 1250105)]
    public void The_built_in_formula_gives_the_classic_targets(int level, int target)
    {
        Assert.Equal(target, Config.getTargetDollar(level));
    }

    [Fact]
    public void The_formula_switches_branch_between_levels_26_and_27()
    {
        // Level 26: (25 × 24) / 2 = 300; level 27: 17 × 27 − 125 = 334 instead of 325.
        Assert.Equal(270 * 300 + 545 * 26 + 105, Config.getTargetDollar(26));
        // T rises by 34 here, where one level earlier it rose by 24, so moving the boundary by one
        // level changes a target.
        Assert.Equal(270 * 334 + 545 * 27 + 105, Config.getTargetDollar(27));
    }

    [Fact]
    public void Level_zero_means_the_current_level_of_the_current_mode()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(4);
        // The answer is the same 3095 that level 4 gives when asked for directly.
        Assert.Equal(3095, Config.getTargetDollar(0));
    }

    [Fact]
    public void The_game_server_clients_table_answers_once_the_client_exists()
    {
        // The entry at index n is the target of level n, here n × 1000, with index 0 filled so the
        // levels need no shift.
        Prefs.SetString("classic_string_target", "[" + string.Join(",", Enumerable.Range(0, 1001).Select(l => l * 1000)) + "]");
        Config.setClassicMode();
        Config.setCurrentLevel(8);
        // The table is already stored, yet the formula still answers: without the client, storing
        // it changes nothing.
        Assert.Equal(15275, Config.getTargetDollar(10));

        using (World.BeginBuild()) new GameObject("AccountManager").AddComponent<AccountManager>();

        Assert.Equal(3000, Config.getTargetDollar(3));
        // Zero is turned into the current level, 8, before the table is consulted, so entry 0 is
        // not what comes back.
        Assert.Equal(8000, Config.getTargetDollar(0));
    }

    /// <summary>
    /// Level L starts at 4 × L² experience, and the second number is the start of L + 1. At 143 the
    /// level is 5 and the next starts at 4 × 36 = 144; at 144 it is 6 and the next starts at 4 × 49
    /// = 196.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(3, 0, 4)]
    [InlineData(4, 1, 16)]
    [InlineData(15, 1, 16)]
    [InlineData(16, 2, 36)]
    [InlineData(35, 2, 36)]
    [InlineData(36, 3, 64)]
    [InlineData(143, 5, 144)]
    [InlineData(144, 6, 196)]
    public void Experience_gives_the_player_level_and_the_next_levels_start(int exp, int level, int next)
    {
        Config.exp = exp;
        Assert.Equal(level, Config.levelExp);
        Assert.Equal(next, Config.calculateNextLevel());
    }

    /// <summary>
    /// A thousand dollars make one ruby and the rest is lost. Rounding is towards zero, so -1500
    /// gives -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(2999, 2)]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(-1500, -1)]
    public void Rubies_from_dollars_truncate(int dollars, int rubies)
    {
        Assert.Equal(rubies, Config.getRubyFromDollars(dollars));
    }

    [Fact]
    public void The_consolation_rubies_are_the_current_level()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(17);
        Assert.Equal(17, Config.getRubyFromMaxLevel());
    }

    /// <summary>
    /// A tie does not count: 5000 against 5000 is refused and leaves the profile unmarked, so only
    /// a real gain triggers an update.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, false, 5000)]
    [InlineData(4999, 5000, true, 5000)]
    [InlineData(6000, 5000, false, 6000)]
    public void A_classic_result_is_kept_only_when_it_beats_the_best(int stored, int offered, bool answer, int best)
    {
        Config.setClassicMode();
        Prefs.SetInt("high_score", stored);
        Assert.Equal(answer, Config.setHighScore(offered));
        Assert.Equal(best, Config.getHighScore());
        Assert.Equal(answer, Config.isShouldUpdate);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Outside_classic_mode_no_score_is_kept(int mode)
    {
        Config.setGameMode(mode);
        Assert.False(Config.setHighScore(1_000_000));
        Assert.False(Prefs.HasKey("high_score"));
        Assert.False(Config.isShouldUpdate);
    }

    /// <summary>
    /// The number in the key is the last rank of the tier above: ranks 4 to 10 come after 3 and use
    /// weekly_award_3. Rank 1, zero and negative ranks share weekly_award_0, and everything past 50
    /// falls into weekly_award_50.
    /// </summary>
    [Theory]
    [InlineData(0, "weekly_award_0")]
    [InlineData(-4, "weekly_award_0")]
    [InlineData(1, "weekly_award_0")]
    [InlineData(2, "weekly_award_1")]
    [InlineData(3, "weekly_award_1")]
    [InlineData(4, "weekly_award_3")]
    [InlineData(10, "weekly_award_3")]
    [InlineData(11, "weekly_award_10")]
    [InlineData(20, "weekly_award_10")]
    [InlineData(21, "weekly_award_20")]
    [InlineData(50, "weekly_award_20")]
    [InlineData(51, "weekly_award_50")]
    [InlineData(5000, "weekly_award_50")]
    public void A_rank_selects_its_weekly_reward_tier(int rank, string key)
    {
        Config.addWeeklyCupsAward(rank);
        // The second call shows that awards are counted up, not just switched on.
        Config.addWeeklyCupsAward(rank);
        Assert.Equal(2, Prefs.GetInt(key));
        Assert.Equal(2, Config.getWeeklyCupsAward(rank));
    }

    [Fact]
    public void Weekly_cups_also_count_towards_the_lifetime_total()
    {
        Config.weeklyCups = 10;
        Config.lifetimeCups = 40;
        Config.addWeeklyCups(3);
        Assert.Equal(13, Prefs.GetInt("weekly_cups"));
        Assert.Equal(43, Prefs.GetInt("lifetime_cups"));
    }

    [Fact]
    public void The_rating_gift_is_never_offered_again_once_taken()
    {
        Assert.False(Config.getIsRateForGift());
        Config.setRateGiftAvailable(true);
        Assert.Equal(1, Prefs.GetInt("rate_for_gift"));
        Assert.True(Config.getIsRateForGift());

        // Once taken, the gift is no longer offered, although it was made available just before.
        Config.setRatedGift();
        Assert.True(Config.getRatedForGift());
        Assert.False(Config.getIsRateForGift());

        Config.setRateGiftAvailable(false);
        Assert.Equal(0, Prefs.GetInt("rate_for_gift"));
    }

    [Fact]
    public void The_rewarded_video_mark_takes_the_number_of_plays()
    {
        Config.addNumberOfPlay(4);
        Config.addNumberOfPlay(2);
        Config.updateRewardedVideoNum();
        Assert.Equal(6, Prefs.GetInt("last_reward_video"));
        Assert.Equal(6, Config.lastRewardedVideoAdsNum);
        Assert.False(Config.isRewardedVideoAdmobAvailable());
    }

    [Fact]
    public void The_advert_switch_reads_true_when_never_stored_and_follows_writes()
    {
        // Memory starts at false so that the true below can only come from setupShowingAds.
        Config.isShowingAds = false;
        Config.setupShowingAds();
        Assert.True(Config.isShowingAds);

        Config.setShowingAds(false);
        Assert.False(Config.isShowingAds);
        Assert.Equal(0, Prefs.GetInt("is_showing_ads", -1));
        // Assigning the property changes memory only; the next setup brings back the stored 0.
        // setShowingAds is the call that changes both.
        Config.isShowingAds = true;
        Config.setupShowingAds();
        Assert.False(Config.isShowingAds);
    }

    [Fact]
    public void Reset_item_effect_clears_all_six_shop_items()
    {
        Config.isItemBoostDiamond = Config.isItemBoostGold = Config.isItemBoostRock = true;
        Config.isItemLucky = Config.isItemStrength = Config.isItemTimer = true;
        Config.resetItemEffect();
        Assert.False(Config.isItemBoostDiamond || Config.isItemBoostGold || Config.isItemBoostRock
            || Config.isItemLucky || Config.isItemStrength || Config.isItemTimer);
    }

    /// <summary>
    /// 11, 12 and 13 take "th" by their last two digits, so 111 does too, while 101 and 1001 go by
    /// the last digit. Negative ranks follow the digits without the sign: -2 gives "-2nd" and -11
    /// gives "-11th".
    /// </summary>
    [Theory]
    [InlineData(0, "0th")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(1001, "1001st")]
    [InlineData(-2, "-2nd")]
    [InlineData(-11, "-11th")]
    public void Ranks_read_as_english_ordinals(int rank, string text)
    {
        Assert.Equal(text, rank.DisplayWithSuffix());
    }
}
