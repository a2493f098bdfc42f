/*
 * Checks text editing in an input field: typing, caret keys, limits, content types, read-only
 * mode, the clipboard and the end of an edit. The constructor places one field on a canvas and
 * writes its three events into a single journal, so a test can compare their relative order as
 * well as their text. Keys and clicks pass through the host, which needs the field focused first,
 * by a click or by ActivateInputField.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Platform.Tests.UI.Controls;

public sealed class InputFieldTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _journal = new();
    private readonly InputField _field;

    public InputFieldTests()
    {
        // The clipboard is a static property shared by all fields, so each test puts in a new
        // in-memory one. Otherwise copied text would pass from test to test.
        InputField.Clipboard = new MemoryClipboard();
        Canvas canvas = UiFactory.Canvas("canvas");
        _field = UiFactory.InputField(canvas.Object, "name", "Type a name");
        UiFactory.PlaceTopLeft(_field.Transform, 50, 50, 300, 40);
        _field.OnValueChanged.AddListener(t => _journal.Add("changed " + t));
        _field.OnEndEdit.AddListener(t => _journal.Add("end " + t));
        _field.OnSubmit.AddListener(t => _journal.Add("submit " + t));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Typing_greek_keys_and_return_edit_the_text_and_end_the_edit()
    {
        _host.Click(_field.Object.Path);
        _host.TypeText("Καλη");
        _host.PressKey(Key.Backspace);
        // Moves the caret between α and λ, so the next letter is inserted inside the word and not
        // at its end.
        _host.PressKey(Key.Left);
        _host.TypeText("λ");
        _host.PressKey(Key.End);
        _host.TypeText("μέρα");
        Assert.Equal("Καλλμέρα", _field.Text);
        Assert.Equal("Καλλμέρα", _field.TextComponent!.Value);
        Assert.False(_field.Placeholder!.Enabled);
        _host.PressKey(Key.Return);
        // Each TypeText call gives one change entry holding the whole new text, not one per
        // letter. Left and End move the caret without an entry, and Return reports submit before
        // end.
        Assert.Equal(["changed Καλη", "changed Καλ", "changed Καλλ", "changed Καλλμέρα", "submit Καλλμέρα", "end Καλλμέρα"], _journal);
        Assert.False(_field.IsFocused);
    }

    /// <summary>
    /// A limit of 0 means no limit. In the integer case the second minus is dropped because it is
    /// not at the front, and in the decimal case the second point goes. In the last row the
    /// rejected "-" and space do not use up the limit: ω, 1 and z fill the three places and 9 is
    /// left out.
    /// </summary>
    public static TheoryData<int, InputContentType, string, string> LimitCases => new()
    {
        // limit, content type, typed, kept
        { 5, InputContentType.Standard, "abcdefgh", "abcde" },
        { 0, InputContentType.Standard, "abcdefgh", "abcdefgh" },
        { 0, InputContentType.IntegerNumber, "-12a3-4", "-1234" },
        { 0, InputContentType.DecimalNumber, "3.1.4x", "3.14" },
        { 3, InputContentType.Alphanumeric, "ω-1 z9", "ω1z" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void Typed_text_keeps_to_the_limit_and_the_content_type(int limit, InputContentType type, string typed, string kept)
    {
        _field.CharacterLimit = limit;
        _field.ContentType = type;
        // Focuses the field by code, since typed text goes to the field being edited.
        _field.ActivateInputField();
        _host.TypeText(typed);
        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void Text_set_by_code_is_cut_to_the_limit_and_reports_only_changes()
    {
        _field.CharacterLimit = 4;
        _field.Text = "abcdef";
        // The previous line already left "abcd" after the cut to four, so this assignment changes
        // nothing and adds no second entry.
        _field.Text = "abcd";
        _field.SetTextWithoutNotify("xy");
        Assert.Equal(["changed abcd"], _journal);
        Assert.Equal("xy", _field.Text);
    }

    [Fact]
    public void End_edit_runs_on_deselect_and_by_code()
    {
        _host.Click(_field.Object.Path);
        _host.TypeText("hi");
        // The field ends at 350 across and 90 down, so this press lands on empty space and takes
        // the selection away, which ends the edit.
        _host.ClickAt(new Mathematics.Vector2(1000, 700));
        Assert.Equal(["changed hi", "end hi"], _journal);
        _field.SendEndEdit();
        Assert.Equal("end hi", _journal[^1]);
    }

    [Fact]
    public void Read_only_fields_ignore_typing_but_copy_and_select_all_work()
    {
        _field.Text = "keep";
        _field.ReadOnly = true;
        _host.Click(_field.Object.Path);
        _host.TypeText("x");
        _host.PressKey(Key.Backspace);
        // Select-all has to come before the copy, because Control+C copies the selected text.
        _host.PressKey(Key.A, KeyModifiers.Control);
        Assert.Equal("keep", _field.SelectedText);
        _host.PressKey(Key.C, KeyModifiers.Control);
        Assert.Equal("keep", InputField.Clipboard.GetText());
        Assert.Equal("keep", _field.Text);
    }

    [Fact]
    public void Paste_replaces_the_selection_and_the_caret_blinks_on_engine_time()
    {
        InputField.Clipboard.SetText("Ελλάδα");
        _field.Text = "old";
        _host.Click(_field.Object.Path);
        _host.PressKey(Key.A, KeyModifiers.Control);
        _host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("Ελλάδα", _field.Text);
        // The pasted word has six letters, so the caret stands just after it and not at its old
        // place.
        Assert.Equal(6, _field.CaretPosition);
        var seen = new HashSet<bool>();
        // The set keeps distinct values, so a count of 2 means the caret was seen both shown and
        // hidden within 60 frames. No real time has to pass, since the host steps the frames.
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            seen.Add(_field.IsCaretVisible);
        }
        Assert.Equal(2, seen.Count);
    }
}
