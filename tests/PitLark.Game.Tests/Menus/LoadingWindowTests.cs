/*
 * Checks the loading window that covers a change of screen: the order of its tips, the refusal of
 * a second request, the timing of a background load and its look by language. Each test opens the
 * title and calls startLoadScence on the window. With _isLoadingTooLong left as it is, the new
 * screen is active after one step; set to false, the load runs in the background.
 */
using PitLark.Game.Menus;
using PitLark.Game.Screens;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Menus;

public sealed class LoadingWindowTests : TitleFixture
{
    /// <summary>
    /// Asserts that exactly one tip is active before looking for it, so the index returned is never
    /// -1.
    /// </summary>
    private static int shownTip()
    {
        var tips = ULoadingUI.instance!.itemList;
        Assert.Single(tips, t => t.ActiveSelf);
        return tips.FindIndex(t => t.ActiveSelf);
    }

    [Fact]
    public void Each_load_shows_the_next_tip_and_after_the_last_the_first_again()
    {
        var seen = new List<int>();
        // One load more than there are tips, to see the turn back to the first. The title is
        // opened anew in each round, so the position must outlast the window.
        for (int load = 0; load < TitleScreen.TIP_KEYS.Length + 1; load++)
        {
            openTitle();
            ULoadingUI.instance!.startLoadScence(ScreenNames.STAGE_SELECT);
            Assert.True(shown("LoadingWindow"));
            seen.Add(shownTip());
            // A second request while loading is ignored.
            ULoadingUI.instance.startLoadScence(ScreenNames.CLASSIC);
            host.Step();
            Assert.Equal(ScreenNames.STAGE_SELECT, ScreenManager.ActiveScreen);
        }
        Assert.Equal([0, 1, 2, 3, 0], seen);
    }

    [Fact]
    public void A_background_load_waits_at_nine_tenths_and_activates_half_a_second_later()
    {
        openTitle();
        var loading = ULoadingUI.instance!;
        // Has to be set before the load starts, as it chooses the background way.
        loading._isLoadingTooLong = false;
        loading.startLoadScence(ScreenNames.CLASSIC);
        Assert.NotNull(loading.async);
        Assert.True(host.RunUntil(() => loading.async!.Progress >= 0.9f, maxSeconds: 2f));
        // 0.3 seconds after nine tenths the title is still up; 0.4 more make 0.7, which is past
        // the half second. The two checks enclose the delay.
        host.RunSeconds(0.3f);
        Assert.Equal(ScreenNames.TITLE, ScreenManager.ActiveScreen);
        host.RunSeconds(0.4f);
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
    }

    [Fact]
    public void The_english_window_shows_the_spinner_and_other_languages_the_loading_text()
    {
        openTitle();
        // Set before the load starts, because the look of the window is checked straight after it,
        // with no frame between.
        PitLark.Game.Localisation.Lang.instance!.setLanguage("en");
        ULoadingUI.instance!.startLoadScence(ScreenNames.CLASSIC);
        Assert.True(shown("LoadingIcon"));
        Assert.False(shown("TxtLoading"));
        // Lets the first load finish before the title is opened for the second language.
        host.Step();

        openTitle();
        PitLark.Game.Localisation.Lang.instance!.setLanguage("de");
        ULoadingUI.instance!.startLoadScence(ScreenNames.CLASSIC);
        Assert.False(shown("LoadingIcon"));
        Assert.Equal(PitLark.Game.Localisation.Lang.instance!.getText("loading_dot"), textOf("TxtLoading"));
    }
}
