/*
 * Pins down how Config turns stored preferences into player state: defaults, clamped ranges,
 * per-mode keys, flags, rubies, dynamite and account data. The tests work from both ends: they
 * write raw numbers with Prefs and read through Config, or change through Config and check the raw
 * key. Prefs.Store is the state both sides share, so key names spelled out here are part of what
 * is tested. Level and money depend on the mode selected last, so a test that names a mode_0_ key
 * selects classic mode first. Tests that swap Prefs.Store or Log.Sink put the old one back in a
 * finally block.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Profile;

public class ConfigTests : ProfileFixture
{
    /// <summary>
    /// Nothing is written before these reads, so each value is what Config answers for a key that
    /// is missing.
    /// </summary>
    [Fact]
    public void A_first_start_reads_the_documented_defaults_in_every_mode()
    {
        Assert.Equal(50, Config.getRuby());
        Assert.Equal(2, Config.getItemQuantityBomb());
        Assert.Equal(2, Config.skillRockAmount);
        Assert.Equal(2, Config.skillGoldAmount);
        Assert.Equal(2, Config.skillDiamondAmount);
        Assert.Equal(1, Config.maxLevel);
        Assert.Equal(0, Config.getHighScore());
        Assert.Equal(1, Config.getChallengeStar(1));
        Assert.Equal(1, Config.getChallengeStar(137));
        Assert.Equal("unknown", Config.getUserID());
        Assert.Equal("[ Guest ]", Config.getUsername());
        Assert.Equal("0", Config.getUserAvatarURL());
        Assert.Equal("unknown", Config.getUserEmail());
        Assert.False(Config.isUserExist);
        Assert.False(Config.isShouldUpdate);
        // Level and money keys carry the mode's prefix, so their defaults are checked under
        // mode_0_, mode_1_ and mode_2_ in turn.
        for (int mode = 0; mode <= 2; mode++)
        {
            Config.setGameMode(mode);
            Assert.Equal(1, Config.getCurrentLevel());
            Assert.Equal(0, Config.getCurrentDollar());
        }
    }

    /// <summary>
    /// Each row gives a key, the raw number stored and what Config must answer. Both ends of the
    /// ranges appear: a level of 0 reads as 1, seven stars read as 3, and experience, unlike
    /// rubies, has a negative lower bound. 2,000,999,989 is 1,999,999,990 + 999,999, a ruby sum
    /// that still fits in an int, so it has to be caught by the range and not by a wrapped sign.
    /// </summary>
    [Theory]
    [InlineData("ruby_total", -5, 0)]
    [InlineData("ruby_total", int.MinValue, 0)]
    [InlineData("ruby_total", 2_000_999_989, Config.MAX_STORED_AMOUNT)]
    [InlineData("mode_0_current_level", 0, 1)]
    [InlineData("mode_0_current_level", int.MaxValue, Config.MAX_STORED_LEVEL)]
    [InlineData("mode_0_current_dollar", -1, 0)]
    [InlineData("max_level", -3, 1)]
    [InlineData("item_bomb_num", 2_000_000_000, Config.MAX_STORED_COUNT)]
    [InlineData("challenge_star_4", 7, 3)]
    [InlineData("gm_exp", int.MinValue, -Config.MAX_STORED_AMOUNT)]
    [InlineData("weekly_cups", -9, 0)]
    public void A_stored_number_outside_its_range_reads_clamped_into_it_with_one_log_line(string key, int stored, int expected)
    {
        // The level and money getters build their key from the current mode, so classic must be
        // selected for them to read the mode_0_ rows.
        Config.setClassicMode();
        Prefs.SetInt(key, stored);
        var lines = new List<string>();
        // The sink is swapped for a list while the reads run; the finally block restores it so
        // that later log lines don't end up here.
        var sink = PitLark.Platform.Diagnostics.Log.Sink;
        PitLark.Platform.Diagnostics.Log.Sink = (_, line) => lines.Add(line);
        try
        {
            // Maps a row's key to the getter that reads it. Keys without an arm fall through to
            // the stars of stage 4, so a new row needs its own arm or it will check the wrong
            // value.
            int read() => key switch
            {
                "ruby_total" => Config.getRuby(),
                "mode_0_current_level" => Config.getCurrentLevel(),
                "mode_0_current_dollar" => Config.getCurrentDollar(),
                "max_level" => Config.maxLevel,
                "item_bomb_num" => Config.getItemQuantityBomb(),
                "gm_exp" => Config.exp,
                "weekly_cups" => Config.weeklyCups,
                _ => Config.getChallengeStar(4),
            };
            // The value is read twice on purpose: both reads must clamp alike, while the count
            // after the finally block allows one log line for the two together.
            Assert.Equal(expected, read());
            Assert.Equal(expected, read());
        }
        finally
        {
            PitLark.Platform.Diagnostics.Log.Sink = sink;
        }
        // Only lines that name the key count, so other log output can't upset the check.
        Assert.Single(lines, l => l.Contains(key));
    }

    [Fact]
    public void Rubies_stored_wider_than_an_int_read_as_a_full_purse_not_the_wrapped_low_bits()
    {
        // A real database file is needed because Prefs.SetInt takes an int and could not store a
        // number this wide.
        var folder = Directory.CreateTempSubdirectory("pitlark-wide-");
        var path = Path.Combine(folder.FullName, "prefs.db");
        var memory = Prefs.Store;
        try
        {
            // Creates the table and the row, then closes the store. Without the row the UPDATE
            // below would match nothing and change nothing, with no error.
            using (var store = new SqliteKeyValueStore(path)) store.SetInt("ruby_total", 0);
            // With pooling off, disposing the connection closes the file, so no pooled handle is
            // left to get in the way of deleting the folder.
            using (var sql = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                sql.Open();
                using var command = sql.CreateCommand();
                command.CommandText = "UPDATE prefs SET value = 9999999999 WHERE key = 'ruby_total';";
                command.ExecuteNonQuery();
            }
            using var reopened = new SqliteKeyValueStore(path);
            Prefs.Store = reopened;
            // 9,999,999,999 wraps to 1,410,065,407 in 32 bits.
            Assert.Equal(Config.MAX_STORED_AMOUNT, Config.getRuby());
            // Adding must start from the clamped amount as well: a full purse plus 5 stays full.
            Config.addRuby(5);
            Assert.Equal(Config.MAX_STORED_AMOUNT, Config.getRuby());
        }
        finally
        {
            // The reopened store is declared inside the try block, so it is already disposed when
            // this runs and the database file can be deleted.
            Prefs.Store = memory;
            folder.Delete(recursive: true);
        }
    }

    private const int FULL = Config.MAX_STORED_AMOUNT, FULL_COUNT = Config.MAX_STORED_COUNT;

    /// <summary>Each stored sum: what is held, the change, and what it reads as afterwards (at its bound, never wrapped).</summary>
    public static TheoryData<string, int, Action, Func<int>, int> Sums => new()
    {
        { "rubies plus a reward past the purse", 1_999_999_990, () => Config.addRuby(999_999), Config.getRuby, FULL },
        { "rubies plus the largest int", FULL, () => Config.addRuby(int.MaxValue), Config.getRuby, FULL },
        { "rubies minus more than held", 10, () => Config.addRuby(int.MinValue), Config.getRuby, 0 },
        { "rubies set past the purse", 0, () => Config.setRuby(int.MaxValue), Config.getRuby, FULL },
        { "money set past what a run carries", 0, () => Config.setCurrentDollar(int.MaxValue), Config.getCurrentDollar, FULL },
        { "best score past the bound", 0, () => Config.setHighScore(int.MaxValue), Config.getHighScore, FULL },
        { "dynamite", FULL_COUNT - 1, () => Config.addItemQuantityBomb(int.MaxValue), Config.getItemQuantityBomb, FULL_COUNT },
        { "gold skill", FULL_COUNT, () => Config.skillGoldAmount += 5, () => Config.skillGoldAmount, FULL_COUNT },
        { "rock skill", FULL_COUNT, () => Config.skillRockAmount += 2, () => Config.skillRockAmount, FULL_COUNT },
        { "diamond skill", FULL_COUNT, () => Config.skillDiamondAmount += 1, () => Config.skillDiamondAmount, FULL_COUNT },
        { "games played", FULL, () => Config.addNumberOfPlay(int.MaxValue), Config.getNumOfPlay, FULL },
        { "experience up", FULL, () => Config.exp += 2, () => Config.exp, FULL },
        { "experience down", -FULL, () => Config.exp -= 1, () => Config.exp, -FULL },
        { "battles", FULL, () => Config.numOfBattle += 1, () => Config.numOfBattle, FULL },
        { "wins", FULL, () => Config.numOfWin += 1, () => Config.numOfWin, FULL },
        { "losses", FULL, () => Config.numOfLose += 1, () => Config.numOfLose, FULL },
        { "videos watched", FULL, () => Config.WatchVideocount += 1, () => Config.WatchVideocount, FULL },
        { "paid continues", FULL, () => Config.saveMeCount = Config.saveMeCount + 1, () => Config.saveMeCount, FULL },
        { "weekly cups", FULL - 1, () => Config.addWeeklyCups(int.MaxValue), () => Config.weeklyCups, FULL },
        { "lifetime cups", FULL, () => Config.addWeeklyCups(3), () => Config.lifetimeCups, FULL },
        { "cups not yet reported", -FULL, () => Config.weeklyTmpCupsToSubmit += -2, () => Config.weeklyTmpCupsToSubmit, -FULL },
        { "first-place rewards", FULL, () => Config.addWeeklyCupsAward(1), () => Config.getWeeklyCupsAward(1), FULL },
        { "a day counter past the top", int.MaxValue, () => Prefs.SetInt("n", Config.countPlus(Prefs.GetInt("n"), 1)), () => Prefs.GetInt("n"), FULL },
        { "a day counter past the bottom", int.MinValue, () => Prefs.SetInt("n", Config.countPlus(Prefs.GetInt("n"), -1)), () => Prefs.GetInt("n"), 0 },
    };

    /// <summary>
    /// Runs each row of Sums: store the held amount, apply the change, read the result. A new row
    /// must also have its key in the list below, or its sum starts from the default instead of from
    /// the held amount.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sums))]
    public void Every_stored_sum_saturates_at_its_range(string sum, int held, Action change, Func<int> read, int expected)
    {
        // The money row reads and writes through the current mode, and the list below seeds
        // mode_0_current_dollar.
        Config.setClassicMode();
        // Each sum's key holds the starting value (the table's reads name the key they read).
        foreach (var key in new[] { "ruby_total", "mode_0_current_dollar", "high_score", "item_bomb_num", "skill_gold_amount",
                     "skill_rock_amount", "skill_diamond_amount", "number_of_play", "gm_exp", "num_of_battle", "num_of_win",
                     "num_of_lose", "Watch_Video_count", "save_me_count", "weekly_cups", "lifetime_cups", "tmp_weekly_cups",
                     "weekly_award_0", "n" })
            Prefs.SetInt(key, held);
        // All the keys now hold the same number, even where it is out of range for some of them;
        // only the one behind this row's read matters. For dynamite, FULL_COUNT - 1 plus
        // int.MaxValue would wrap to a negative number in plain int arithmetic, but must read as
        // FULL_COUNT.
        change();
        // The message carries the row's name, because the delegates in the test data don't tell
        // which sum failed.
        Assert.True(expected == read(), $"{sum}: expected {expected}, read {read()}");
    }

    /// <summary>
    /// Mode 7 shows that the number is not checked against the known modes: it gets the prefix
    /// mode_7_ and counts as neither challenge nor battle.
    /// </summary>
    [Theory]
    [InlineData(0, "mode_0_", false, false)]
    [InlineData(1, "mode_1_", true, false)]
    [InlineData(2, "mode_2_", false, true)]
    [InlineData(7, "mode_7_", false, false)]
    public void Setting_the_mode_sets_its_key_prefix(int mode, string prefix, bool challenge, bool battle)
    {
        Config.setGameMode(mode);
        Assert.Equal(mode, Config.getGameMode());
        Assert.Equal(prefix, Config.gameModePrefix);
        Assert.Equal(challenge, Config.isChallengeMode());
        Assert.Equal(battle, Config.isBattleMode());
    }

    [Fact]
    public void Each_mode_keeps_its_own_level_and_money()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(3);
        Config.setCurrentDollar(900);

        Config.setChallengeMode();
        Config.setCurrentLevel(7);
        Assert.Equal(7, Prefs.GetInt("mode_1_current_level"));
        // A level written in challenge mode must create no key for a mode that has not been used
        // yet.
        Assert.False(Prefs.HasKey("mode_2_current_level"));
        Assert.Equal(3, Prefs.GetInt("mode_0_current_level"));

        Config.setBattleMode();
        Config.setCurrentLevel(12);
        Config.setCurrentDollar(40);
        Assert.Equal(12, Prefs.GetInt("mode_2_current_level"));
        Assert.Equal(40, Prefs.GetInt("mode_2_current_dollar"));
        // Battle money was written, but challenge money never was, so its key is still missing and
        // the read further down gives the default of 0.
        Assert.False(Prefs.HasKey("mode_1_current_dollar"));

        Config.setChallengeMode();
        Assert.Equal(7, Config.getCurrentLevel());
        Assert.Equal(0, Config.getCurrentDollar());

        Config.setClassicMode();
        Assert.Equal(3, Config.getCurrentLevel());
        Assert.Equal(900, Config.getCurrentDollar());
        // The resets act on the selected mode alone: classic goes back to level 1 and no money
        // while challenge keeps level 7.
        Config.resetCurrentLevel();
        Config.resetCurrentDollar();
        Assert.Equal(1, Prefs.GetInt("mode_0_current_level"));
        Assert.Equal(0, Prefs.GetInt("mode_0_current_dollar"));
        Assert.Equal(7, Prefs.GetInt("mode_1_current_level"));
    }

    /// <summary>
    /// Any number but 1 counts as false, so 2 and -1 do not pass as true the way a test for
    /// non-zero would let them.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_boolean_reads_true_only_when_exactly_one(int stored, bool expected)
    {
        foreach (var key in new[] { "Continue", "is_should_update", "need_update_avatar", "allow_push_notification", "is_user_exist", "rated_for_giftbox" })
            Prefs.SetInt(key, stored);
        Prefs.SetInt("rate_for_gift", stored);
        Prefs.SetInt("is_showing_ads", stored);

        Assert.Equal(expected, Config.isContinue);
        Assert.Equal(expected, Config.isShouldUpdate);
        Assert.Equal(expected, Config.needUpdateAvatar);
        Assert.Equal(expected, Config.allowPushNotification);
        Assert.Equal(expected, Config.isUserExist);
        Assert.Equal(expected, Config.getRatedForGift());
        // The advertising switch is checked after this call, which takes up the stored number; the
        // other flags are read directly.
        Config.setupShowingAds();
        Assert.Equal(expected, Config.isShowingAds);
    }

    [Fact]
    public void A_boolean_write_stores_one_or_zero()
    {
        Config.isContinue = true;
        // The fallback of -5 tells a stored 0 from a missing key, so the write of false is proven
        // too.
        Assert.Equal(1, Prefs.GetInt("Continue", -5));
        Config.isContinue = false;
        Assert.Equal(0, Prefs.GetInt("Continue", -5));
    }

    [Fact]
    public void Max_level_only_grows_and_marks_the_profile_changed_when_it_does()
    {
        // Seeded through Prefs, since raising the level through Config would already mark the
        // profile as changed.
        Prefs.SetInt("max_level", 5);
        Config.maxLevel = 3;
        Config.maxLevel = 5;
        Assert.Equal(5, Config.maxLevel);
        // Neither the lower level nor the equal one may mark the profile; the missing key shows
        // the flag was not written at all.
        Assert.False(Prefs.HasKey("is_should_update"));

        Config.maxLevel = 6;
        Assert.Equal(6, Prefs.GetInt("max_level"));
        Assert.True(Config.isShouldUpdate);
    }

    /// <summary>
    /// Removal is all or nothing: taking 10 from 9 answers false and leaves 9, while taking 10 from
    /// 10 is allowed and leaves 0. The changed mark is set even when the removal is refused.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true, 0)]
    [InlineData(9, 10, false, 9)]
    [InlineData(50, 0, true, 50)]
    public void Removing_rubies_refuses_to_go_below_zero_and_marks_the_profile_either_way(int held, int remove, bool answer, int left)
    {
        Prefs.SetInt("ruby_total", held);
        Assert.Equal(answer, Config.removeRuby(remove));
        Assert.Equal(left, Config.getRuby());
        Assert.Equal(1, Prefs.GetInt("is_should_update"));
    }

    [Fact]
    public void Removing_rubies_tells_the_battle_display_nothing_without_a_game_controller()
    {
        var ruby = new GameObject("TxtRuby").AddComponent<UIText>();
        ruby.Text = "-";
        var display = new GameObject("BattleScore").AddComponent<BattleUI>();
        display.rubyTxts.Add(ruby);

        // The dash stands for untouched text. With no GameManager built the display must keep it,
        // yet the removal itself still counts: the default 50 less 5 is 45.
        Assert.True(Config.removeRuby(5));
        Assert.Equal("-", ruby.Text);
        Assert.Equal(45, Config.getRuby());
    }

    [Fact]
    public void Adding_and_setting_rubies_marks_the_profile_changed()
    {
        // The purse starts at its default of 50, hence 75.
        Config.addRuby(25);
        Assert.Equal(75, Config.getRuby());
        Assert.True(Config.isShouldUpdate);

        // Cleared so that the last check proves setRuby sets the mark itself and doesn't just
        // inherit it from addRuby.
        Config.isShouldUpdate = false;
        Config.setRuby(3);
        Assert.Equal(3, Prefs.GetInt("ruby_total"));
        Assert.True(Config.isShouldUpdate);
    }

    /// <summary>
    /// Removing more than is held is refused and not cut down to zero: 1 held less 3 still leaves
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 3, 1)]
    public void Removing_dynamite_never_goes_below_zero(int held, int remove, int left)
    {
        Config.setItemQuantityBomb(held);
        Config.removeItemQuantityBomb(remove);
        Assert.Equal(left, Config.getItemQuantityBomb());
    }

    [Fact]
    public void Stage_stars_live_under_the_stage_number()
    {
        Prefs.SetInt("challenge_star_12", 3);
        Assert.Equal(3, Config.getChallengeStar(12));
        Config.setChallengeStar(4, 2);
        Assert.Equal(2, Prefs.GetInt("challenge_star_4"));
        // Stage 1 was not written, so it still reads the default of one star.
        Assert.Equal(1, Config.getChallengeStar(1));
    }

    [Fact]
    public void Account_details_are_stored_and_the_user_flag_cannot_be_cleared_by_a_write()
    {
        Config.setUserInfo("u42", "Lark", "7", "lark@example.org");
        Assert.Equal("u42", Prefs.GetString("u_userid"));
        Assert.Equal("Lark", Config.getUsername());
        Assert.Equal("7", Config.getUserAvatarURL());
        Assert.Equal("lark@example.org", Config.getUserEmail());
        Assert.True(Config.isUserExist);

        // Storing account details has set the flag; assigning false afterwards must have no
        // effect.
        Config.isUserExist = false;
        Assert.True(Config.isUserExist);
    }

    [Fact]
    public void Reset_user_info_forgets_the_account_and_only_the_current_modes_level()
    {
        // The order matters: challenge is selected last, so the reset below acts on its level and
        // leaves the classic one alone. Everything else is moved off its default first, so that
        // each check after the reset can fail.
        Config.setClassicMode();
        Config.setCurrentLevel(9);
        Config.setChallengeMode();
        Config.setCurrentLevel(14);
        Config.setRuby(400);
        Prefs.SetInt("high_score", 12345);
        Config.setShowingAds(false);
        Config.skillRockAmount = 9;
        Config.skillGoldAmount = 9;
        Config.skillDiamondAmount = 9;
        Config.maxLevel = 20;
        Config.setItemQuantityBomb(7);
        Config.exp = 300;
        Config.setUserInfo("u1", "name", "http://pictures.example/a.png", "a@b.c");
        Config.numOfWin = 4;

        Config.resetUserInfo();

        Assert.Equal(50, Config.getRuby());
        Assert.Equal(0, Config.getHighScore());
        // The advertising key must be gone from the store, not merely set back to a value.
        Assert.False(Prefs.HasKey("is_showing_ads"));
        Assert.Equal(2, Config.skillRockAmount);
        Assert.Equal(2, Config.skillGoldAmount);
        Assert.Equal(2, Config.skillDiamondAmount);
        Assert.Equal(1, Config.maxLevel);
        Assert.Equal(2, Config.getItemQuantityBomb());
        Assert.Equal(0, Config.exp);
        Assert.Equal("unknown", Config.getUserID());
        Assert.Equal("[ Guest ]", Config.getUsername());
        Assert.Equal("0", Config.getUserAvatarURL());
        Assert.Equal("unknown", Config.getUserEmail());
        // Challenge level 14 is back to 1, while classic level 9 survives because its mode was not
        // selected at the reset.
        Assert.Equal(1, Prefs.GetInt("mode_1_current_level"));
        Assert.Equal(9, Prefs.GetInt("mode_0_current_level"));
        // Kept: the account flag goes only with a whole-store clear, and battle counts are not listed.
        Assert.True(Config.isUserExist);
        Assert.Equal(4, Config.numOfWin);
    }
}
