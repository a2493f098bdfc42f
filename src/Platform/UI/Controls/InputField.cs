/*
 * Keeps the text, caret and selection of a one-line entry and turns each frame's keys and typed
 * text into changes to them. Selecting or clicking the field starts an edit in BeginEdit; while it
 * runs, OnUpdateSelected hands input to Insert or HandleKey, which change the text through Replace
 * and SetText and then place the caret with Move. SetText redraws through ShowText before it tells
 * listeners, and ShowText ends in ShowCaret, so the marks follow the text. Caret and anchor count
 * text elements, not chars, so they go through Sub or CaretIndexInText before they are used on the
 * string.
 */
using KitLens.Platform;
using System.Globalization;
using System.Text;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// A one-line text entry. While selected it takes the frame's typed text (any script) and keys:
/// backspace, delete, left/right (with shift to select), home, end, return (submit and end the edit),
/// escape (end the edit), and with control: A (select all), C, X, V (through <see cref="Clipboard"/>).
/// <see cref="CharacterLimit"/> (0 for none) counts characters as the user sees them and also holds for
/// text set by code. A read-only field can be selected and copied from but not changed. The caret blinks
/// at <see cref="CaretBlinkRate"/> flashes per second of unscaled engine time. <see cref="OnValueChanged"/>
/// runs when the text changes; <see cref="OnEndEdit"/> when an edit ends (deselect, return, escape, or
/// <see cref="SendEndEdit"/> from code); <see cref="OnSubmit"/> on return, before the end-edit.
/// <see cref="TextComponent"/> shows the text and <see cref="Placeholder"/> is shown while it is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private static readonly HostLocal<IClipboard> s_clipboard = new(() => new MemoryClipboard());

    [Designer] private Text? _textComponent;
    [Designer] private Graphic? _placeholder;
    [Designer] private string _text = string.Empty;
    [Designer] private int _characterLimit;
    [Designer] private bool _readOnly;
    [Designer] private InputContentType _contentType = InputContentType.Standard;
    [Designer] private float _caretBlinkRate = 0.85f;
    [Designer] private Color _caretColor = new(0.15f, 0.17f, 0.2f, 1f);
    [Designer] private Color _selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    [Designer] private UiEvent<string> _onValueChanged = new();
    [Designer] private UiEvent<string> _onEndEdit = new();
    [Designer] private UiEvent<string> _onSubmit = new();

    /// <summary>
    /// The moving end of the selection, in text elements from 0 to Length(). It may lie before or
    /// after the anchor; when both are equal nothing is selected.
    /// </summary>
    private int _caret;
    /// <summary>
    /// The fixed end of the selection: it stays while shift extends, and a plain move sets it to
    /// the caret.
    /// </summary>
    private int _anchor;
    private string _composition = string.Empty;
    /// <summary>
    /// Guards both ends of an edit: BeginEdit returns while it is set, and OnDeselect runs the
    /// end-edit only while it is set.
    /// </summary>
    private bool _editing;
    /// <summary>
    /// Unscaled time the blink is counted from. ShowCaret resets it, so the caret is lit right
    /// after a move or a change of text.
    /// </summary>
    private double _blinkStart;
    /// <summary>
    /// Stays null until an edit begins with a text component in place; EnsureCaretGraphics makes it
    /// together with the selection image.
    /// </summary>
    private Image? _caretImage;
    private Image? _selectionImage;

    /// <summary>The clipboard that copy and paste use; the host may install the system's.</summary>
    public static IClipboard Clipboard
    {
        get => s_clipboard.Value;
        set => s_clipboard.Value = value;
    }

    public UiEvent<string> OnValueChanged => _onValueChanged;

    public UiEvent<string> OnEndEdit => _onEndEdit;

    public UiEvent<string> OnSubmit => _onSubmit;

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>The text; setting it cuts it to the limit and runs <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Setting the current text again cuts it to the new limit; when it already fits,
            // SetText returns without an event.
            SetText(_text, notify: true);
        }
    }

    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            // Only the display changes here. Text already held is not filtered again, because
            // Accepts is asked about typed and pasted input only.
            _contentType = value;
            ShowText();
        }
    }

    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = MathF.Max(0f, value);
    }

    /// <summary>True between the start of an edit (selection) and its end.</summary>
    public bool IsFocused => _editing;

    /// <summary>The caret's place, in text elements (0 is before the first).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Clamped in text elements, and the anchor follows, so placing the caret from code or
            // by a click drops the selection.
            _caret = Math.Clamp(value, 0, Length());
            _anchor = _caret;
            ShowCaret();
        }
    }

    /// <summary>The selected part; empty when nothing is selected.</summary>
    public string SelectedText
    {
        get
        {
            (int start, int end) = SelectionRange();
            return start == end ? string.Empty : Sub(start, end);
        }
    }

    /// <summary>Whether the caret is drawn in this frame of its blink.</summary>
    /// <summary>Text an input method is composing at the caret; shown in the field but not part of <see cref="Text"/> until committed.</summary>
    public string CompositionText => _composition;

    public bool IsCaretVisible => _caretImage is { Enabled: true } && _editing;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = Length();
        ShowCaret();
    }

    /// <summary>Ends the edit: runs <see cref="OnEndEdit"/> with the text. Code may call it to hand the text on.</summary>
    public void SendEndEdit()
    {
        // Cleared before the event runs, so a listener that deselects the field does not cause a
        // second end-edit through OnDeselect. There is no check that an edit is running: a call
        // from code always invokes OnEndEdit.
        _editing = false;
        _composition = string.Empty;
        _anchor = _caret;
        ShowCaret();
        _onEndEdit.Invoke(_text);
    }

    /// <summary>Selects the field and starts an edit with the caret at the end.</summary>
    public void ActivateInputField()
    {
        Select();
        // If Select has already led to OnSelect, the edit is running and this returns at once;
        // otherwise it starts the edit here.
        BeginEdit();
    }

    /// <summary>Ends the edit and gives the selection up.</summary>
    public void DeactivateInputField()
    {
        // While the field holds the selection, giving it up ends the edit by way of OnDeselect.
        // Calling SendEndEdit here as well would report the same edit twice, so it is kept for a
        // field that is editing without being selected.
        if (EventSystem.HasCurrent && EventSystem.Current.CurrentSelected == Object)
        {
            EventSystem.Current.SetSelected(null);
        }
        else if (_editing)
        {
            SendEndEdit();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        BeginEdit();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        if (_editing)
        {
            SendEndEdit();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        // BeginEdit must come first: it puts the caret at the end of the text, and the click then
        // moves it to the boundary nearest the pointer.
        if (!_editing)
        {
            BeginEdit();
        }
        CaretPosition = CaretFromPoint(eventData.Position);
    }

    public void OnUpdateSelected(KeyboardEventData eventData)
    {
        if (!_editing || !IsInteractable())
        {
            return;
        }
        // Events are applied in the order they arrive, so text typed before and after a caret key
        // in the same frame lands on the right side of the caret.
        foreach (InputEvent e in eventData.Events)
        {
            switch (e)
            {
                case TextInputEvent typed:
                    // Committed text replaces what was being composed, so the composition is
                    // emptied before the text goes in.
                    _composition = string.Empty;
                    Insert(typed.Text);
                    break;
                case TextEditingEvent composing when !_readOnly:
                    _composition = composing.Text;
                    ShowText();
                    break;
                case KeyEvent { Down: true } key:
                    // Once return or escape has ended the edit, later events of the frame must not
                    // change the text, so the loop is left; the event is still marked as used.
                    if (!HandleKey(key.Key, key.Modifiers))
                    {
                        eventData.Use();
                        return;
                    }
                    break;
            }
        }
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The flag is cleared directly rather than through SendEndEdit, and ShowCaret then hides
        // both marks.
        _editing = false;
        ShowCaret();
    }

    protected internal override void OnUpdate()
    {
        if (_caretImage is null)
        {
            return;
        }
        // The caret shows only without a selection. One flash lasts 1 / rate seconds and is lit
        // for its first half: at 0.85 that is about 0.59 s on and 0.59 s off. A rate of 0 keeps it
        // lit.
        bool visible = _editing && _caret == _anchor && (_caretBlinkRate <= 0f
            || ((Engine.Time.UnscaledTime - _blinkStart) * _caretBlinkRate * 2.0) % 2.0 < 1.0);
        if (_caretImage.Enabled != visible)
        {
            _caretImage.Enabled = visible;
        }
    }

    /// <summary>Handles one key; false when the edit ended (return, escape) and the rest of the frame's keys are dropped.</summary>
    private bool HandleKey(Key key, KeyModifiers modifiers)
    {
        bool shift = (modifiers & KeyModifiers.Shift) != 0;
        bool control = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace:
                // DeleteSelection returns true for any selection, even in a read-only field, so a
                // selected range is never followed by the removal of one more element.
                if (!DeleteSelection() && _caret > 0 && !_readOnly)
                {
                    // Taken before Replace, because SetText may pull the caret in. With "abc" and
                    // the caret at 3, at is 2; after the removal the caret is already 2, and
                    // subtracting then would give 1.
                    int at = _caret - 1;
                    Replace(at, _caret, string.Empty);
                    Move(at, false);
                }
                break;
            case Key.Delete:
                if (!DeleteSelection() && _caret < Length() && !_readOnly)
                {
                    int at = _caret;
                    Replace(at, at + 1, string.Empty);
                    Move(at, false);
                }
                break;
            case Key.Left:
                // Without shift, an arrow collapses a selection to its near end instead of
                // stepping: for 2 to 5, left goes to 2 and right to 5. Stepping below 0 or past
                // the end is caught by the clamp in Move.
                Move(!shift && _caret != _anchor ? SelectionRange().Start : _caret - 1, shift);
                break;
            case Key.Right:
                Move(!shift && _caret != _anchor ? SelectionRange().End : _caret + 1, shift);
                break;
            case Key.Home:
            case Key.Up:
                Move(0, shift);
                break;
            case Key.End:
            case Key.Down:
                Move(Length(), shift);
                break;
            case Key.A when control:
                SelectAll();
                break;
            case Key.C when control:
                Copy();
                break;
            case Key.X when control:
                Copy();
                // Copy puts nothing on the clipboard for a password, so the text is kept too;
                // deleting it would lose it.
                if (!_readOnly && _contentType != InputContentType.Password)
                {
                    DeleteSelection();
                }
                break;
            case Key.V when control:
                Insert(Clipboard.GetText());
                break;
            case Key.Return:
                // Runs while the edit is still open; the end-edit follows from
                // DeactivateInputField.
                _onSubmit.Invoke(_text);
                DeactivateInputField();
                return false;
            case Key.Escape:
                DeactivateInputField();
                return false;
        }
        // Other keys need no action here, since characters arrive as text input events and not as
        // keys.
        return true;
    }

    private void BeginEdit()
    {
        if (_editing || !IsInteractable())
        {
            return;
        }
        _editing = true;
        _caret = Length();
        _anchor = _caret;
        // The marks must exist before ShowCaret, which returns without placing anything when they
        // are missing.
        EnsureCaretGraphics();
        ShowCaret();
    }

    private void Copy()
    {
        // A password is never put on the clipboard.
        if (_contentType != InputContentType.Password && SelectedText.Length > 0)
        {
            Clipboard.SetText(SelectedText);
        }
    }

    /// <summary>
    /// Puts typed or pasted text in place of the selection, taking it element by element until the
    /// limit is reached and leaving out what the content type refuses.
    /// </summary>
    private void Insert(string input)
    {
        if (_readOnly || string.IsNullOrEmpty(input))
        {
            return;
        }
        var accepted = new StringBuilder();
        (int start, int end) = SelectionRange();
        string before = Sub(0, start);
        // Selected elements will be replaced, so they count as free: with a limit of 5 and "hello"
        // with 2 selected, room is 5 - (5 - 2) = 2.
        int room = _characterLimit == 0 ? int.MaxValue : _characterLimit - (Length() - (end - start));
        foreach (string element in Elements(input))
        {
            if (room <= 0)
            {
                break;
            }
            // Line breaks and tabs are dropped without using up room, which keeps the text on one
            // line. A carriage return and line feed together form a single element that passes
            // this test, but Accepts refuses it.
            if (element is "\n" or "\r" or "\t")
            {
                continue;
            }
            // The text accepted so far is passed along, so each element is judged by what will
            // stand before it and not only by the text already in the field.
            if (Accepts(before + accepted, element))
            {
                accepted.Append(element);
                room--;
            }
        }
        if (accepted.Length == 0 && start == end)
        {
            return;
        }
        // Counted on the joined string, since elements taken one by one can merge: a letter and a
        // combining mark separated by a dropped line break become one element.
        int added = Count(accepted.ToString());
        Replace(start, end, accepted.ToString());
        Move(start + added, false);
    }

    /// <summary>
    /// Decides from the first char of the element, except for Alphanumeric, where the string
    /// overload also reads surrogate pairs. A minus needs the caret at 0 and nothing before it.
    /// Pasting "1.2.3" into an empty decimal field gives "1.23", because the second point finds one
    /// in the accepted text.
    /// </summary>
    private bool Accepts(string before, string element)
    {
        char c = element[0];
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && _caret == 0);
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && _caret == 0)
                    || (c == '.' && !_text.Contains('.') && !before.Contains('.'));
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(element, 0);
            default:
                return !char.IsControl(c);
        }
    }

    /// <summary>
    /// Returns whether there was a selection, not whether text was removed; in a read-only field it
    /// returns true and changes nothing.
    /// </summary>
    private bool DeleteSelection()
    {
        (int start, int end) = SelectionRange();
        if (start == end)
        {
            return false;
        }
        if (!_readOnly)
        {
            Replace(start, end, string.Empty);
            Move(start, false);
        }
        return true;
    }

    /// <summary>
    /// Listeners of OnValueChanged run inside this call, before the caller's Move, which is why
    /// Move clamps against the text as they leave it.
    /// </summary>
    private void Replace(int start, int end, string with) =>
        SetText(Sub(0, start) + with + Sub(end, Length()), notify: true);

    private void Move(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, Length());
        if (!extend)
        {
            _anchor = _caret;
        }
        ShowCaret();
    }

    /// <summary>
    /// The one place that writes the text. Null counts as empty, and the cut to the limit falls
    /// between text elements, so a surrogate pair is not split. Unchanged text causes no redraw and
    /// no event. Caret and anchor are only pulled in, not moved to the end: a caret at 5 becomes 2
    /// when "hello" turns into "hi".
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        string text = value ?? string.Empty;
        if (_characterLimit > 0 && Count(text) > _characterLimit)
        {
            text = string.Concat(Elements(text).Take(_characterLimit));
        }
        if (text == _text)
        {
            return;
        }
        _text = text;
        _caret = Math.Min(_caret, Length());
        _anchor = Math.Min(_anchor, Length());
        ShowText();
        if (notify)
        {
            _onValueChanged.Invoke(_text);
        }
    }

    private void ShowText()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            // A password shows one star per text element, and no composition. Otherwise the
            // composition is spliced in at the caret for display only, leaving the held text
            // alone.
            _textComponent.Value = _contentType == InputContentType.Password ? new string('*', Length())
                : _composition.Length == 0 ? _text
                : _text.Insert(CaretIndexInText(), _composition);
        }
        if (_placeholder is not null && !_placeholder.IsDestroyed)
        {
            _placeholder.Enabled = _text.Length == 0;
        }
        ShowCaret();
    }

    private void EnsureCaretGraphics()
    {
        // Makes the marks once. Without a text component nothing is made, and the next BeginEdit
        // tries again.
        if (_textComponent is null || _caretImage is not null || !IsCreated)
        {
            return;
        }
        ScreenObject host = _textComponent.Object.Parent ?? Object;
        int index = _textComponent.Object.SiblingIndex;
        _selectionImage = MakeMark(host, "Selection", _selectionColor);
        // Taking the text's sibling index puts the selection mark ahead of the text among the
        // siblings, while the caret stays where it was added.
        _selectionImage.Object.SiblingIndex = index;
        _caretImage = MakeMark(host, "Caret", _caretColor);
    }

    private static Image MakeMark(ScreenObject parent, string name, Color color)
    {
        var obj = new ScreenObject(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        // The marks lie over the field, so they are kept from being pointer targets themselves.
        image.RaycastTarget = false;
        image.Enabled = false;
        return image;
    }

    private void ShowCaret()
    {
        _blinkStart = Engine.IsRunning ? Engine.Time.UnscaledTime : 0;
        if (_textComponent is null || _caretImage is null || _selectionImage is null || _caretImage.IsDestroyed)
        {
            return;
        }
        RectTransform textRect = _textComponent.Transform;
        Rect r = textRect.Rect;
        // The mark is 1.3 times the font size but no taller than the text's rect: size 20 in a
        // rect 24 high gives 24, not 26.
        float lineHeight = MathF.Min(r.Height, _textComponent.FontSize * 1.3f);
        float y = r.Center.Y;
        (int start, int end) = SelectionRange();
        Place(_caretImage.Transform, textRect, XAt(_caret), y, 1.5f, lineHeight);
        _caretImage.Enabled = _editing && start == end;
        if (_editing && start != end)
        {
            float x0 = XAt(start);
            float x1 = XAt(end);
            // Place centres the mark, so a selection from x 10 to 40 is put at 25 with a width of
            // 30.
            Place(_selectionImage.Transform, textRect, (x0 + x1) / 2f, y, x1 - x0, lineHeight);
            _selectionImage.Enabled = true;
        }
        else
        {
            _selectionImage.Enabled = false;
        }
    }

    /// <summary>Puts <paramref name="mark"/> (a sibling of the text or a child of the field) centred on a point of the text's own space.</summary>
    private static void Place(RectTransform mark, RectTransform textRect, float x, float y, float width, float height)
    {
        Vector2 world = textRect.TransformPoint(new Vector2(x, y));
        mark.AnchorMin = Vector2.Half;
        mark.AnchorMax = Vector2.Half;
        mark.Pivot = Vector2.Half;
        // A width of at least 1 keeps a very narrow mark visible.
        mark.SizeDelta = new Vector2(MathF.Max(1f, width), height);
        // Set last, so the changes of anchors, pivot and size above cannot displace the mark from
        // the point.
        mark.Position = world;
    }

    /// <summary>The x of the boundary before text element <paramref name="index"/>, in the text rect's own space.</summary>
    private float XAt(int index)
    {
        if (_textComponent is null)
        {
            return 0f;
        }
        string shown = _textComponent.Value;
        Rect r = _textComponent.Transform.Rect;
        string prefix = _contentType == InputContentType.Password ? new string('*', index) : Sub(0, index);
        float lineWidth = _textComponent.MeasureWidth(shown);
        int column = (int)_textComponent.Alignment % 3;
        float start = column switch
        {
            0 => r.XMin,
            1 => r.XMin + ((r.Width - lineWidth) / 2f),
            _ => r.XMax - lineWidth,
        };
        return start + _textComponent.MeasureWidth(prefix);
    }

    private int CaretFromPoint(Vector2 screenPoint)
    {
        if (_textComponent is null)
        {
            return Length();
        }
        float x = _textComponent.Transform.InverseTransformPoint(screenPoint).X;
        int best = 0;
        float bestDistance = float.MaxValue;
        int length = Length();
        for (int i = 0; i <= length; i++)
        {
            // Every boundary is measured, including the one after the last element. The strict
            // comparison gives a tie to the earlier one: with boundaries at 0, 10 and 20, x 14
            // picks index 1 and x 15 also picks 1.
            float d = MathF.Abs(XAt(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private (int Start, int End) SelectionRange() => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    private int Length() => Count(_text);

    /// <summary>
    /// Turns the caret into the char index that string.Insert needs. After "a" and one surrogate
    /// pair the caret is 2 but the index is 3.
    /// </summary>
    private int CaretIndexInText() => Sub(0, _caret).Length;

    private static int Count(string s) => new StringInfo(s).LengthInTextElements;

    private string Sub(int start, int end)
    {
        var info = new StringInfo(_text);
        int length = info.LengthInTextElements;
        // Bounds are pulled into the text and a reversed range becomes empty. The empty case is
        // answered without SubstringByTextElements, which throws for a start at the end of the
        // text.
        start = Math.Clamp(start, 0, length);
        end = Math.Clamp(end, start, length);
        return end == start ? string.Empty : info.SubstringByTextElements(start, end - start);
    }

    private static IEnumerable<string> Elements(string s)
    {
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            yield return e.GetTextElement();
        }
    }
}
