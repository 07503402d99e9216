/*
 * Drives two text fields through the headless host's keyboard and checks caret, selection,
 * clipboard, focus, length limit and key repeat. The constructor lays out a name field above a
 * password field on one canvas and collects what the password field submits. A test first clicks a
 * field, since typed text goes only to the one that holds the focus, then sends characters and
 * keys and reads the field back.
 */
using System.Numerics;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Platform.Tests.Engine;

/// <summary>Text fields driven through the host's keyboard: clicks, typed characters and keys.</summary>
public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;
    private readonly InputField _name;
    private readonly InputField _password;
    private readonly List<string> _submitted = new();

    public InputFieldTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
        _name = Field("Name", 120f);
        _password = Field("Password", 20f);
        _password.ContentType = InputContentType.Password;
        _password.OnSubmit.AddListener(_submitted.Add);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a field with separate child objects for its text and its hint. At a height of 60, the
    /// offsets 120 and 20 leave a gap of 40 between the two fields, so a click by name meets only
    /// the one intended.
    /// </summary>
    private InputField Field(string name, float y)
    {
        var obj = new GameObject(name, _canvas);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(400, 60));
        obj.AddComponent<UIImage>();
        var field = obj.AddComponent<InputField>();
        var text = new GameObject(name + "Text", obj);
        text.AddComponent<RectTransform>().Stretch();
        field.TextComponent = text.AddComponent<UIText>();
        var hint = new GameObject(name + "Hint", obj);
        hint.AddComponent<RectTransform>().Stretch();
        field.Placeholder = hint.AddComponent<UIText>();
        return field;
    }

    [Fact]
    public void A_click_gives_the_field_the_keyboard_and_typed_text_goes_in_at_the_caret()
    {
        // No field has the keyboard yet, so this text goes nowhere.
        _host.TypeText("lost");
        Assert.Equal("", _name.Text);

        _host.ClickWidget("Name");
        Assert.True(_name.IsFocused);
        Assert.True(Input.IsTyping);
        _host.TypeText("mnr");
        // Two steps back from the end of "mnr" put the caret after the m, so the i makes "minr".
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Left);
        _host.TypeText("i");
        _host.PressKey(Key.End);
        _host.TypeText("_7");
        Assert.Equal("minr_7", _name.Text);
        Assert.Equal("minr_7", _name.TextComponent!.Text);
        Assert.False(_name.Placeholder!.GameObject.ActiveSelf);

        _host.PressKey(Key.Home);
        _host.PressKey(Key.Delete);
        _host.PressKey(Key.End);
        _host.PressKey(Key.Backspace);
        // Delete at the start took the m and Backspace at the end took the 7.
        Assert.Equal("inr_", _name.Text);

        _host.ClickWidget("Password");
        Assert.False(_name.IsFocused);
        Assert.True(_password.IsFocused);
    }

    [Fact]
    public void Shift_extends_a_selection_that_typing_replaces_and_backspace_removes()
    {
        _name.Text = "golden nugget";
        _host.ClickWidget("Name");
        _host.PressKey(Key.Home);
        _host.HoldKey(Key.LeftShift);
        // Six steps cover "golden" but not the space, which is why typing "big" gives "big
        // nugget".
        for (int i = 0; i < 6; i++) _host.PressKey(Key.Right);
        _host.ReleaseKey(Key.LeftShift);
        Assert.Equal("golden", _name.SelectedText);
        _host.TypeText("big");
        Assert.Equal("big nugget", _name.Text);

        _host.PressKeys(Key.LeftControl, Key.A);
        Assert.Equal("big nugget", _name.SelectedText);
        _host.PressKey(Key.Backspace);
        Assert.Equal("", _name.Text);
        Assert.True(_name.Placeholder!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_a_password_gives_nothing_away()
    {
        _name.Text = "digger";
        _host.ClickWidget("Name");
        _host.PressKeys(Key.LeftControl, Key.A);
        _host.PressKeys(Key.LeftControl, Key.C);
        Assert.Equal("digger", Clipboard.GetText());
        _host.PressKeys(Key.LeftControl, Key.X);
        Assert.Equal("", _name.Text);

        Clipboard.SetText("two\r\nlines\t!");
        _host.PressKeys(Key.LeftControl, Key.V);
        // The field holds a single line, so pasting drops the line break and the tab.
        Assert.Equal("twolines!", _name.Text);

        _host.ClickWidget("Password");
        _host.TypeText("s3cret");
        Assert.Equal("••••••", _password.TextComponent!.Text);
        _host.PressKeys(Key.LeftControl, Key.A);
        _host.PressKeys(Key.LeftControl, Key.C);
        _host.PressKeys(Key.LeftControl, Key.X);
        // Copy and cut do nothing in a password field: the clipboard keeps its earlier text and
        // the password stays whole.
        Assert.Equal("two\r\nlines\t!", Clipboard.GetText());
        Assert.Equal("s3cret", _password.Text);
    }

    [Fact]
    public void Tab_moves_between_fields_and_Enter_submits()
    {
        _password.Text = "hunter22";
        _host.ClickWidget("Name");
        _host.PressKey(Key.Tab);
        Assert.True(_password.IsFocused);
        // Arriving by Tab selects the whole text.
        Assert.Equal("hunter22", _password.SelectedText);
        // Tab wraps from the last field to the first, and with Shift it wraps the other way.
        _host.PressKey(Key.Tab);
        Assert.True(_name.IsFocused);
        _host.PressKeys(Key.LeftShift, Key.Tab);
        Assert.True(_password.IsFocused);
        _host.PressKey(Key.End);
        _host.PressKey(Key.Enter);
        Assert.Equal(new[] { "hunter22" }, _submitted);
    }

    [Theory]
    [InlineData("добыча", 6)]
    [InlineData("金矿石", 3)]
    [InlineData("ทองคำ", 4)]
    [InlineData("e\u0301te\u0301", 3)]
    [InlineData("⛏️💎👷🏽", 3)]
    [InlineData("ذهب", 3)]
    public void Any_script_types_and_deletes_by_whole_characters(string word, int characters)
    {
        _host.ClickWidget("Name");
        _host.TypeText(word);
        Assert.Equal(word, _name.Text);
        Assert.Equal(characters, _name.Length);
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Backspace);
        // Cuts the word into whole characters by their start positions. With the caret one step
        // before the end, Backspace removes the last but one, hence the index characters - 2: of
        // six characters, the fifth goes.
        var parts = Enumerable.Range(0, characters).Select(i => System.Globalization.StringInfo.GetNextTextElement(word, System.Globalization.StringInfo.ParseCombiningCharacters(word)[i])).ToList();
        parts.RemoveAt(characters - 2);
        Assert.Equal(string.Concat(parts), _name.Text);
    }

    [Fact]
    public void The_limit_counts_characters_for_typing_pasting_and_setting()
    {
        _name.CharacterLimit = 5;
        _host.ClickWidget("Name");
        _host.TypeText("ab");
        Clipboard.SetText("cdefgh");
        _host.PressKeys(Key.LeftControl, Key.V);
        // Only three places were left, so the paste is cut to "cde" and not refused as a whole.
        Assert.Equal("abcde", _name.Text);
        _host.TypeText("z");
        Assert.Equal("abcde", _name.Text);
        _name.Text = "人人人人人人人";
        Assert.Equal("人人人人人", _name.Text);
        _name.Text = "👷🏽👷🏽👷🏽👷🏽👷🏽👷🏽";
        // Each figure with its skin tone takes four UTF-16 units but counts as one, so five of the
        // six remain.
        Assert.Equal(5, _name.Length);
    }

    [Fact]
    public void A_held_key_repeats_after_a_pause()
    {
        _name.Text = new string('x', 40);
        _host.ClickWidget("Name");
        _host.HoldKey(Key.Backspace);
        _host.Step();
        // The press itself deletes one character at once; the 0.3 seconds that follow fall within
        // the pause and delete nothing more.
        Assert.Equal(39, _name.Length);
        _host.RunSeconds(0.3f);
        Assert.Equal(39, _name.Length);
        _host.RunSeconds(0.5f);
        _host.ReleaseKey(Key.Backspace);
        _host.Step();
        int left = _name.Length;
        // The wide range asks for at least two repeats without fixing their rate.
        Assert.InRange(left, 20, 37);
        _host.RunSeconds(0.5f);
        // After the release the length must stay as it is.
        Assert.Equal(left, _name.Length);
    }

    [Fact]
    public void A_field_that_is_hidden_or_unusable_loses_the_keyboard()
    {
        _host.ClickWidget("Name");
        _name.GameObject.SetActive(false);
        // The focus is checked after a frame has run with the field hidden.
        _host.Step();
        Assert.Null(InputField.Focused);
        _name.GameObject.SetActive(true);
        _host.ClickWidget("Name");
        // Made unusable while it has the focus, the field must refuse the next character and give
        // up the keyboard.
        _name.Interactable = false;
        _host.TypeText("x");
        Assert.Equal("", _name.Text);
        Assert.Null(InputField.Focused);
    }
}
