using PitLark.Game.Profile;
using PitLark.Game.Localisation;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Navigation;

/// <summary>
/// Every menu screen without a mouse: from the first control the focus lands on, the arrows reach every control a
/// press could reach, and Enter on a focused button presses that button.
/// </summary>
public sealed class FocusEverywhereTests : IDisposable
{
    private readonly HeadlessHost _host = new(store: new MemoryKeyValueStore());
    private static readonly Key[] ARROWS = [Key.Up, Key.Down, Key.Left, Key.Right];

    public FocusEverywhereTests()
    {
        GameServices.EnsureCreated();
        GameScreens.RegisterAll();
        Prefs.SetInt("home_tut_index", 3);
        LanguageOptionUI.isShownSelectLanguage = true;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private void press(Key key)
    {
        _host.PressKey(key);
        _host.Step(2);
    }

    private void open(string screen)
    {
        GameScreens.setModeForDirectEntry(screen);
        _host.Open(screen);
        _host.RunSeconds(1.5f);
    }

    private static string names(IEnumerable<Selectable> controls) => string.Join(", ", controls.Select(c => c.GameObject.Name).Order());

    [Theory]
    [InlineData(ScreenNames.TITLE)]
    [InlineData(ScreenNames.STAGE_SELECT)]
    [InlineData(ScreenNames.ITEM_SHOP)]
    [InlineData(ScreenNames.ITEM_SHOP_CHALLENGE)]
    [InlineData(ScreenNames.BATTLE)]
    public void Arrows_reach_every_control_and_Enter_presses_each_button(string screen)
    {
        open(screen);
        var reachable = FocusNavigation.Reachable().ToList();
        Assert.NotEmpty(reachable);

        press(Key.Down);
        var seen = new HashSet<Selectable> { FocusNavigation.Focused! };
        var queue = new Queue<Selectable>(seen);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var arrow in ARROWS)
            {
                FocusNavigation.Focus(from);
                press(arrow);
                if (seen.Add(FocusNavigation.Focused!)) queue.Enqueue(FocusNavigation.Focused!);
            }
        }
        // The walk may reach more (a flying gift, stages a scroll brings in), never less.
        var missed = reachable.Except(seen).ToList();
        Assert.True(missed.Count == 0, $"not reached: {names(missed)}");

        // Each button, focused, is pressed by Enter (the screen is opened afresh for each, as a press may leave it).
        foreach (var name in reachable.OfType<Button>().Select(b => b.GameObject.Name).ToList())
        {
            open(screen);
            var button = HeadlessHost.FindWidget(name)?.GetComponent<Button>();
            if (button is null || !FocusNavigation.Reachable().Contains(button)) continue;
            bool pressed = false;
            button.OnClick.AddListener(() => pressed = true);
            FocusNavigation.Focus(button);
            press(Key.Enter);
            Assert.True(pressed, $"Enter did not press {name} on {screen}");
        }
    }
}
