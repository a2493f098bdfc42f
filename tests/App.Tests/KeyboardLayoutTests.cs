/*
 * Drives the on-screen keyboard together with the file browser by clicking keys and buttons by
 * their object paths. The tests cover which fields offer the keyboard, how the browser's load and
 * save modes change that, and how typed text travels: it gathers in the keyboard's own field and
 * reaches the selected field on Return. Paths and key names are part of what is tested, so
 * renaming an object in the layout breaks these tests.
 */
using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using TARVIKFileBrowser;
using TARVIKOnScreenKeyboard;

namespace KitLens.App.Tests;

/// <summary>The shipped on-screen keyboard, opened from the file browser's fields as the app carries both.</summary>
public sealed class KeyboardLayoutTests
{
    private const string Rows = "KeyboardPanel/Panel/Sheet/Rows";

    [Fact]
    public void The_name_new_folder_and_rename_fields_each_offer_the_keyboard_through_a_button_of_their_own()
    {
        using var rig = new ShellRig();
        rig.Carry("Browser", "FileBrowser");

        // Inactive objects are included because the browser has not been opened here, and its
        // panels need not be showing.
        List<KeyboardOpener> openers = Engine.Stage.FindAll<KeyboardOpener>(includeInactive: true);

        Assert.Equal(
            ["FileBrowser/Panel/Window/BottomBar/Name", "FileBrowser/Panel/NewFolderPanel/Box/Input", "FileBrowser/Panel/RenameFilePanel/Box/Input"],
            openers.Select(o => o.Object.Path));
        Assert.All(openers, o =>
        {
            Assert.NotNull(o.GetComponent<InputField>());
            // The button must be a direct child of its own field, so two fields cannot share one.
            Assert.Equal(o.Object, o.keyboardButton!.Object.Parent);
        });
    }

    [Fact]
    public void The_read_only_name_field_of_load_mode_offers_no_keyboard()
    {
        using var rig = new ShellRig();
        rig.Carry("Browser", "FileBrowser");
        rig.Carry("Keyboard", "KeyboardPanel");
        const string button = "FileBrowser/Panel/Window/BottomBar/Name/KeyboardButton";

        FileBrowser.instance!.LoadFileBrowser(rig.Content.Settings.Get<FBSettingsSO>("loadPC"));
        rig.Host.Step(3);
        Assert.False(Engine.Stage.Find(button)!.ActiveInHierarchy);
        // Calls the opener directly, since a hidden button alone would not prove that a read-only
        // field refuses the keyboard.
        Engine.Stage.Find("FileBrowser/Panel/Window/BottomBar/Name")!.GetComponent<KeyboardOpener>()!.OpenKeyboard();
        Assert.False(KeyboardManager.instance!.IsOpen);

        FBSettingsSO save = rig.Content.Settings.Get<FBSettingsSO>("loadPC");
        // The same settings in save mode make the name editable, which must bring the button back.
        save.openOptions = FileBrowserOpenOptions.SAVE;
        FileBrowser.instance.LoadFileBrowser(save);
        rig.Host.Step(3);
        Assert.True(Engine.Stage.Find(button)!.ActiveInHierarchy);
    }

    [Fact]
    public void Typing_on_the_keyboard_in_both_cases_and_languages_fills_the_file_name_field()
    {
        using var rig = new ShellRig();
        rig.Carry("Browser", "FileBrowser");
        rig.Carry("Keyboard", "KeyboardPanel");
        var settings = rig.Content.Settings.Get<KeyboardSettingsSO>("Keyboard Settings");
        // Saving: the name field is the user's to type into.
        FBSettingsSO save = rig.Content.Settings.Get<FBSettingsSO>("loadPC");
        save.openOptions = FileBrowserOpenOptions.SAVE;
        FileBrowser.instance!.LoadFileBrowser(save);
        rig.Host.Step(3);
        var keyboard = KeyboardManager.instance!;
        InputField name = Engine.Stage.Find("FileBrowser/Panel/Window/BottomBar/Name")!.GetComponent<InputField>()!;
        // This text shows later that typing leaves the field alone until Return, and that the
        // keyboard starts empty instead of taking over the field's content.
        name.Text = "old";
        Assert.False(keyboard.IsOpen);

        rig.Host.Click("FileBrowser/Panel/Window/BottomBar/Name/KeyboardButton");
        Assert.True(keyboard.IsOpen);
        Assert.Same(name, keyboard.selectedInputfield);
        Assert.True(keyboard.GetComponent<Canvas>()!.SortOrder > FileBrowser.instance.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal("q", Label("Top/Q"));

        // The expected text builds up as h, i, then Shift and K, space, 4, giving "hiK 4". In
        // Greek, W adds Σ while Shift still holds; after the second Shift, A is typed and deleted
        // again, and L adds λ.
        Press("Middle/H", "Top/I");
        Press("Bottom/Shift");
        Assert.Equal(KeyCase.UPPER, settings.keyCase);
        Assert.Equal("Q", Label("Top/Q"));
        Press("Middle/K", "Spacebar/Space", "Digits/4");
        Press("Spacebar/Language");
        Assert.Equal(LanguageCode.GR, settings.languageCode);
        Assert.Equal("ΕΛ", Label("Spacebar/Language/Label"));
        Assert.Equal(":", Label("Top/Q"));
        Press("Top/W");
        rig.Render("KeyboardPanel");
        Press("Bottom/Shift", "Middle/A", "Digits/Backspace", "Middle/L");
        Assert.Equal(KeyCase.LOWER, settings.keyCase);
        Assert.Equal("hiK 4Σλ", keyboard.messageTypedInputField!.Text);
        Assert.Equal("old", name.Text);

        Press("Spacebar/Return");

        Assert.False(keyboard.IsOpen);
        Assert.Equal("hiK 4Σλ", name.Text);

        // Opening again keeps the language and starts from the text typed last.
        rig.Host.Click("FileBrowser/Panel/Window/BottomBar/Name/KeyboardButton");
        Assert.Equal("ΕΛ", Label("Spacebar/Language/Label"));
        Assert.Equal("hiK 4Σλ", keyboard.messageTypedInputField.Text);

        void Press(params string[] keys)
        {
            foreach (string key in keys)
            {
                rig.Host.Click($"{Rows}/{key}");
            }
        }
    }

    private static string Label(string key)
    {
        ScreenObject obj = Engine.Stage.Find($"{Rows}/{key}")!;
        // The text component may sit on the named object itself, as with the language label, or on
        // its "Label" child.
        return (obj.GetComponent<Text>() ?? obj.Find("Label")!.GetComponent<Text>()!).Value;
    }
}
