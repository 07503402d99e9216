/*
 * Drives the account panel from the title's corner button through its achievement and avatar
 * sub-panels, and checks what shows on the title afterwards. Tests open the title, click widgets
 * by name and step the host so that panels can settle before visibility is read.
 */
using PitLark.Game.Battle;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;

namespace PitLark.Game.Tests.Menus;

/// <summary>The account panel as the title screen holds it: opened from the player's corner.</summary>
public sealed class TitleAccountTests : TitleFixture
{
    [Fact]
    public void The_corner_opens_the_panel_a_claim_shows_in_the_purse_and_back_closes_the_panel_not_the_game()
    {
        Prefs_set_en();
        // A maxLevel of 6 leaves one reward to claim: the notice is lit from the start, the claim
        // lifts the purse from 20 to 25, and the notice then goes out.
        Config.maxLevel = 6;
        Config.setRuby(20);
        openTitle();
        Assert.Equal("[ Guest ]", textOf("TxtAccountName"));
        Assert.True(shown("AchievementNotice"));

        host.ClickWidget("BtnAccount");
        Assert.True(shown(AccountPanels.PANEL));
        host.ClickWidget("AchievementsButton");
        host.RunSeconds(0.2f);
        host.ClickWidget("ClaimButton1");
        Assert.Equal("25", textOf("TxtRubyTotal"));
        // The notice is re-evaluated at an interval and not by the claim, so the test runs just
        // past one interval.
        host.RunSeconds(TitleCanvasHandler.NOTICE_CHECK_SECONDS + 0.05f);
        Assert.False(shown("AchievementNotice"));

        // Each press closes one layer: first the achievements, then the account panel, and the
        // quit panel stays hidden.
        host.PressKey(Key.Escape);
        Assert.False(shown(AccountPanels.ACHIEVEMENTS_PANEL));
        Assert.True(shown(AccountPanels.PANEL));
        host.PressKey(Key.Escape);
        Assert.False(shown(AccountPanels.PANEL));
        Assert.False(shown("QuitPanel"));
        Assert.Equal(ScreenNames.TITLE, PitLark.Platform.Screens.ScreenManager.ActiveScreen);
    }

    [Fact]
    public void An_avatar_chosen_on_the_panel_shows_in_the_corner()
    {
        Prefs_set_en();
        openTitle();
        host.ClickWidget("BtnAccount");
        host.ClickWidget("AvatarButton");
        host.ClickWidget(AccountPanels.avatarButtonName(5));
        Assert.Equal("avatar/5", title.accountAvatar!.avatarImg!.Picture);
    }

    private static void Prefs_set_en() => PitLark.Platform.Storage.Prefs.SetString("lang_code", "en");

    [Theory]
    [InlineData("AchievementsButton", "AchievementsClose")]
    [InlineData("AvatarButton", "AvatarClose")]
    public void A_sub_panel_of_the_account_panel_leaves_one_close_button_in_sight(string opener, string subClose)
    {
        openTitle();
        host.ClickWidget("BtnAccount");
        host.Step();
        Assert.True(shown("AccountClose"));
        host.ClickWidget(opener);
        host.Step(2);
        Assert.True(shown(subClose));
        Assert.False(shown("AccountClose"));
        host.ClickWidget(subClose);
        host.Step(2);
        Assert.True(shown("AccountClose"));
    }

    [Fact]
    public void The_avatar_choice_marks_the_current_picture()
    {
        openTitle();
        // Set after the title is open, so the mark has to follow the value held when the avatar
        // panel opens.
        UserData.avatar_url = "5";
        host.ClickWidget("BtnAccount");
        host.ClickWidget("AvatarButton");
        host.Step();
        // Collects every index whose mark is active, so comparing with [5] also proves that no
        // second picture is marked.
        var marked = Enumerable.Range(0, AccountAvatarUI.AVATAR_COUNT)
            .Where(i => widget(AccountPanels.avatarButtonName(i)).Transform.Find("CurrentMark")!.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal([5], marked);
    }
}
