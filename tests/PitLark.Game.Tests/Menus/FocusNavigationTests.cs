/*
 * Checks keyboard and gamepad control of the title screen. The tests open the title, send keys
 * through press and read the result from the static FocusNavigation; walk explores the controls by
 * arrows alone, and its result is compared with what FocusNavigation itself reports as reachable.
 */
using PitLark.Game.Battle;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Menus;

/// <summary>The title and its panels without a mouse: arrows reach every control a press could, Enter presses it.</summary>
public class FocusNavigationTests : TitleFixture
{
    private static readonly Key[] ARROWS = [Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>
    /// The extra steps let the focus move, or a panel open, before the test looks.
    /// </summary>
    private void press(Key key)
    {
        host.PressKey(key);
        host.Step(2);
    }

    /// <summary>Every control reached by arrows from the first one the focus lands on.</summary>
    private HashSet<Selectable> walk()
    {
        // The focus starts hidden, and this first arrow only brings it up on its starting control.
        press(Key.Down);
        Assert.True(FocusNavigation.FocusVisible);
        var seen = new HashSet<Selectable> { FocusNavigation.Focused! };
        var queue = new Queue<Selectable>(seen);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var arrow in ARROWS)
            {
                // The previous arrow may have moved the focus away, so it is put back before each
                // direction is tried.
                FocusNavigation.Focus(from);
                press(arrow);
                var to = FocusNavigation.Focused!;
                // Add returns false for a control already seen, so each one is queued once and the
                // search ends.
                if (seen.Add(to)) queue.Enqueue(to);
            }
        }
        return seen;
    }

    private static bool under(Selectable control, string panel)
    {
        // The climb starts at the control itself, so a control bearing the panel's name counts as
        // under it.
        for (var t = control.GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name == panel) return true;
        return false;
    }

    private static string names(IEnumerable<Selectable> controls) => string.Join(", ", controls.Select(c => c.GameObject.Name).Order());

    [Theory]
    [InlineData("", "")]
    [InlineData("BtnSettings", "SettingPanel")]
    [InlineData("BtnDailyReward", "DailyRewardPanel")]
    [InlineData("BtnLanguage", "LanguageOptionPanel")]
    [InlineData("BtnQuit", "QuitPanel")]
    [InlineData("BtnAccount", AccountPanels.PANEL)]
    public void Arrows_reach_every_control_of_the_title_and_its_panels(string opener, string panel)
    {
        openTitle();
        host.RunSeconds(1f);
        if (opener != "")
        {
            host.ClickWidget(opener);
            host.Step();
            Assert.True(shown(panel));
        }
        // Taken after the panel has opened, because an open panel changes which controls can be
        // reached.
        var reachable = FocusNavigation.Reachable().ToHashSet();
        Assert.NotEmpty(reachable);
        // Nothing under the panel's shade is among them.
        if (panel != "") Assert.All(reachable, c => Assert.True(under(c, panel), c.GameObject.Name));
        var seen = walk();
        // Equality works both ways: a control the arrows miss fails the test, and so does one they
        // reach outside the list.
        Assert.True(reachable.SetEquals(seen), $"reachable: {names(reachable)}\nreached: {names(seen)}");
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_Enter_presses_the_focused_one()
    {
        openTitle();
        host.RunSeconds(1f);
        int count = FocusNavigation.Reachable().Count;
        var order = new List<string>();
        for (int i = 0; i < count; i++)
        {
            press(Key.Tab);
            order.Add(FocusNavigation.Focused!.GameObject.Name);
        }
        // As many different names as presses means that no control was visited twice before the
        // round was complete.
        Assert.Equal(count, order.Distinct().Count());
        Assert.Equal("BtnAccount", order[0]);
        // One press more wraps round from the last control to the first.
        press(Key.Tab);
        Assert.Equal("BtnAccount", FocusNavigation.Focused!.GameObject.Name);

        while (FocusNavigation.Focused!.GameObject.Name != "BtnSettings") press(Key.Tab);
        press(Key.Enter);
        Assert.True(shown("SettingPanel"));
        // The focus moves onto the panel that opened over it.
        Assert.True(under(FocusNavigation.Focused!, "SettingPanel"));
        // Escape is back, as ever.
        press(Key.Escape);
        Assert.False(shown("SettingPanel"));
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_and_Space_first_shows_it()
    {
        openTitle();
        host.RunSeconds(1f);
        press(Key.Space);
        Assert.True(FocusNavigation.FocusVisible);
        Assert.Equal("BtnAccount", FocusNavigation.Focused!.GameObject.Name);
        // While the focus is hidden, Space only shows it. Had it also pressed BtnAccount, this
        // panel would be open.
        Assert.False(shown(AccountPanels.PANEL));
        host.ClickWidget("BtnSettings");
        host.Step();
        Assert.False(FocusNavigation.FocusVisible);
    }

    [Fact]
    public void A_gamepad_d_pad_moves_the_focus_and_A_presses()
    {
        openTitle();
        host.RunSeconds(1f);
        press(Key.PadDown);
        Assert.Equal("BtnAccount", FocusNavigation.Focused!.GameObject.Name);
        press(Key.PadRight);
        Assert.NotEqual("BtnAccount", FocusNavigation.Focused!.GameObject.Name);
        FocusNavigation.Focus(HeadlessHost.FindWidget("BtnQuit")!.GetComponent<Button>()!);
        // The D-pad has already made the focus visible, so here Space presses the button instead
        // of just showing the focus.
        press(Key.Space);
        Assert.True(shown("QuitPanel"));
    }
}
