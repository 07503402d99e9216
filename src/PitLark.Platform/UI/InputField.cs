using System.Globalization;
using System.Text;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard; typed characters (any script) go in at the caret,
/// replacing a selection. Keys: Left/Right (Shift extends the selection), Home/End, Backspace/Delete, Ctrl+A,
/// Ctrl+C/X/V (a password copies nothing), Enter submits, Tab and Shift+Tab move to the next and previous field.
/// Positions count user-perceived characters, so an accent or a surrogate pair is one step of the caret and one
/// of the <see cref="CharacterLimit"/>. Held editing keys repeat.
/// </summary>
public sealed class InputField : Selectable
{
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.04;
    private const double BlinkPeriod = 1.0;

    private static readonly Key[] RepeatingKeys = [Key.Left, Key.Right, Key.Backspace, Key.Delete];

    private string _text = "";
    private int[] _bounds = [0];
    private int _caret;
    private int _anchor;
    private Key _repeatKey;
    private double _repeatAt;
    private double _lastEdit;

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? Focused { get => FocusedLocal.Value; private set => FocusedLocal.Value = value; }
    private static readonly EngineLocal<InputField?> FocusedLocal = new();

    /// <summary>Shows the text (or its mask); kept in step by the field.</summary>
    public UIText? TextComponent { get; set; }

    /// <summary>Shown instead of the text while the field is empty.</summary>
    public UIText? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public char MaskCharacter { get; set; } = '•';

    /// <summary>Where Tab goes; when unset, the next field of the same canvas in screen order.</summary>
    public InputField? Next { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter was pressed in the field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => Focused == this;
    public bool IsPassword => ContentType == InputContentType.Password;

    /// <summary>The number of characters (text elements) in the field.</summary>
    public int Length => _bounds.Length - 1;

    public string Text
    {
        get => _text;
        set
        {
            SetTextInternal(Clean(value ?? ""), notify: true);
            _caret = _anchor = Length;
        }
    }

    /// <summary>The caret, in characters from the start.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, Length);
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[CharIndex(SelectionStart)..CharIndex(SelectionEnd)];

    /// <summary>What is drawn: the text, or one mask character per character of a password.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, Length) : _text;

    /// <summary>The char offset into <see cref="DisplayText"/> of a caret position.</summary>
    public int DisplayIndex(int position)
    {
        position = Math.Clamp(position, 0, Length);
        return IsPassword ? position : _bounds[position];
    }

    /// <summary>The caret shows while focused, blinking, and solid just after an edit or a move.</summary>
    public bool CaretVisible => IsFocused && ((GameTime.UnscaledTime - _lastEdit) % BlinkPeriod) < BlinkPeriod * 0.5;

    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, Length);
        _caret = Math.Clamp(end, 0, Length);
        Touch();
    }

    public void SelectAll() => Select(0, Length);

    /// <summary>Gives the field the keyboard (the caret at the end) and takes it from any other.</summary>
    public void Focus()
    {
        if (Focused == this) return;
        Focused = this;
        EventSystem.SelectedControl = GameObject;
        _caret = _anchor = Length;
        _repeatKey = Key.None;
        Touch();
    }

    /// <summary>Takes the keyboard away from whichever field has it.</summary>
    public static void Blur() => Focused = null;

    public override void Start() => Sync();

    public override void OnDisable()
    {
        if (Focused == this) Focused = null;
    }

    public override void OnDestroy()
    {
        if (Focused == this) Focused = null;
    }

    /// <summary>Types text at the caret as the keyboard would (controls and line breaks are dropped).</summary>
    public void Type(string typed)
    {
        typed = Clean(typed);
        if (typed.Length == 0) return;
        int start = CharIndex(SelectionStart), end = CharIndex(SelectionEnd);
        string before = _text[..start], after = _text[end..];
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (Elements(before) + Elements(after));
            if (room <= 0) { Touch(); return; }
            typed = FirstElements(typed, room);
        }
        int caret = Elements(before + typed);
        SetTextInternal(before + typed + after, notify: true);
        _caret = _anchor = Math.Min(caret, Length);
        Touch();
    }

    /// <summary>One frame of keys and typed text for the focused field.</summary>
    internal void HandleInput(InputFrame input)
    {
        if (!IsActiveAndEnabled || !IsInteractable)
        {
            Focused = null;
            return;
        }
        bool ctrl = input.KeysDown.Contains(Key.LeftControl) || input.KeysDown.Contains(Key.RightControl);
        bool shift = input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);

        if (input.KeysPressed.Contains(Key.Tab))
        {
            MoveFocus(shift ? -1 : 1);
            return;
        }
        if (ctrl)
        {
            if (input.KeysPressed.Contains(Key.A)) SelectAll();
            if (input.KeysPressed.Contains(Key.C)) Copy();
            if (input.KeysPressed.Contains(Key.X)) Cut();
            if (input.KeysPressed.Contains(Key.V)) Type(Clipboard.GetText());
        }
        else if (input.TypedText.Length > 0) Type(input.TypedText);

        foreach (var key in RepeatingKeys)
            if (Repeats(key, input) || input.KeysPressed.Contains(key)) Edit(key, ctrl, shift);
        if (input.KeysPressed.Contains(Key.Home)) MoveCaret(0, shift);
        if (input.KeysPressed.Contains(Key.End)) MoveCaret(Length, shift);
        if (input.KeysPressed.Contains(Key.Enter) && Focused == this) OnSubmit.Invoke(_text);
    }

    private bool Repeats(Key key, InputFrame input)
    {
        double now = GameTime.UnscaledTime;
        if (input.KeysPressed.Contains(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return false;
        }
        if (_repeatKey != key) return false;
        if (!input.KeysDown.Contains(key))
        {
            _repeatKey = Key.None;
            return false;
        }
        if (now < _repeatAt) return false;
        _repeatAt += RepeatInterval;
        if (_repeatAt < now) _repeatAt = now + RepeatInterval;
        return true;
    }

    private void Edit(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Left:
                if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? WordStart(_caret) : _caret - 1, shift);
                break;
            case Key.Right:
                if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(ctrl ? WordEnd(_caret) : _caret + 1, shift);
                break;
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) DeleteRange(ctrl ? WordStart(_caret) : _caret - 1, _caret);
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < Length) DeleteRange(_caret, ctrl ? WordEnd(_caret) : _caret + 1);
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, Length);
        if (!extend) _anchor = _caret;
        Touch();
    }

    private void Copy()
    {
        if (HasSelection && !IsPassword) Clipboard.SetText(SelectedText);
    }

    private void Cut()
    {
        if (!HasSelection || IsPassword) return;
        Clipboard.SetText(SelectedText);
        DeleteSelection();
    }

    private void DeleteSelection() => DeleteRange(SelectionStart, SelectionEnd);

    private void DeleteRange(int from, int to)
    {
        from = Math.Clamp(from, 0, Length);
        to = Math.Clamp(to, from, Length);
        if (from == to) return;
        SetTextInternal(_text[..CharIndex(from)] + _text[CharIndex(to)..], notify: true);
        _caret = _anchor = from;
        Touch();
    }

    private int WordStart(int from)
    {
        int i = Math.Clamp(from, 0, Length);
        while (i > 0 && IsSpaceAt(i - 1)) i--;
        while (i > 0 && !IsSpaceAt(i - 1)) i--;
        return i;
    }

    private int WordEnd(int from)
    {
        int i = Math.Clamp(from, 0, Length);
        while (i < Length && IsSpaceAt(i)) i++;
        while (i < Length && !IsSpaceAt(i)) i++;
        return i;
    }

    private bool IsSpaceAt(int element) => char.IsWhiteSpace(_text[_bounds[element]]);

    private void MoveFocus(int step)
    {
        var fields = TabOrder();
        int at = fields.IndexOf(this);
        InputField? target = step > 0 && Next is { } n && n.IsActiveAndEnabled && n.IsInteractable ? n : null;
        if (target is null && fields.Count > 1 && at >= 0) target = fields[(at + step + fields.Count) % fields.Count];
        if (target is null || target == this) return;
        target.Focus();
        target.SelectAll();
    }

    /// <summary>The usable fields of this field's canvas, top to bottom and then left to right.</summary>
    private List<InputField> TabOrder()
    {
        var root = Rect.Canvas?.GameObject ?? GameObject;
        var fields = root.GetComponentsInChildren<InputField>()
            .Where(f => f.IsActiveAndEnabled && f.IsInteractable && f.GameObject.ActiveInHierarchy)
            .ToList();
        fields.Sort((a, b) =>
        {
            var ra = a.Rect.CanvasRect;
            var rb = b.Rect.CanvasRect;
            int byRow = rb.YMax.CompareTo(ra.YMax);
            return MathF.Abs(ra.YMax - rb.YMax) > 1f ? byRow : ra.X.CompareTo(rb.X);
        });
        return fields;
    }

    private void SetTextInternal(string value, bool notify)
    {
        if (CharacterLimit > 0 && Elements(value) > CharacterLimit) value = FirstElements(value, CharacterLimit);
        bool changed = value != _text;
        _text = value;
        _bounds = Boundaries(value);
        _caret = Math.Min(_caret, Length);
        _anchor = Math.Min(_anchor, Length);
        Sync();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void Sync()
    {
        if (TextComponent is { } t) t.Text = DisplayText;
        if (Placeholder is { } p && p.GameObject) p.GameObject.SetActive(_text.Length == 0);
    }

    private void Touch() => _lastEdit = GameTime.UnscaledTime;

    private int CharIndex(int element) => _bounds[Math.Clamp(element, 0, Length)];

    private static int[] Boundaries(string s)
    {
        var starts = StringInfo.ParseCombiningCharacters(s);
        var bounds = new int[starts.Length + 1];
        starts.CopyTo(bounds, 0);
        bounds[^1] = s.Length;
        return bounds;
    }

    private static int Elements(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private static string FirstElements(string s, int count)
    {
        if (count <= 0) return "";
        var starts = StringInfo.ParseCombiningCharacters(s);
        return count >= starts.Length ? s : s[..starts[count]];
    }

    /// <summary>A one-line text: no control characters, no line breaks, no lone surrogates.</summary>
    private static string Clean(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool keep;
            if (char.IsHighSurrogate(c)) keep = i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            else if (char.IsLowSurrogate(c)) keep = i > 0 && char.IsHighSurrogate(s[i - 1]);
            else keep = !char.IsControl(c) && c != '\u2028' && c != '\u2029';
            if (keep) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(s, 0, i, s.Length);
        }
        return sb?.ToString() ?? s;
    }
}
