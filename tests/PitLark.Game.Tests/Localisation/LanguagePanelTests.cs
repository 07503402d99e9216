/*
 * Runs the language service and the language choice panel on a title screen built in code, inside
 * the headless game. The constructor registers BuildTitle with the screen manager, and Host.Open
 * then builds the widgets and puts a new Screen record into _screen. The tests act by clicking the
 * stored buttons or calling the panel, then compare widget texts, preferences, button states and
 * touch sounds. The fixture forces Chinese on a fresh store, so "zh" is the language in use until
 * a test picks another.
 */
using PitLark.Game.Audio;
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Localisation;

public class LanguagePanelTests : LocalisationFixture
{
    private const string TitleScreen = "LangTitle";

    // Built as the screen data would be: translated texts, a stray second service, and the choice panel.
    private sealed class Screen
    {
        public UIText Start = null!, GameOver = null!, Kept = null!, DuplicateText = null!, LanguageName = null!;
        public GameObject Tutorial = null!;
        public Lang Duplicate = null!;
        public GameObject Panel = null!;
        public readonly Dictionary<string, Button> Buttons = new();
    }

    /// <summary>
    /// BuildTitle replaces this record, so a test that opens the screen twice reads the widgets of
    /// the second build. A widget kept in a local from before the second open would belong to the
    /// old screen.
    /// </summary>
    private Screen _screen = new();

    public LanguagePanelTests()
    {
        ScreenManager.Register(TitleScreen, BuildTitle);
    }

    private void BuildTitle()
    {
        _screen = new Screen();
        var canvas = new GameObject("Canvas");
        _screen.Start = Text(canvas, "txtStart", "start?");
        _screen.GameOver = Text(canvas, "txtGameOver", "over?");
        _screen.Kept = Text(canvas, "txtKept", "as the screen made it");

        var sounds = new GameObject("GUISound");
        var player = sounds.AddComponent<GUISound>();
        player.touch = sounds.AddComponent<AudioSource>();
        player.touch.Clip = "touch";

        var title = canvas.AddComponent<TitleCanvasHandler>();
        _screen.LanguageName = title.txtLanguageName = Text(canvas, "txtLanguageName", "");
        _screen.Tutorial = title.tutorialPanel = new GameObject("TutorialHome", canvas);

        var lang = new GameObject("Lang").AddComponent<Lang>();
        // Widgets and keys are paired by index: the first text takes "start", the second
        // "game_over". The third pair has a key but no widget and the fourth a widget but an empty
        // key, so one start covers both kinds of gap.
        lang.txtLangs = [_screen.Start, _screen.GameOver, null, _screen.Kept];
        lang.strKey = ["start", "game_over", "level", ""];

        _screen.DuplicateText = Text(canvas, "txtDuplicate", "duplicate");
        _screen.Duplicate = new GameObject("Lang (2)").AddComponent<Lang>();
        // Uses a key the tables do have. If this second service handled its list, the text would
        // change from "duplicate" to the translation of "start", and the first test would see it.
        _screen.Duplicate.txtLangs = [_screen.DuplicateText];
        _screen.Duplicate.strKey = ["start"];

        _screen.Panel = new GameObject("LanguagePanel", canvas);
        var panel = _screen.Panel.AddComponent<LanguageOptionUI>();
        foreach (var (code, name) in new[] { ("en", "English"), ("de", "Deutsch"), ("zh", "中文"), ("kr", "한국어") })
        {
            var obj = new GameObject("lang_" + code, _screen.Panel);
            var button = obj.AddComponent<Button>();
            var option = obj.AddComponent<LanguageOptionButton>();
            option.langcode = code;
            option.langTxt = Text(obj, "label", name);
            // Joins button and option as the screen data would. Without the listener a click would
            // be accepted but ClickSelect would not run.
            button.OnClick.AddListener(option.ClickSelect);
            panel.buttons.Add(option);
            _screen.Buttons[code] = button;
        }
    }

    /// <summary>
    /// Counts by clip name, so other sounds played by the host do not alter the result.
    /// </summary>
    private int touches() => Host.Audio.Played.Count(clip => clip == "touch");

    private static UIText Text(GameObject parent, string name, string text)
    {
        var widget = new GameObject(name, parent).AddComponent<UIText>();
        widget.Text = text;
        return widget;
    }

    [Fact]
    public void A_screen_start_fills_its_keyed_texts_and_leaves_the_rest()
    {
        Host.Open(TitleScreen);

        Assert.Equal("开始", _screen.Start.Text);
        Assert.Equal("游戏结束！", _screen.GameOver.Text);
        Assert.Equal("as the screen made it", _screen.Kept.Text);
        // The second service on the screen removed itself before touching anything.
        Assert.False(_screen.Duplicate);
        // Still the value given in BuildTitle, which shows that the second service translated
        // nothing before it went.
        Assert.Equal("duplicate", _screen.DuplicateText.Text);
        Assert.Equal("Lang", Lang.instance!.GameObject.Name);
    }

    [Fact]
    public void The_current_language_cannot_be_picked_again()
    {
        Host.Open(TitleScreen);

        Assert.False(_screen.Buttons["zh"].Interactable);
        Assert.True(_screen.Buttons["en"].Interactable);
        Assert.True(_screen.Buttons["de"].Interactable);
        // Click reports false on a button that is not interactable, so the stored code below is
        // still the one written at the forced first start.
        Assert.False(_screen.Buttons["zh"].Click());
        Assert.Equal("zh", Prefs.GetString("lang_code"));
    }

    [Fact]
    public void Picking_a_language_switches_the_texts_remembers_the_choice_and_closes_the_panel()
    {
        Host.Open(TitleScreen);
        // Hidden first, so that finding it active after the pick proves the pick showed it.
        _screen.Tutorial.SetActive(false);

        Assert.True(_screen.Buttons["de"].Click());

        Assert.Equal("de", Prefs.GetString("lang_code"));
        Assert.Equal("Deutsch", Prefs.GetString("lang_name"));
        Assert.Equal("Deutsch", Lang.instance!.currentLanguageName);
        Assert.Equal("SPIELEN", _screen.Start.Text);
        Assert.Equal("SPIEL VORBEI!", _screen.GameOver.Text);
        Assert.Equal("Deutsch", _screen.LanguageName.Text);
        Assert.True(_screen.Tutorial.ActiveSelf);
        // One pick gives two touch sounds, while ClickCloseMe alone gives one in the closing test
        // below. A change to the sound of either step shows up in these two counts.
        Assert.Equal(2, touches());
        Assert.False(_screen.Panel.ActiveSelf);
        // The states are worked out again as part of the pick, although the panel is already
        // closed: the new language locks and the former one opens.
        Assert.False(_screen.Buttons["de"].Interactable);
        Assert.True(_screen.Buttons["zh"].Interactable);
        Assert.True(_screen.Buttons["en"].Interactable);
        Assert.True(_screen.Buttons["kr"].Interactable);

        // The next start of the screen keeps the pick.
        Host.Open(TitleScreen);
        // _screen now holds the second build, whose text began as "start?". The German text
        // therefore comes from the stored choice and not from the earlier click.
        Assert.Equal("SPIELEN", _screen.Start.Text);
        Assert.Equal("Deutsch", Lang.instance!.currentLanguageName);
        Assert.False(_screen.Buttons["de"].Interactable);
        Assert.True(_screen.Buttons["zh"].Interactable);
    }

    [Fact]
    public void Closing_the_panel_hides_it_and_shows_an_unfinished_home_tutorial_again()
    {
        Host.Open(TitleScreen);
        _screen.Tutorial.SetActive(false);

        // Called directly because this screen has no close button.
        LanguageOptionUI.instance!.ClickCloseMe();

        Assert.False(_screen.Panel.ActiveSelf);
        Assert.True(_screen.Tutorial.ActiveSelf);
        Assert.Equal(1, touches());
        Assert.Equal("zh", Prefs.GetString("lang_code"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void The_offered_once_flag_reads_true_only_for_a_stored_1(int? stored, bool expected)
    {
        // The null row leaves the key unset, so the read that follows covers a missing preference.
        // The row with 2 shows that the getter wants exactly 1, not merely a value other than
        // zero.
        if (stored is int v) Prefs.SetInt("is_shown_select_lang", v);
        Assert.Equal(expected, LanguageOptionUI.isShownSelectLanguage);

        LanguageOptionUI.isShownSelectLanguage = true;
        Assert.Equal(1, Prefs.GetInt("is_shown_select_lang"));
        LanguageOptionUI.isShownSelectLanguage = false;
        Assert.Equal(0, Prefs.GetInt("is_shown_select_lang"));
    }
}
