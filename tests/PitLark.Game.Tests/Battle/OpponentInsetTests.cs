/*
 * Battles are opened on the real challenge screen in the headless host, against an opponent whose
 * play a bot made beforehand, and the tests watch the small view in which that play runs.
 * ghostPlay makes the play and startBattle sets the opponent, opens the screen and returns the one
 * OpponentInset. The tests then compare its clock and money with the trace, its visibility with
 * the stored preference, and its rectangle with the claw's path. Two worlds are alive at once, so
 * a static instance is read inside the engine scope of the world it is meant for.
 */
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Battle;

/// <summary>The opponent's field replaying beside the player's own, headless, on the real battle screen.</summary>
public class OpponentInsetTests : BattleFixture
{
    private const int STAGE = 3;

    /// <summary>
    /// Stage, play seed and bot seed are fixed and skills are off, so each test that calls this
    /// battles against a play made from the same settings.
    /// </summary>
    private BotRecording.Play ghostPlay()
    {
        var play = BotRecording.play(STAGE, 77, new BotOptions { useSkills = false, seed = 77, skill = 0.8f })!;
        Assert.NotNull(play);
        return play;
    }

    /// <summary>The real stage in battle mode against <paramref name="against"/>, through the countdown.</summary>
    private OpponentInset startBattle(OpponentInfo against)
    {
        // A second battle in one test keeps the client that is already running. Opponent, mode and
        // level all go in before the screen opens.
        if (!AccountManager.instance) startClient();
        AccountManager.instance!._opponent = against;
        Config.setBattleMode();
        Config.setCurrentLevel(STAGE);
        host.Open(ScreenNames.CHALLENGE);
        Assert.True(host.RunUntil(() => pod.getIsWorkingStatus(), 10f), "the battle should have started");
        // Single also checks the number: no inset, or a second one left in the world, fails here.
        return World.AllObjects.Select(o => o.GetComponent<OpponentInset>()).Single(i => i != null)!;
    }

    /// <summary>
    /// Turns a bottom-up canvas rectangle into top-down corners. On a canvas 1000 high, a rectangle
    /// with Y 100 and height 200 runs from 1000 - 100 - 200 = 700 to 1000 - 100 = 900.
    /// </summary>
    private static (Vector2 min, Vector2 max) canvasRect(RectTransform rect)
    {
        var r = rect.CanvasRect;
        var canvas = Canvas.SizeFor(Display.Aspect);
        // Canvas rectangles count y up from the bottom; the placement counts from the top.
        return (new Vector2(r.X, canvas.Y - r.Y - r.Height), new Vector2(r.X + r.Width, canvas.Y - r.Y));
    }

    [Fact]
    public void The_opponents_world_steps_with_the_players_clock_and_ends_on_their_money()
    {
        var play = ghostPlay();
        var trace = ReplayTraceReader.ReadLenient(play.trace);
        var inset = startBattle(opponent(play.trace, STAGE) with { play_record = play.record.ToString() });
        Assert.NotNull(inset.opponent);
        Assert.True(shown("OpponentInset") && shown("BtnOpponentInset"));
        float frame = host.FrameSeconds;

        for (int i = 0; i < 6; i++)
        {
            host.RunSeconds(3f);
            float theirClock;
            // While the scope is open GameRecorder.instance is the second world's recorder; after
            // it, recorder is the player's again.
            using (inset.opponent!.Host.Engine.Enter()) theirClock = GameRecorder.instance!.getRecordTime();
            // Both clocks: the second world's own, and its recorder's beside the player's.
            Assert.InRange(inset.opponentSeconds, GameTime.Time - inset.startedAt - 2 * frame, GameTime.Time - inset.startedAt + 2 * frame);
            Assert.InRange(theirClock, recorder.getRecordTime() - 0.15f, recorder.getRecordTime() + 0.15f);
            // Its money on the inset is what its trace held at that moment of its own clock.
            int expected = trace.Where(e => !e.IsEnd && e.Time <= theirClock + 1e-3f).Select(e => e.Money).DefaultIfEmpty(0).Max();
            // The expected sum is the highest money among entries up to their clock, or 0 if none
            // has come yet. The extra millisecond keeps an entry that falls right on the clock
            // from being lost to float rounding.
            Assert.Equal(expected, inset.opponentMoney);
            Assert.Equal(PlayText.money(inset.opponentMoney), widgetText("TxtOpponentInsetDollar").Text);
        }

        runToTheEnd();
        // The player's stage may be over before the opponent's play is, so the second world gets
        // up to 30 more seconds.
        Assert.True(host.RunUntil(() => inset.opponent!.IsDone, 30f));
        int final = ReplayTrace.FinalMoney(trace);
        Assert.Equal(final, inset.opponentMoney);
        Assert.Equal(PlayText.money(final), widgetText("TxtOpponentInsetDollar").Text);
        Assert.Equal(final, recorder.getLastDollar());
    }

    [Fact]
    public void A_key_and_a_button_hide_and_show_it_and_the_choice_is_kept()
    {
        var play = ghostPlay();
        var against = opponent(play.trace, STAGE) with { play_record = play.record.ToString() };
        startBattle(against);
        host.PressKey(OpponentInset.TOGGLE_KEY);
        Assert.False(shown("OpponentInset"));
        // The fallback is 1, so reading 0 proves that hiding wrote the preference.
        Assert.Equal(0, Prefs.GetInt(OpponentInset.PREF_SHOWN, 1));
        Assert.True(shown("BtnOpponentInset"));
        host.ClickWidget("BtnOpponentInset");
        Assert.True(shown("OpponentInset"));
        // Hidden once more, so that hidden is the choice the next battle finds.
        host.ClickWidget("BtnOpponentInset");

        // The next battle opens with the view hidden.
        startBattle(against);
        Assert.False(shown("OpponentInset"));
        Assert.True(shown("BtnOpponentInset"));
    }

    [Fact]
    public void An_opponent_without_a_record_shows_the_money_plate_only()
    {
        // This opponent has a trace but no play_record, so there is nothing to run in a second
        // world.
        var inset = startBattle(opponent(ReplayTrace.Example, STAGE));
        Assert.Null(inset.opponent);
        Assert.False(shown("OpponentInset") || shown("BtnOpponentInset"));
        Assert.True(shown("TxtBattleOpponentDollar"));
    }

    [Fact]
    public void It_never_lies_over_the_claws_swing_and_on_a_wide_view_stands_beside_the_field()
    {
        var play = ghostPlay();
        var inset = startBattle(opponent(play.trace, STAGE) with { play_record = play.record.ToString() });
        var (min, max) = canvasRect(inset.frame!);
        var canvas = Canvas.SizeFor(Display.Aspect);
        var (laidAt, laidSize) = OpponentInset.placement(canvas);
        Assert.Equal(laidAt.X, min.X, 1);
        Assert.Equal(laidAt.Y, min.Y, 1);
        Assert.Equal(laidAt.X + laidSize.X, max.X, 1);
        // Ten world units fill the canvas height. On a canvas 1000 high a unit is 100, and a claw
        // 2 units above the centre is at 500 - 200 = 300 from the top.
        float unit = canvas.Y / 10f;
        // Every place the claw takes as it swings, over a whole swing.
        for (int i = 0; i < 240 && pod.podState == PodState.ROTATION; i++)
        {
            var p = pod.Transform.Position;
            var at = new Vector2(canvas.X / 2f + p.X * unit, canvas.Y / 2f - p.Y * unit);
            Assert.False(at.X >= min.X - 40f && at.X <= max.X + 40f && at.Y >= min.Y - 40f && at.Y <= max.Y + 40f,
                $"the claw at {at} comes within 40 units of the view {min}-{max}");
            // Stepping after the check lets the starting position be tested too.
            host.Step();
        }
        // placement needs only a canvas size, so other screen shapes are checked without opening a
        // battle. Only 21:9, about 2.33, passes the limit of 2 below.
        foreach (var aspect in new[] { 16f / 9f, 4f / 3f, 21f / 9f })
        {
            var c = Canvas.SizeFor(aspect);
            var (at, size) = OpponentInset.placement(c);
            Assert.True(at.X >= 0f && at.X + size.X <= c.X && at.Y >= 222f && at.Y + size.Y <= c.Y, $"{aspect}: {at} {size} on {c}");
            Assert.Equal(16f / 9f, size.X / size.Y, 3);
            // Clear of the player's plate on the other side, and of the middle where the miner swings his claw.
            Assert.True(at.X > c.X / 2f + 2f * (c.Y / 10f), $"{aspect}: the view reaches the middle");
            if (aspect > 2f)
                Assert.True(at.X >= c.X / 2f + PitLark.Levels.ItemCatalog.FIELD_WIDTH / 2f * (c.Y / 10f), "on 21:9 it stands beside the field");
        }
    }
}
