/*
 * Lets the bot play classic levels without a display and judges it by money, shots, skills used
 * and the items it brought up. The helper open sets mode, level and money, opens the screen and
 * returns a driver whose afterFrame hook notes each new load of the claw in _grabs; playLevel then
 * runs the level to its end. Some tests use shipped levels, others replace a level's items to
 * force a single decision. A test that picks its own frame length calls startHost before open,
 * because the screen is opened on that host.
 */
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Game.Tests.Play;
using PitLark.Platform.Resources;
using static PitLark.Levels.ItemCatalog;
using PitLark.Levels;

namespace PitLark.Game.Tests.Bot;

/// <summary>The bot on the real classic screen, headless: it plays only through the fire key and the play buttons.</summary>
public sealed class AutoPlayerTests : PlayScreenFixture
{
    /// <summary>
    /// Loads in the order they were taken, as tag and worth, for example gold 250. Calling open
    /// again does not clear it.
    /// </summary>
    private readonly List<string> _grabs = new();

    /// <summary>Opens classic level <paramref name="level"/> as a run arrives at it, with the shipped file unless records are given.</summary>
    private BotDriver open(int level, int startMoney, BotOptions options, params string[] records)
    {
        // Mode, level, money and any replaced level text must all be in place before the screen
        // opens, since the level is built from them at that point.
        Config.setClassicMode();
        Config.setCurrentLevel(level);
        Config.setCurrentDollar(startMoney);
        if (records.Length > 0) TextResources.Override("classic/" + level, "bg1|padding-for-length" + string.Concat(records));
        host.Open(ScreenNames.CLASSIC);
        var driver = new BotDriver(host, new AutoPlayer(options));
        Rod? last = null;
        driver.afterFrame = () =>
        {
            var load = Pod.instance?.getLoad();
            // A load hangs on the claw for many frames and is noted only in the first. An empty
            // claw sets last back to null, so the next load counts as new whatever it is.
            if (load != null && !ReferenceEquals(load, last)) _grabs.Add(load.Tag + " " + load.dollar);
            last = load;
        };
        return driver;
    }

    /// <summary>
    /// Each level starts with the target of the level before, the least money a run arrives with,
    /// and level 1 with nothing. The frame lengths stand for 30, 60 and 144 frames a second, so the
    /// aim may not depend on one step size.
    /// </summary>
    [Theory]
    [InlineData(1, 1f / 30f)]
    [InlineData(30, 1f / 30f)]
    [InlineData(120, 1f / 30f)]
    [InlineData(120, 1f / 60f)]
    [InlineData(200, 1f / 144f)]
    public void Clears_shipped_classic_levels_well_inside_the_clock(int level, float frameSeconds)
    {
        startHost(frameSeconds, 1280, 720);
        int start = level == 1 ? 0 : Config.getTargetDollar(level - 1);
        var result = open(level, start, new BotOptions { useSkills = false, seed = level }).playLevel();

        Assert.True(result.ended);
        Assert.True(result.won, $"level {level}: {result.money} of {result.target}");
        Assert.InRange(result.secondsToTarget, 0f, 50f);
        Assert.True(result.missedShots <= 2, $"{result.missedShots} of {result.shots} shots brought something else");
    }

    [Fact]
    public void Leaves_a_rock_in_line_alone_while_gold_can_be_reached()
    {
        // The claw starts pointing straight at the rock; both nuggets come round on the same swing.
        var driver = open(7, 0, new BotOptions { useSkills = false, useDynamite = false },
            item(ROCK_SMALL, 0f, -1f), item(GOLD_250, 4f, -2f), item(GOLD_100, -4.5f, -1.5f));
        var result = driver.playLevel();

        // Either nugget may come first, so the first two are sorted before they are compared; only
        // the rock's place at the end is fixed. Dynamite is off, so the rock is brought up and
        // paid: 100 + 250 + 11 = 361.
        Assert.Equal(3, _grabs.Count);
        Assert.Equal(["gold 100", "gold 250"], _grabs.Take(2).Order());
        Assert.Equal("rock 11", _grabs[2]);
        Assert.Equal(361, result.money);
    }

    [Fact]
    public void Clears_a_rock_off_the_only_line_to_a_diamond_and_blows_it_up_on_the_way()
    {
        Config.setItemQuantityBomb(2);
        var driver = open(7, 0, new BotOptions { useSkills = false },
            item(ROCK_BIG, 0f, -1.8f), item(DIAMOND, 0f, -4.4f));
        var result = driver.playLevel();

        // Blowing up the rock leaves a load with the claw's tag and worth 0, which the hook notes
        // as a grab of its own. The rock's 20 is never paid, so the money is the diamond's 600
        // alone, and one of the two dynamites is gone.
        Assert.Equal(["rock 20", "boom_fly 0", "diamond 600"], _grabs.Select(g => g.Replace(PlayTemplates.CLAW_TAG, "boom_fly")).ToList());
        Assert.Equal(1, Config.getItemQuantityBomb());
        Assert.Equal(600, result.money);
    }

    [Fact]
    public void Uses_a_skill_when_the_claw_alone_would_fall_short()
    {
        // More heavy gold than one minute of claw trips can bring up, and the target asks for nearly all of it.
        var records = new List<string>();
        // Two rows of seven, from -7.5 to 7.5 in steps of 2.5, give 14 nuggets. Starting 13000
        // short of the target means that 13 of them are needed.
        foreach (float y in new[] { -4f, -1.5f })
            for (int i = 0; i < 7; i++) records.Add(item(GOLD_1000, -7.5f + 2.5f * i, y));
        Config.skillGoldAmount = 1;
        var driver = open(20, Config.getTargetDollar(20) - 13000, new BotOptions { seed = 3 }, [.. records]);
        var result = driver.playLevel();

        Assert.True(result.won);
        Assert.Equal(1, result.skillsUsed);
        Assert.Equal(0, Config.skillGoldAmount);
    }

    [Fact]
    public void Shoots_along_the_line_it_planned()
    {
        startHost(1f / 60f, 1280, 720);
        var driver = open(120, Config.getTargetDollar(119), new BotOptions { useSkills = false, seed = 1 });
        int shotsSeen = 0;
        var wrong = new List<string>();
        // The hook set by open is kept and called first; simply replacing it would end the noting
        // of grabs.
        var chained = driver.afterFrame;
        driver.afterFrame = () =>
        {
            chained!();
            var bot = driver.bot;
            // The shot count can rise before the claw is seen in flight, so shotsSeen moves on
            // only in the SHOOT state. Each shot is thus compared once, in the first such frame.
            if (bot.shots == shotsSeen || Pod.instance!.podState != PodState.SHOOT) return;
            shotsSeen = bot.shots;
            if (MathF.Abs(Pod.instance.getAngle() - bot.lastShotAngle) > 1e-4f)
                wrong.Add($"shot {shotsSeen}: planned {bot.lastShotAngle}, claw at {Pod.instance.getAngle()}");
        };
        driver.playLevel();

        // Without this an empty list of wrong shots could also mean that hardly any were fired.
        Assert.True(shotsSeen > 10);
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Each run gets a new host, so nothing carries over in it from the one before. The traces are
    /// compared line by line in order, with the money and seconds played at the end; seed 6 has to
    /// differ, which shows that the seed has an effect at all.
    /// </summary>
    [Fact]
    public void Plays_the_same_level_the_same_way_for_the_same_seed()
    {
        List<string> play(int seed)
        {
            startHost(1f / 30f, 1280, 720);
            var lines = new List<string>();
            var driver = open(80, Config.getTargetDollar(79), new BotOptions { seed = seed, skill = 0.8f });
            driver.trace = lines.Add;
            var r = driver.playLevel();
            lines.Add($"end {r.money} {r.secondsPlayed}");
            return lines;
        }

        var first = play(5);
        Assert.Equal(first, play(5));
        Assert.NotEqual(first, play(6));
    }
}
