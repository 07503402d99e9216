/*
 * Checks that the title screen's layout swaps sides when the stored language is Arabic and keeps
 * them in English. The language goes into the store before the title opens, then titleIn walks
 * through the daily reward and account panels and collects canvas rectangles, whose centres the
 * theory compares. The last test looks at a single text instead of at positions.
 */
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Menus;

/// <summary>With Arabic chosen the menus read right to left; play keeps its sides.</summary>
public class MirroredLayoutTests : TitleFixture
{
    private static Rect rectOf(string name) => HeadlessHost.FindWidget(name)!.GetComponent<RectTransform>()!.CanvasRect;

    /// <summary>
    /// Each rectangle is read while its own panel is open, and Escape closes the daily reward
    /// before the account button is clicked.
    /// </summary>
    private (Rect account, Rect quit, Rect day1, Rect day2, Rect label, Rect field) titleIn(string language)
    {
        store.SetString("lang_code", language);
        openTitle();
        host.Step(2);
        var account = rectOf("BtnAccount");
        var quit = rectOf("BtnQuit");
        host.ClickWidget("BtnDailyReward");
        host.Step();
        var (day1, day2) = (rectOf("Day1"), rectOf("Day2"));
        host.PressKey(PitLark.Platform.Device.Key.Escape);
        host.Step(2);
        host.ClickWidget("BtnAccount");
        host.Step();
        var field = rectOf(AccountPanels.USERNAME_FIELD);
        var label = rectOf("UsernameLabel");
        return (account, quit, day1, day2, label, field);
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    public void Rows_corners_days_and_label_field_pairs_swap_sides_in_Arabic(string language, bool rightToLeft)
    {
        var (account, quit, day1, day2, label, field) = titleIn(language);
        // Half the canvas width is the dividing line for the two corner buttons; the other pairs
        // are compared with each other, so they need no width.
        float width = Canvas.SizeFor(PitLark.Platform.Camera.Display.Aspect).X;
        Assert.Equal(rightToLeft, account.Center.X > width / 2);
        Assert.Equal(rightToLeft, quit.Center.X < width / 2);
        Assert.Equal(rightToLeft, day1.Center.X > day2.Center.X);
        Assert.Equal(rightToLeft, label.Center.X > field.Center.X);
        Assert.Equal(rightToLeft, FocusNavigation.RightToLeft);
    }

    [Fact]
    public void A_mirrored_text_aligned_to_one_side_is_drawn_on_the_other()
    {
        store.SetString("lang_code", "ar");
        openTitle();
        host.Step(2);
        var label = HeadlessHost.FindWidget("TxtBestScoreLabel")!.GetComponent<UIText>()!;
        // Alignment keeps its logical side, and mirroring shows in DisplayAlignment alone.
        Assert.Equal(TextAlign.Right, label.Alignment);
        Assert.Equal(TextAlign.Left, label.DisplayAlignment);
    }
}
