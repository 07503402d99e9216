/*
 * Covers two jobs of a challenge stage's settings: blowing up slotted items on a timer, and
 * exchanging bought items with the player's profile. For the timer, loadStage opens the stage
 * screen, supplies an explosion and a bomb sound, and loads a stage text written by the test. The
 * test then starts the ticks and moves game time along. Explosions are recorded in _blasts by
 * BlastMark, and sounds are counted from the host's audio log.
 */
using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Play;
using PitLark.Platform.Audio;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;
using PitLark.Platform.Time;

namespace PitLark.Game.Tests.Play;

public class ChallengeSettingTests : PlayFieldFixture
{
    private readonly List<string> _blasts = new();

    /// <summary>Notes where and when a small explosion appeared.</summary>
    private sealed class BlastMark : Component
    {
        /// <summary>
        /// The prefab's factory can set this only after AddComponent has returned, so an enable
        /// that comes earlier logs nothing instead of throwing.
        /// </summary>
        public List<string>? log;

        public override void OnEnable() =>
            log?.Add($"effect {Transform.Position.X} {Transform.Position.Y} at {GameTime.Time:0.##}");
    }

    /// <summary>
    /// Loads stage 20 from a text whose header holds one zero per slot, a first tick at 5 seconds
    /// and a 5 second interval. The effect and sound objects must exist before the ticks start,
    /// because the tests read the results from them.
    /// </summary>
    private void loadStage(string items, string slots = "[0,0,0]")
    {
        openScreen(stageScreen: true);
        using (World.BeginBuild())
        {
            var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
            effects.smallExplosion = new Prefab("blast", () =>
            {
                var o = new GameObject("blast");
                o.AddComponent<BlastMark>().log = _blasts;
                return o;
            });
            var sounds = new GameObject("PlaySound");
            var player = sounds.AddComponent<PlaySound>();
            player.bomb = sounds.AddComponent<AudioSource>();
            player.bomb.Clip = "bomb";
        }
        TextResources.Override("challenge/20", "bg1|{\"autoDestroyList\":" + slots + ",\"autoDestroyStart\":5,\"autoDestroyInterval\":5}" + items);
        Assert.True(loader.loadChallenge(20));
    }

    private static string slotItem(int template, float x, int slot) =>
        "@" + template + "|" + x + "|-2|0|{\"autoDestroyItemIndex\":" + slot + "}";

    [Fact]
    public void Three_slots_go_off_at_5_10_and_15_seconds_and_the_ticks_end_at_20()
    {
        // Slot number 100 lies outside the three slots, so the fourth item is the one still on the
        // field at the end.
        loadStage(slotItem(GOLD, -4, 0) + slotItem(ROCK, 0, 1) + slotItem(MOUSE, 4, 2) + slotItem(GOLD, 6, 100));
        // The copy keeps hold of the items whatever happens to the setting's own list. An item
        // converts to false once it is destroyed, which is what the checks below read.
        var slots = settings!.autoDestroyList.ToList();
        double start = GameTime.Time;
        settings.startAutoDestroyTasks();

        // The waits add up to 4.9, 5.1, 10.1 and 15.1 seconds, so each check falls just before or
        // just after a tick.
        host.RunGameSeconds(4.9f);
        Assert.All(slots, item => Assert.True(item!));
        host.RunGameSeconds(0.2f);
        Assert.False(slots[0]);
        Assert.True(slots[1]);
        host.RunGameSeconds(5f);
        Assert.False(slots[1]);
        Assert.True(slots[2]);
        host.RunGameSeconds(5f);
        Assert.False(slots[2]);

        // The third slot went at 15 seconds, yet the repeat is still pending. The tick at 20 finds
        // no slot left and stops it.
        Assert.True(settings.IsInvoking(nameof(ChallengeSetting._autoDestroy)));
        host.RunGameSeconds(5f);
        Assert.False(settings.IsInvoking(nameof(ChallengeSetting._autoDestroy)));
        Assert.Single(fieldItems());
        Assert.Equal(
            [$"effect -4 -2 at {start + 5:0.##}", $"effect 0 -2 at {start + 10:0.##}", $"effect 4 -2 at {start + 15:0.##}"],
            _blasts);
        Assert.Equal(3, bombSounds());
    }

    [Fact]
    public void An_item_on_the_claw_an_empty_slot_and_a_gone_item_each_spend_their_tick()
    {
        // Slot 0 will be on the claw, slot 1 is destroyed below, and no item names slot 2. Only
        // slot 3 has something to blow up.
        loadStage(slotItem(GOLD, -4, 0) + slotItem(ROCK, 0, 1) + slotItem(GOLD, 4, 3), slots: "[0,0,0,0]");
        var held = settings!.autoDestroyList[0]!;
        held.setCatched();
        GameObject.Destroy(settings.autoDestroyList[1]!.GameObject);
        var last = settings.autoDestroyList[3]!;
        settings.startAutoDestroyTasks();

        // Three ticks have passed without an effect or a sound. Skipped slots are not made up for,
        // so the last item goes at 20 seconds and not sooner.
        host.RunGameSeconds(15.1f);
        Assert.True(held);
        Assert.True(last);
        Assert.Empty(_blasts);
        Assert.Equal(0, bombSounds());

        host.RunGameSeconds(5f);
        Assert.False(last);
        Assert.True(held);
        Assert.Single(_blasts);
        Assert.Equal(1, bombSounds());
    }

    private int bombSounds() => host.Audio.Played.Count(clip => clip == "bomb");

    [Fact]
    public void Pausing_game_time_holds_the_ticks()
    {
        loadStage(slotItem(GOLD, -4, 0), slots: "[0]");
        var item = settings!.autoDestroyList[0]!;
        settings.startAutoDestroyTasks();
        host.RunGameSeconds(4f);

        // Ten host seconds at time scale 0 add no game time. The item therefore goes after 4 + 1.1
        // = 5.1 game seconds.
        GameTime.TimeScale = 0f;
        host.RunSeconds(10f);
        Assert.True(item);

        GameTime.TimeScale = 1f;
        host.RunGameSeconds(1.1f);
        Assert.False(item);
    }

    [Fact]
    public void A_stage_without_slots_starts_no_ticks()
    {
        loadStage(slotItem(GOLD, -4, 0), slots: "[]");
        settings!.startAutoDestroyTasks();
        Assert.False(settings.IsInvoking());
    }

    /// <summary>
    /// Two slots accept numbers 0 and 1, so 2 is the first one past the end. The item still lands
    /// on the field but joins no slot.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(49)]
    public void A_slot_number_outside_the_list_is_ignored(int slot)
    {
        loadStage(slotItem(GOLD, -4, slot), slots: "[0,0]");
        Assert.All(settings!.autoDestroyList, Assert.Null);
        Assert.Single(fieldItems());
    }

    [Fact]
    public void Marking_writes_each_slot_number_into_its_item()
    {
        openScreen(stageScreen: true);
        var a = new GameObject("a").AddComponent<Rod>();
        var b = new GameObject("b").AddComponent<Rod>();
        // The empty first slot must be stepped over and still counted, which gives a number 1 and
        // not 0.
        settings!.autoDestroyList = [null, a, b];

        settings.markAutoDestroyIndex();

        Assert.Equal(1, a.autoDestroyItemIndex);
        Assert.Equal(2, b.autoDestroyItemIndex);
    }

    private void stageFlags(bool lucky, bool strength, bool gold, bool rock, bool diamond)
    {
        settings!.isItemLucky = lucky;
        settings.isItemStrength = strength;
        settings.isItemBoostGold = gold;
        settings.isItemBoostRock = rock;
        settings.isItemBoostDiamond = diamond;
    }

    private static void profileFlags(bool lucky, bool strength, bool gold, bool rock, bool diamond)
    {
        Config.isItemLucky = lucky;
        Config.isItemStrength = strength;
        Config.isItemBoostGold = gold;
        Config.isItemBoostRock = rock;
        Config.isItemBoostDiamond = diamond;
    }

    /// <summary>
    /// Bought time adds 15 seconds to the 60 second clock.
    /// </summary>
    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 75)]
    public void In_challenge_mode_the_stage_takes_what_the_player_bought(bool boughtTime, int clock)
    {
        openScreen(stageScreen: true);
        Config.setChallengeMode();
        // Stage and profile differ in four of the five flags, so the check shows which side was
        // copied. Here the profile overwrites the stage.
        stageFlags(true, true, true, false, false);
        profileFlags(false, true, false, true, true);
        Config.isItemTimer = boughtTime;

        settings!.setupSettings();

        Assert.Equal(
            new[] { false, true, false, true, true },
            new[] { settings.isItemLucky, settings.isItemStrength, settings.isItemBoostGold, settings.isItemBoostRock, settings.isItemBoostDiamond });
        Assert.Equal(clock, settings.timerVal);
        // The bought timer stays set after it has been applied to the clock.
        Assert.Equal(boughtTime, Config.isItemTimer);
    }

    [Fact]
    public void In_battle_mode_the_player_gets_the_stages_items_and_the_clock_is_left_alone()
    {
        openScreen(stageScreen: true);
        Config.setBattleMode();
        // The five flags are opposite on the two sides, and the copy runs the other way from
        // challenge mode: stage to profile. The clock stays at 40 even though extra time was
        // bought.
        stageFlags(true, false, true, false, true);
        profileFlags(false, true, false, true, false);
        Config.isItemTimer = true;
        settings!.timerVal = 40;

        settings.setupSettings();

        Assert.Equal(
            new[] { true, false, true, false, true },
            new[] { Config.isItemLucky, Config.isItemStrength, Config.isItemBoostGold, Config.isItemBoostRock, Config.isItemBoostDiamond });
        Assert.Equal(40, settings.timerVal);
        Assert.True(Config.isItemTimer);
    }
}
