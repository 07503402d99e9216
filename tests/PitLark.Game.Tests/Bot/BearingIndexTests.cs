/*
 * Checks that the bot finds the same items through its bearing index as by looking at all of them.
 * The bot plays a level or stage while the afterFrame hook sends random and chosen lines through
 * both ways and gathers each difference in a list. The verdict falls after the level has ended, so
 * one run reports all its differences together. Counters kept alongside make sure that the
 * comparison met enough lines and items, that the index was rebuilt during play and that it spared
 * work.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Game.Tests.Play;

namespace PitLark.Game.Tests.Bot;

/// <summary>
/// The bot's probes through the bearing index against the same probes looking at every item, on shipped
/// levels and stages while the bot plays them: items taken, bags opened, mice walking, the field changing.
/// </summary>
public sealed class BearingIndexTests : PlayScreenFixture
{
    /// <summary>
    /// With stage false the number is a classic level, with true a challenge stage, which has to be
    /// started with its play button first.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 7)]
    [InlineData(false, 60)]
    [InlineData(false, 121)]
    [InlineData(false, 180)]
    [InlineData(false, 250)]
    [InlineData(true, 1)]
    [InlineData(true, 11)]
    [InlineData(true, 90)]
    [InlineData(true, 150)]
    [InlineData(true, 250)]
    public void Probes_through_the_index_find_what_a_look_at_every_item_finds(bool stage, int n)
    {
        startHost(1f / 30f, 1280, 720);
        if (stage)
        {
            Config.setChallengeMode();
            // The value as it stands once stage n has been won; winning stage 1, for example,
            // raises it to 2.
            Config.maxLevel = n + 1;
            Config.setCurrentLevel(n);
            host.Open(ScreenNames.CHALLENGE);
            host.Step();
            host.ClickWidget("BtnChallengePlay");
        }
        else
        {
            Config.setClassicMode();
            Config.setCurrentLevel(n);
            Config.setCurrentDollar(n == 1 ? 0 : Config.getTargetDollar(n - 1));
            host.Open(ScreenNames.CLASSIC);
        }
        var driver = new BotDriver(host, new AutoPlayer(new BotOptions { useSkills = false, seed = n }));
        var v = driver.view;
        // Seeded with the level number, so a failing line turns up again when the case is
        // repeated.
        var rng = new Random(n);
        var wrong = new List<string>();
        int frames = 0, compared = 0, hits = 0;
        long looked = 0, items = 0;
        var taken = new bool[256];
        // Bin edges, the ends of the bins and lines outside them, straight down and the swing's ends.
        float[] edges = [-180f, -179.75f, 179.99f, 180f, 185f, -200f, 0f, 80f, -80f, 0.5f, -0.25f];
        driver.afterFrame = () =>
        {
            if (++frames % 5 != 0 || !v.playing) return;
            // Brings the item list up to date before either way reads it; both then work on the
            // same field.
            v.ensureItems();
            for (int j = 0; j < 30; j++)
            {
                // Every fiftieth frame the first 11 of the 30 lines take the chosen edges, the
                // others a random angle from -95 to 95 degrees, a little beyond the swing.
                float angle = j < edges.Length && frames % 50 == 0 ? edges[j] : rng.NextSingle() * 190f - 95f;
                float delay = rng.NextSingle() * 3f;
                var movers = (ClawGeometry.Movers)rng.Next(3);
                // About one line in four leaves out a random item; -1 leaves out none.
                int skip = rng.Next(4) == 0 ? rng.Next(Math.Max(1, v.count)) : -1;
                var line = new ClawGeometry.Line(v, angle);
                var indexed = ClawGeometry.probe(v, line, delay, skip, movers);
                // Given the whole item set, this is the yardstick for the indexed result.
                var every = ClawGeometry.probeAmong(v, line, delay, skip, movers, v.bearings.every(v));
                if (describe(indexed) != describe(every))
                    wrong.Add($"{angle:R}° {movers} delay {delay:R} skip {skip}: {describe(indexed)} against {describe(every)}");

                if (taken.Length < v.count) taken = new bool[v.count];
                // Entries left from an earlier line do no harm, as all the first v.count are
                // written anew. Caught items count as taken, and about one in five of the others
                // is added at random.
                for (int i = 0; i < v.count; i++) taken[i] = v.items[i].caught || rng.Next(5) == 0;
                int a = ClawGeometry.firstHitAmong(v, angle, taken.AsSpan(0, v.count), out float da);
                int b = ClawGeometry.firstHitAmong(v, line, taken.AsSpan(0, v.count), v.bearings.every(v), out float db);
                // Distances are compared by their bits, with no tolerance: the index may only
                // narrow the choice of items, not change a result.
                if (a != b || BitConverter.SingleToInt32Bits(da) != BitConverter.SingleToInt32Bits(db))
                    wrong.Add($"{angle:R}° among the untaken: {a} at {da:R} against {b} at {db:R}");

                compared++;
                if (every.best >= 0) hits++;
                // The index hands out its candidates as bit sets, so the set bits are the items
                // still to be looked at on this line.
                foreach (ulong bits in v.bearings.at(v, angle)) looked += BitOperations.PopCount(bits);
                items += v.count;
            }
        };
        var result = driver.playLevel();

        Assert.True(result.ended);
        Assert.Empty(wrong);
        // An empty list of differences means little if few lines were compared or nearly all of
        // them missed; these two limits rule that out.
        Assert.True(compared > 500, $"{compared} lines compared");
        Assert.True(hits > compared / 10, $"only {hits} of {compared} lines met an item");
        // The field changed while it was played, and each change was taken in.
        Assert.True(v.bearings.builds >= result.shots, $"{v.bearings.builds} builds for {result.shots} shots");
        // Over the whole run the index must leave less than a third of the items: of 9000, 2999
        // would pass and 3000 would not.
        Assert.True(looked * 3 < items, $"the index left {looked} of {items} items to look at");
    }

    /// <summary>
    /// The R format keeps enough digits to tell apart two floats that differ in their last bit, so
    /// equal texts mean equal numbers.
    /// </summary>
    private static string describe(in ClawGeometry.Probe p) => string.Create(CultureInfo.InvariantCulture,
        $"{p.best}/{p.second} at {p.bestT:R}, sure {p.bestSure:R}, second {p.secondT:R}, limit {p.limit:R}");
}
