/*
 * Checks the four achievement ladders for stages, stars, classic score and watched videos:
 * progress texts, button colours, rewards and the stored steps. A test writes the progress into
 * Config or Prefs, then calls open, which builds the panel by hand with its texts, buttons and
 * sounds and waits until it has filled itself. Claims go through the buttons' click handlers.
 * Texts change with the claim itself, whereas button colours are read after a further frame.
 */
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using Ladder = PitLark.Game.Battle.AccountGUI.Ladder;

namespace PitLark.Game.Tests.Battle;

/// <summary>The achievements panel's four ladders, claimed through its buttons.</summary>
public sealed class AchievementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private AccountGUI _panel = null!;

    public void Dispose()
    {
        _host.Dispose();
    }

    private UIText text(GameObject parent, string name)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<UIText>();
    }

    private Button button(GameObject parent, string name, Action click)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>();
        o.AddComponent<UIImage>();
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>Opens the panel and waits for it to fill its texts.</summary>
    private void open()
    {
        // The root stays inactive until each text and button and the sound object exist, so the
        // panel first becomes active with its fields set. Activating it earlier would let it run
        // against missing widgets.
        var root = new GameObject("AccountGUI");
        root.AddComponent<RectTransform>();
        root.SetActive(false);
        _panel = root.AddComponent<AccountGUI>();
        _panel.achievement1 = text(root, "a1"); _panel.achievement2 = text(root, "a2");
        _panel.achievement3 = text(root, "a3"); _panel.achievement4 = text(root, "a4");
        _panel.achievement1Leve = text(root, "l1"); _panel.achievement2Leve = text(root, "l2");
        _panel.achievement3Leve = text(root, "l3"); _panel.achievement4Leve = text(root, "l4");
        _panel.LevelConetsBtn = button(root, "LevelConetsBtn", _panel.ClickChallengeModle);
        _panel.StarNumsBtn = button(root, "StarNumsBtn", _panel.ClickChallengeStar);
        _panel.ClassicGradesBtn = button(root, "ClassicGradesBtn", _panel.ClickClassic);
        _panel.SeeVideoCountsBtn = button(root, "SeeVideoCountsBtn", _panel.ClickSeeVideo);
        _panel.Addmasonry = new GameObject("Addmasonry", root);
        _panel.Addmasonry.SetActive(false);
        var sound = new GameObject("GUISound").AddComponent<GUISound>();
        sound.catchedDiamond = sound.addSource("catchedDiamond");
        sound.touch = sound.addSource("touch");
        root.SetActive(true);
        // The panel fills its texts only after its opening delay; the extra 0.05 seconds carries
        // the host past that point.
        _host.RunSeconds(AccountGUI.OPEN_DELAY + 0.05f);
    }

    /// <summary>
    /// A grey image is how the panel marks a ladder that can't be claimed now; the tests check the
    /// colour and not whether the button can be pressed.
    /// </summary>
    private static bool grey(Button b) => b.GetComponent<UIImage>()!.Color == Palette.GREY;

    [Fact]
    public void Five_stages_cleared_claim_five_rubies_and_move_the_ladder_on()
    {
        // Level 6 means five stages cleared, exactly the first target of 5. The claim raises the
        // rubies from 50 to 55, stores step 1 and sets the next target to 10.
        Config.maxLevel = 6;
        Config.setRuby(50);
        open();
        Assert.Equal(("5/5", "1"), (_panel.achievement1!.Text, _panel.achievement1Leve!.Text));
        _host.Step();
        Assert.False(grey(_panel.LevelConetsBtn!));

        _panel.LevelConetsBtn!.Click();
        Assert.Equal(55, Config.getRuby());
        Assert.Equal(1, Prefs.GetInt("LevelConet", 0));
        Assert.Equal(("5/10", "2"), (_panel.achievement1!.Text, _panel.achievement1Leve!.Text));
        Assert.True(_panel.Addmasonry!.ActiveSelf);
        // A stage claim plays no diamond sound, while a claim on the classic ladder does.
        Assert.DoesNotContain(_host.Audio.Played, c => c == "catchedDiamond");
        _host.Step();
        Assert.True(grey(_panel.LevelConetsBtn!));

        // At 5 of 10 the second click must change neither the rubies nor the step; a grey button
        // still receives clicks, so the handler has to check for itself.
        _panel.LevelConetsBtn!.Click();
        Assert.Equal(55, Config.getRuby());
        Assert.Equal(1, Prefs.GetInt("LevelConet", 0));
    }

    [Fact]
    public void Each_ladder_is_claimable_exactly_at_its_threshold()
    {
        // Three ladders stand one short of their first target: level 5 is four stages of 5, a star
        // total of 10 reads as 9 of 10, and nine videos of 10. Only the classic score meets its
        // target of 5000 exactly.
        Config.maxLevel = 5;
        Config.setHighScore(5000);
        Prefs.SetInt("StarTotal", 10);
        Config.WatchVideocount = 9;
        Assert.False(AccountGUI.isClaimable(Ladder.STAGES));
        Assert.True(AccountGUI.isClaimable(Ladder.CLASSIC));
        Assert.False(AccountGUI.isClaimable(Ladder.STARS));
        Assert.False(AccountGUI.isClaimable(Ladder.VIDEOS));
        Assert.True(AccountGUI.anyClaimable());

        open();
        _host.Step();
        Assert.True(grey(_panel.LevelConetsBtn!));
        Assert.False(grey(_panel.ClassicGradesBtn!));
        Assert.Equal("9/10", _panel.achievement2!.Text);
        _panel.ClassicGradesBtn!.Click();
        Assert.Contains("catchedDiamond", _host.Audio.Played);
        Assert.False(AccountGUI.anyClaimable());

        // The video count is read live while the panel is open.
        Config.WatchVideocount = 10;
        _host.Step();
        Assert.Equal("10/10", _panel.achievement4!.Text);
        Assert.False(grey(_panel.SeeVideoCountsBtn!));
    }

    /// <summary>
    /// The ladder shows one less than the stored total and never goes below zero: a total of 1
    /// gives 0, and so does a total of 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Stars_read_zero_until_one_is_earned(int starTotal)
    {
        Prefs.SetInt("StarTotal", starTotal);
        open();
        Assert.Equal(("0/10", "1"), (_panel.achievement2!.Text, _panel.achievement2Leve!.Text));
    }

    [Fact]
    public void Claims_of_an_earlier_visit_remain_and_a_claim_from_step_three_stores_step_four()
    {
        // Three steps already claimed put the panel on its fourth, with a target of 30000. The
        // claim stores 4 and moves the target to 40000; the score itself is not used up.
        Prefs.SetInt("ClassicGrade", 3);
        Config.setHighScore(30000);
        open();
        Assert.Equal(("30000/30000", "4"), (_panel.achievement3!.Text, _panel.achievement3Leve!.Text));
        _panel.ClassicGradesBtn!.Click();
        Assert.Equal(4, Prefs.GetInt("ClassicGrade", 0));
        Assert.Equal(("30000/40000", "5"), (_panel.achievement3!.Text, _panel.achievement3Leve!.Text));
    }

    [Fact]
    public void A_ladder_claimed_to_its_end_stays_closed_and_says_so()
    {
        // Step 25 is the last that can be claimed, with a target of 250 stages. Claiming it stores
        // 26, after which the text has no target and the level label stays at 26 and does not move
        // to 27.
        Prefs.SetInt("LevelConet", 25);
        Config.maxLevel = 300;
        open();
        Assert.Equal(("299/250", "26"), (_panel.achievement1!.Text, _panel.achievement1Leve!.Text));
        _panel.LevelConetsBtn!.Click();
        Assert.Equal(26, Prefs.GetInt("LevelConet", 0));
        Assert.StartsWith("299 ", _panel.achievement1!.Text);
        Assert.DoesNotContain("/", _panel.achievement1.Text);
        Assert.Equal("26", _panel.achievement1Leve!.Text);
        // Read after the last claim, so its reward is included and any further payment would show.
        int rubies = Config.getRuby();
        _host.Step();
        Assert.True(grey(_panel.LevelConetsBtn!));
        _panel.LevelConetsBtn!.Click();
        Assert.Equal(rubies, Config.getRuby());
        Assert.False(AccountGUI.isClaimable(Ladder.STAGES));
    }
}
