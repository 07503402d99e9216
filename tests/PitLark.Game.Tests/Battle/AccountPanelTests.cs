/*
 * Drives the account panel through clicks and key presses on a headless host and checks texts,
 * widgets and stored state, mostly against a loopback server that records its requests. Each test
 * first calls openPanel, which starts the services and opens the screen, and then reads the panel
 * and the profile block. The recorded requests show what was or was not sent, so tests drain
 * pending traffic with settle before they look at them. The host and the server belong to one test
 * and are disposed with it.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Storage;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Battle;

/// <summary>The account panel's own behaviour, its server a recording stand-in on loopback.</summary>
public sealed class AccountPanelTests : AccountPanelFixture
{
    private readonly LoopbackServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_profile_block_shows_nine_points_as_a_bar_at_nine_sixteenths_and_level_one()
    {
        // Nine points stay inside level one, which takes 16: the bar's horizontal scale is 9 / 16
        // = 0.5625. It is set before the panel opens, because the block is filled on opening.
        Config.exp = 9;
        openPanel(_server.BaseUrl);
        Assert.Equal(0.5625f, profile.expLine!.Transform.LocalScale.X, 5);
        Assert.Equal("9/16", profile.expTxt!.Text);
        Assert.Equal("Lv.1", profile.levelTxt!.Text);
        Assert.Equal("[ Guest ]", profile.usernameTxt!.Text);
        Assert.Equal("avatar/0", profile.avatarLoader!.avatarImg!.Picture);
        Assert.True(shown("PlayOnlineButton"));
        Assert.False(shown("LogoutButton"));
    }

    [Fact]
    public void An_avatar_chosen_while_signed_out_is_stored_and_shown_and_no_save_goes_out()
    {
        openPanel(_server.BaseUrl);
        host.ClickWidget("AvatarButton");
        Assert.True(shown(AccountPanels.AVATAR_PANEL));
        host.ClickWidget(AccountPanels.avatarButtonName(7));
        Assert.False(shown(AccountPanels.AVATAR_PANEL));
        Assert.Equal("7", Config.getUserAvatarURL());
        Assert.True(Config.needUpdateAvatar);
        Assert.Equal("avatar/7", profile.avatarLoader!.avatarImg!.Picture);
        // Game time runs on and pending traffic is drained before the log is read, so a save sent
        // late would show up here too.
        host.RunGameSeconds(6f);
        settle();
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("savedata", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_fields_and_a_missing_network_are_told_before_anything_is_sent()
    {
        openPanel(_server.BaseUrl);
        host.ClickWidget("LoginButton");
        Assert.Equal("Enter a user name and a password.", message);
        Assert.True(field(AccountPanels.USERNAME_FIELD).IsFocused);

        // The fields are still empty here, yet the message is about the network: playing online
        // needs no typed name, so only the connection is checked.
        DeviceInfo.InternetReachable = false;
        host.ClickWidget("PlayOnlineButton");
        Assert.Equal("Network not found!", message);
        Assert.Equal(AccountPanel.Request.NONE, panel.waiting);
        settle();
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("login", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_a_network_error_and_the_buttons_come_back()
    {
        // Nothing listens on this free port, so the connection is refused; the recording server
        // plays no part in this test.
        var address = $"http://127.0.0.1:{LoopbackServer.FreePort()}/";
        openPanel(address);
        type(AccountPanels.USERNAME_FIELD, "digger");
        type(AccountPanels.PASSWORD_FIELD, "nuggets");
        // A refused connection can come back within the frame that sends it: the request leaves only once the
        // panel's waiting state has been read.
        var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (PitLark.Platform.Net.Http.HoldUntil(address, send.Task))
        {
            host.PressKey(Key.Enter);
            Assert.Equal(AccountPanel.Request.LOGIN, panel.waiting);
            Assert.False(panel.requestButtons[0].Interactable);
            send.SetResult();
            waitForAnswer();
        }
        Assert.Equal("Network error! Please check your internet connection!", message);
        Assert.True(panel.requestButtons.TrueForAll(b => b.Interactable));
        Assert.False(AccountManager.isLogined);
    }

    [Fact]
    public void Sign_out_asks_first_and_only_a_yes_erases_the_device()
    {
        openPanel(_server.BaseUrl);
        // The signed-in state is written directly, without a server, so the panel has to be shown
        // again to pick up the name.
        UserData.isLogined = true;
        UserData.user_id = "u-1";
        UserData.username = "Kumpel";
        Config.setRuby(900);
        panel.show();
        host.Step();
        Assert.Equal("Kumpel", profile.usernameTxt!.Text);

        host.ClickWidget("LogoutButton");
        Assert.True(shown(AccountPanels.LOGOUT_CONFIRM));
        host.ClickWidget(AccountPanels.LOGOUT_CONFIRM + "No");
        Assert.False(shown(AccountPanels.LOGOUT_CONFIRM));
        Assert.True(AccountManager.isLogined);
        Assert.Equal(900, Config.getRuby());

        host.ClickWidget("LogoutButton");
        host.ClickWidget(AccountPanels.LOGOUT_CONFIRM + "Yes");
        // The 900 rubies survived the "No"; after the "Yes" the count is back at 50, the amount a
        // fresh device has, and the stored user id is gone.
        Assert.False(AccountManager.isLogined);
        Assert.Equal(50, Config.getRuby());
        Assert.False(Prefs.HasKey("u_user_id"));
        Assert.True(shown("PlayOnlineButton"));
        Assert.Equal("[ Guest ]", profile.usernameTxt!.Text);
    }

    [Fact]
    public void The_back_key_closes_what_lies_on_top_first()
    {
        openPanel(_server.BaseUrl);
        foreach (var (button, opened) in new[] { ("AchievementsButton", AccountPanels.ACHIEVEMENTS_PANEL), ("AvatarButton", AccountPanels.AVATAR_PANEL) })
        {
            host.ClickWidget(button);
            Assert.True(shown(opened));
            host.PressKey(Key.Escape);
            Assert.False(shown(opened));
            Assert.True(shown(AccountPanels.PANEL));
        }
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("Title", PitLark.Platform.Screens.ScreenManager.ActiveScreen);
    }
}
