/*
 * Checks when a won stage opens the rating prompt, how the prompt is worded and what its buttons
 * do. The decision comes from the remote switch "rrr" and from counters in Prefs, so a test sets
 * both before it plays the stage, then runs one step and reads the panel. Most tests put the
 * configuration straight into the publisher bridge, while one fetches it from a local server. The
 * tests of wording and buttons start from openPrompt, which plays stage 9 and insists that the
 * prompt is open.
 */
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Tests.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Challenge;

public class RatingPromptTests : ChallengeStageFixture
{
    /// <summary>
    /// PassCount is given as it stands before the win. With isShowEvaluate 1 at stage 5, a count of
    /// 2 becomes 3 and the prompt opens, while 3 becomes 4 and it stays shut. The switch counts as
    /// on for 1 or the text "2", and as off when it is 0, "yes" or missing.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, bool, int, int> Rules => new()
    {
        // rrr, stage, isShowEvaluate, OKEvaluate, PassCount, EvaluateCount before → shown, EvaluateCount, isShowEvaluate after
        // The first prompt: from stage 4 on, while the switch is on and at most one prompt was shown today.
        { """{"rrr":1}""", 4, 0, 0, 0, 0, true, 1, 1 },
        { """{"rrr":"2"}""", 9, 0, 0, 0, 1, true, 2, 1 },
        { """{"rrr":1}""", 3, 0, 0, 0, 0, false, 0, 0 },
        { """{"rrr":1}""", 9, 0, 0, 0, 2, false, 2, 0 },
        { """{}""", 9, 0, 0, 0, 0, false, 0, 0 },
        { """{"rrr":0}""", 9, 0, 0, 0, 0, false, 0, 0 },
        { """{"rrr":"yes"}""", 9, 0, 0, 0, 0, false, 0, 0 },
        // Later prompts: whenever the day's passes above stage 4 reach a multiple of three.
        { """{"rrr":1}""", 5, 1, 0, 2, 0, true, 1, 1 },
        { """{"rrr":1}""", 5, 1, 0, 2, 1, true, 2, 1 },
        { """{"rrr":1}""", 5, 1, 0, 3, 0, false, 0, 1 },
        { """{"rrr":1}""", 5, 1, 0, 2, 2, false, 2, 1 },
        { """{}""", 5, 1, 0, 2, 0, false, 0, 1 },
        // Stage 4 is not counted, so a day without passes counts as a multiple of three.
        { """{"rrr":1}""", 4, 1, 0, 0, 0, true, 1, 1 },
        // Once the player has rated, never again.
        { """{"rrr":1}""", 5, 1, 1, 2, 0, false, 0, 1 },
        { """{"rrr":1}""", 9, 0, 1, 0, 0, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_win_opens_the_rating_prompt_by_the_days_counters_and_the_remote_switch(
        string config, int stage, int isShowEvaluate, int okEvaluate, int passCount, int evaluateCount,
        bool expectShown, int evaluateCountAfter, int isShowEvaluateAfter)
    {
        configuration(config);
        // A zero is not written, so these two keys stay absent as they would for a player who has
        // not yet met the prompt.
        if (isShowEvaluate != 0) Prefs.SetInt("isShowEvaluate", isShowEvaluate);
        if (okEvaluate != 0) Prefs.SetInt("OKEvaluate", okEvaluate);
        Prefs.SetInt("PassCount", passCount);
        Prefs.SetInt("EvaluateCount", evaluateCount);

        playOneNuggetStage(stage, 1301, maxLevel: stage);
        host.Step();

        Assert.Equal(expectShown, shown("Evaluate_Panel"));
        Assert.Equal(evaluateCountAfter, Prefs.GetInt("EvaluateCount"));
        Assert.Equal(isShowEvaluateAfter, Prefs.GetInt("isShowEvaluate"));
        Assert.Equal(passCount + (stage > 4 ? 1 : 0), Prefs.GetInt("PassCount"));
    }

    [Fact]
    public void A_lost_stage_opens_no_prompt()
    {
        // Switch, stage and counters are those under which a win opens the prompt, so the loss
        // alone must keep it shut.
        configuration("""{"rrr":1}""");
        playOneNuggetStageToItsEnd(9, 50, maxLevel: 9);
        gm.closeSaveMeChallengePanel();
        host.Step();
        Assert.False(shown("Evaluate_Panel"));
        Assert.Equal(0, Prefs.GetInt("EvaluateCount"));
    }

    [Fact]
    public void The_switch_arrives_with_the_publishers_configuration()
    {
        using var server = new ConfigServer { Body = """{"errno":100,"info":{"rrr":1}}""" };
        VeskConfig.host = server.BaseUrl;
        // A new run of the bridge asks the publisher's service for the configuration.
        Platform.Objects.GameObject.Destroy(OrinSDK.instance!.GameObject);
        // The host has to be set before the new bridge exists, and the old bridge has to be gone
        // before EnsureCreated runs. Otherwise the configuration would not be requested from this
        // server.
        host.Step();
        GameServices.EnsureCreated();
        // Until the answer arrives the switch reads "0", the same as switched off. The number 1 in
        // the answer's "info" object later reads as the text "1".
        Assert.Equal("0", OrinSDK.instance!.getJsonInfo("rrr"));
        Assert.True(host.WaitFor(() => Http.PendingCount == 0, TimeSpan.FromSeconds(20)), "the configuration did not arrive");
        host.Step();
        Assert.Equal("1", OrinSDK.instance!.getJsonInfo("rrr"));

        playOneNuggetStage(9, 1301, maxLevel: 9);
        host.Step();
        Assert.True(shown("Evaluate_Panel"));
    }

    // ---- The prompt's wording ----

    private void openPrompt(string config, int evaluateCountBefore)
    {
        // Stage 9 with a count of 0 or 1 meets the rule for a first prompt. The count also picks
        // the wording, so callers choose it with evaluateCountBefore.
        configuration(config);
        Prefs.SetInt("EvaluateCount", evaluateCountBefore);
        playOneNuggetStage(9, 1301, maxLevel: 9);
        host.Step();
        Assert.True(shown("Evaluate_Panel"));
    }

    /// <summary>
    /// The label is a child named after its button, such as BtnEvaluateGoLabel under BtnEvaluateGo.
    /// A missing button or label ends the test with an exception.
    /// </summary>
    private static string buttonLabel(string button) =>
        Platform.Hosting.HeadlessHost.FindWidget(button)!.Transform.Find(button + "Label")!.GameObject.GetComponent<UIText>()!.Text;

    private static bool[] visible(params string[] names) => names.Select(shown).ToArray();

    [Fact]
    public void With_switch_1_the_first_prompt_of_the_day_asks_for_praise_or_blame_of_the_designer()
    {
        openPrompt("""{"rrr":1}""", 0);

        Assert.Equal("Not great", buttonLabel("BtnEvaluateGo1"));
        Assert.Equal("Love it", buttonLabel("BtnEvaluateGo"));
        Assert.Equal([true, true, true, false], visible("BtnEvaluateGo1", "BtnEvaluateGo", "BtnEvaluateClose", "BtnEvaluateOK"));
        Assert.Equal([false, false, true, false], visible("EvaluateText", "EvaluateText1", "EvaluateText2", "EvaluateText3"));
    }

    [Fact]
    public void The_prompts_texts_follow_a_change_of_language_while_it_is_open()
    {
        openPrompt("""{"rrr":1}""", 0);
        Assert.Equal(("Not great", "Love it"), (buttonLabel("BtnEvaluateGo1"), buttonLabel("BtnEvaluateGo")));

        Lang.instance!.setLanguage("zh");
        Lang.instance.updateGUILang();

        // The day's own wording stays, now in the new language.
        Assert.Equal(("喷策划", "赞策划"), (buttonLabel("BtnEvaluateGo1"), buttonLabel("BtnEvaluateGo")));
        Assert.Equal("这一关玩得怎么样？来给策划打个分吧！", widgetText("EvaluateText2").Text);
        // The texts still hidden are ready in the new language for when they show.
        var prompt = Platform.Hosting.HeadlessHost.FindWidget("Evaluate_Panel")!.GetComponent<Evaluate>()!;
        // These two texts are read through the prompt's own fields, since their widgets are not
        // showing at this point.
        Assert.Equal(("感谢您的评价！点击确定领取5次黄金技能。", "确定"), (prompt.text1!.Text, prompt.ButtonText!.Text));
    }

    [Fact]
    public void With_switch_1_the_second_prompt_of_the_day_has_its_own_wording()
    {
        // With isShowEvaluate set, the rule for later prompts applies: the win raises PassCount
        // from 2 to 3, a multiple of three, and the prompt opens as the day's second.
        Prefs.SetInt("isShowEvaluate", 1);
        Prefs.SetInt("PassCount", 2);
        openPrompt("""{"rrr":1}""", 1);

        Assert.Equal("Meh", buttonLabel("BtnEvaluateGo1"));
        Assert.Equal("Thumbs up", buttonLabel("BtnEvaluateGo"));
        Assert.Equal([true, true, true, false], visible("BtnEvaluateGo1", "BtnEvaluateGo", "BtnEvaluateClose", "BtnEvaluateOK"));
        Assert.Equal([false, false, false, true], visible("EvaluateText", "EvaluateText1", "EvaluateText2", "EvaluateText3"));
    }

    [Fact]
    public void Rating_through_the_prompt_opens_the_games_page_thanks_the_player_and_is_never_asked_again()
    {
        string? opened = null;
        var previousOpener = Application.UrlOpener;
        // The opener is static, so it is replaced to catch the address without starting a browser
        // and put back in the finally block for the tests that follow.
        Application.UrlOpener = url => opened = url;
        try
        {
            openPrompt("""{"rrr":1}""", 0);
            int gold = Config.skillGoldAmount;

            host.ClickWidget("BtnEvaluateGo");
            Assert.Equal(Config.rateWebURL, opened);
            Assert.Equal(1, Prefs.GetInt("OKEvaluate"));
            host.Step();
            Assert.Equal([false, false, false, true], visible("BtnEvaluateGo1", "BtnEvaluateGo", "BtnEvaluateClose", "BtnEvaluateOK"));
            Assert.True(shown("EvaluateText2"));
            Assert.Equal("Thanks for your review", widgetText("EvaluateText2").Text);

            int from = host.Audio.Log.Count;
            host.ClickWidget("BtnEvaluateOK");
            Assert.False(shown("Evaluate_Panel"));
            // Under switch 1 a rating brings thanks only; the gold charges belong to switch 2.
            Assert.Equal(gold, Config.skillGoldAmount);
            Assert.Equal(1, soundsSince(from, "catchedDiamond"));

            // These counters would open a later prompt, as the win brings PassCount to 3 and none
            // has been shown that day. Only OKEvaluate is left to keep it shut.
            Prefs.SetInt("PassCount", 2);
            Prefs.SetInt("EvaluateCount", 0);
            winStage(10, 1301, maxLevel: 10);
            Assert.False(shown("Evaluate_Panel"));
        }
        finally
        {
            Application.UrlOpener = previousOpener;
        }
    }

    /// <summary>
    /// Switch 2 has no button for a bad opinion and moves from EvaluateText to EvaluateText1 after
    /// the rating. The five charges are there once the player has confirmed with BtnEvaluateOK.
    /// </summary>
    [Fact]
    public void With_switch_2_a_rating_earns_five_gold_charges()
    {
        var previousOpener = Application.UrlOpener;
        Application.UrlOpener = _ => { };
        try
        {
            openPrompt("""{"rrr":2}""", 0);
            int gold = Config.skillGoldAmount;
            Assert.Equal([false, true, true, false], visible("BtnEvaluateGo1", "BtnEvaluateGo", "BtnEvaluateClose", "BtnEvaluateOK"));
            Assert.Equal([true, false], visible("EvaluateText", "EvaluateText1"));

            host.ClickWidget("BtnEvaluateGo");
            host.Step();
            Assert.Equal([false, false, false, true], visible("BtnEvaluateGo1", "BtnEvaluateGo", "BtnEvaluateClose", "BtnEvaluateOK"));
            Assert.Equal([false, true], visible("EvaluateText", "EvaluateText1"));

            host.ClickWidget("BtnEvaluateOK");
            Assert.Equal(gold + 5, Config.skillGoldAmount);
            Assert.False(shown("Evaluate_Panel"));
        }
        finally
        {
            Application.UrlOpener = previousOpener;
        }
    }

    [Fact]
    public void Closing_the_prompt_leaves_the_rating_open_for_another_day()
    {
        openPrompt("""{"rrr":1}""", 0);
        host.ClickWidget("BtnEvaluateClose");

        Assert.False(shown("Evaluate_Panel"));
        // OKEvaluate is what rules out later prompts, so closing must leave it at 0. The result
        // panel underneath stays usable, as its next button shows.
        Assert.Equal(0, Prefs.GetInt("OKEvaluate"));
        Assert.True(shown("BtnChallengeNext"));
    }
}
