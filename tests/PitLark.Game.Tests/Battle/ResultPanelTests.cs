/*
 * Plays one-nugget battles to the end and reads the result panel as the player sees it: winner's
 * mark, money, rubies, experience, cups and verdict. The player always ends with 50, so the
 * opponent's trace alone makes the battle a win, a tie or a loss. The panel shows its parts over
 * time, so a test runs frames until a given widget is shown before it reads the others. The
 * expected rewards are compared with the profile in Config as well as with the texts.
 */
using PitLark.Game.Play;
using System.Numerics;
using PitLark.Game.Profile;
using PitLark.Platform.Device;

namespace PitLark.Game.Tests.Battle;

public class ResultPanelTests : BattleFixture
{
    /// <summary>
    /// The 21st is a Monday and pays 1 ruby. The 26th and 27th are a Saturday and a Sunday and pay
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 21, 1)]
    [InlineData(2026, 12, 26, 2)]
    [InlineData(2026, 12, 27, 2)]
    public void A_tie_shows_the_players_win_mark_with_rubies_by_the_day_two_experience_and_two_cups(int year, int month, int day, int rubies)
    {
        // Clock.Source is shared static state, so it is put back in the finally block even when an
        // assertion fails.
        var previous = Clock.Source;
        Clock.Source = new ManualClock(new DateTime(year, month, day, 18, 0, 0));
        try
        {
            Config.setRuby(20);
            Config.exp = 5;
            playBattle(opponent("0.0,0,5|1.0,50,5|2.0,END,END"), stage(20), item(GOLD_50, 0, -1), FAR_ROCK);
            fireAndReturn(new Vector2(0, -1));
            runToTheEnd();
            Assert.True(host.RunUntil(() => shown("BtnBattleEndReplay"), 10f));

            Assert.True(shown("TxtBattleEndMyWin"));
            Assert.False(shown("TxtBattleEndOpponentWin"));
            Assert.Equal((PlayText.money(50), PlayText.money(50)), (widgetText("TxtBattleEndMyDollar").Text, widgetText("TxtBattleEndOpponentDollar").Text));
            Assert.Equal(("+" + rubies, "+2", "+2"),
                (widgetText("TxtBattleEndRuby").Text, widgetText("TxtBattleEndExp").Text, widgetText("TxtBattleEndCups").Text));
            // Starting from 20 rubies and 5 experience, a weekday tie gives 21 and 7, a weekend
            // tie 22 and 7.
            Assert.Equal((20 + rubies, 7, 1), (Config.getRuby(), Config.exp, Config.numOfBattle));
            // The verdict, and the line that says why equal money is a win.
            Assert.Equal("YOU WON!", widgetText("TxtBattleEndVerdict").Text);
            Assert.Equal("Same money: a tie counts as a win (+2 cups)", widgetText("TxtBattleEndTie").Text);
        }
        finally
        {
            Clock.Source = previous;
        }
    }

    [Fact]
    public void A_loss_shows_minus_one_experience_no_rubies_and_minus_two_cups_even_below_zero_experience()
    {
        Config.exp = 0;
        // One unit of money short, 50 against 51, is enough for the full loss.
        playBattle(opponent("0.0,0,5|1.0,51,5|2.0,END,END"), stage(20), item(GOLD_50, 0, -1), FAR_ROCK);
        fireAndReturn(new Vector2(0, -1));
        runToTheEnd();
        Assert.True(host.RunUntil(() => shown("BtnBattleEndReplay"), 10f));

        Assert.True(shown("TxtBattleEndOpponentWin"));
        Assert.Equal(("+0", "-1", "-2"),
            (widgetText("TxtBattleEndRuby").Text, widgetText("TxtBattleEndExp").Text, widgetText("TxtBattleEndCups").Text));
        // Experience has no floor at zero: 0 - 1 is stored as -1.
        Assert.Equal(-1, Config.exp);
        Assert.Equal("You lost!", widgetText("TxtBattleEndVerdict").Text);
        Assert.False(shown("TxtBattleEndTie"));
    }

    /// <summary>The verdict in the player's language, hidden until the opponent's money is known.</summary>
    [Theory]
    [InlineData("de", "0.0,0,5|1.0,30,5|2.0,END,END", "GEWONNEN!", false)]
    [InlineData("ru", "0.0,0,5|1.0,50,5|2.0,END,END", "ПОБЕДА!", true)]
    [InlineData("zh", "0.0,0,5|1.0,90,5|2.0,END,END", "你输了！", false)]
    public void The_verdict_and_the_tie_line_speak_the_players_language(string language, string trace, string verdict, bool tie)
    {
        // The language is stored before the battle opens, so the panel's texts are made with it
        // already chosen.
        PitLark.Platform.Storage.Prefs.SetString("lang_code", language);
        playBattle(opponent(trace), stage(20), item(GOLD_50, 0, -1), FAR_ROCK);
        fireAndReturn(new Vector2(0, -1));
        runToTheEnd();
        // The player's money is shown first. The verdict must still be hidden in that frame, as it
        // would give away the opponent's result.
        Assert.True(host.RunUntil(() => shown("TxtBattleEndMyDollar"), 3f));
        Assert.False(shown("TxtBattleEndVerdict"));
        Assert.True(host.RunUntil(() => shown("TxtBattleEndVerdict"), 10f));
        Assert.Equal(verdict, widgetText("TxtBattleEndVerdict").Text);
        // The extra line belongs to equal money only: 50 against 30 and 50 against 90 leave it
        // hidden.
        Assert.Equal(tie, shown("TxtBattleEndTie"));
        if (tie) Assert.Equal("Денег поровну: ничья засчитывается как победа (+2 кубка)", widgetText("TxtBattleEndTie").Text);
    }
}
