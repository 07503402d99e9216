using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Battle;

/// <summary>The "Account" screen on a headless host in English, its game-server client talking to <see cref="serverAddress"/>.</summary>
public abstract class AccountPanelFixture : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected AccountPanelFixture()
    {
        // Registration makes account ids from the clock and random letters: each test draws its own.
        PitLark.Platform.Device.GameRandom.Seed(Guid.NewGuid().GetHashCode());
        Prefs.SetString("lang_code", "en");
        AccountPanels.Register();
        ScreenManager.Register(ScreenNames.TITLE, () => new GameObject("TitleStand-in"));
    }

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the run's services against <paramref name="serverAddress"/> and opens the panel's screen.</summary>
    protected void openPanel(string serverAddress)
    {
        GameServices.gameServerAddress = serverAddress;
        GameServices.EnsureCreated();
        host.Open(ScreenNames.ACCOUNT);
        host.Step();
    }

    protected static AccountPanel panel => AccountPanel.instance ?? throw new InvalidOperationException("no account panel");
    protected static ProfileInfoUI profile => ProfileInfoUI.instance ?? throw new InvalidOperationException("no profile block");
    protected static string message => panel.messageTxt!.Text;
    protected static bool shown(string name) => HeadlessHost.FindWidget(name) is not null;

    protected static InputField field(string name) => HeadlessHost.FindWidget(name)!.GetComponent<InputField>()!;

    /// <summary>Clicks a field and types into it, as a player does.</summary>
    protected void type(string fieldName, string text)
    {
        host.ClickWidget(fieldName);
        host.PressKeys(PitLark.Platform.Device.Key.LeftControl, PitLark.Platform.Device.Key.A);
        host.PressKey(PitLark.Platform.Device.Key.Backspace);
        host.TypeText(text);
    }

    /// <summary>Runs frames until the panel's request has been answered (or given up).</summary>
    protected void waitForAnswer()
    {
        Assert.True(host.WaitFor(() => panel.waiting == AccountPanel.Request.NONE, TimeSpan.FromSeconds(20)), "the panel got no answer");
        host.Step();
    }

    /// <summary>Runs frames until nothing is on the way to or from the server.</summary>
    protected void settle()
    {
        Assert.True(host.WaitFor(() => Http.PendingCount == 0, TimeSpan.FromSeconds(20)), "a request did not end");
        host.Step();
    }
}
