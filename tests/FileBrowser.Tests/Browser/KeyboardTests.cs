/*
 * Sends keys to an open browser and checks selection, navigation, confirming and cancelling. The
 * constructor builds a folder with three items and opens it, so each test starts with album, b.jpg
 * and c.jpg as items 0 to 2 and nothing selected. Press sends one key through the host. Which
 * control reacts depends on the focus and on any open panel, so several tests also check that the
 * browser behind did not act on the same key.
 */
using KitLens.Platform.Input;
using KitLens.Platform.UI.Controls;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

/// <summary>The open browser driven from the keyboard alone.</summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly BrowserRig _rig = new();
    /// <summary>
    /// A count and not a flag, so that a test can tell one cancel from two.
    /// </summary>
    private int _cancelled;

    public KeyboardTests()
    {
        // Creating this file also creates the folder "album". The files must exist before Open,
        // which reads the folder.
        _rig.Dir.File("album/inside.jpg");
        _rig.Dir.File("b.jpg");
        _rig.Dir.File("c.jpg");
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.jpg"));
        _rig.Browser.m_OnCancel.AddListener(() => _cancelled++);
    }

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None) => _rig.Host.PressKey(key, modifiers);

    /// <summary>
    /// Ends with the separator because the address bar's paths do, and the tests compare the text
    /// exactly.
    /// </summary>
    private string Album => _rig.Dir.Address + "album" + Path.DirectorySeparatorChar;

    [Fact]
    public void ArrowsMoveTheSelectionWithinTheList()
    {
        (Key Key, int Selected, string Name)[] steps =
        {
            (Key.Down, 0, "album"), (Key.Down, 1, "b.jpg"), (Key.Down, 2, "c.jpg"), (Key.Down, 2, "c.jpg"),
            (Key.Up, 1, "b.jpg"), (Key.Home, 0, "album"), (Key.End, 2, "c.jpg"),
        };
        // The steps run in one sequence, each starting from the selection the last one left. Down
        // first selects item 0 from no selection, and at the last item it stays put.
        foreach ((Key key, int selected, string name) in steps)
        {
            Press(key);
            Assert.Equal(selected, B.SelectingID);
            Assert.Equal(name, B.FileName);
            Assert.True(B.ItemMap[selected].GetComponent<Toggle>()!.IsOn);
            // Moving on must also switch off the toggle of the row that was left.
            Assert.Single(B.ItemMap.Values, r => r.GetComponent<Toggle>()!.IsOn);
        }
    }

    [Fact]
    public void QuickPressesAndTheRepeatsOfAHeldKeyEachMoveTheSelection()
    {
        // Two presses within one frame, as fast typing gives.
        foreach (bool down in new[] { true, false, true, false })
        {
            KitLens.Platform.Engine.Input.Enqueue(new KeyEvent(Key.Down, down, KeyModifiers.None));
        }
        // One step handles all four events. From no selection the two presses go to 0 and then 1;
        // reading only the key's final state would miss one.
        _rig.Host.Step();
        Assert.Equal(1, B.SelectingID);

        // A held key repeats its press without a release in between.
        Press(Key.Home);
        for (int i = 0; i < 2; i++)
        {
            KitLens.Platform.Engine.Input.Enqueue(new KeyEvent(Key.Down, Down: true, KeyModifiers.None));
            _rig.Host.Step();
        }
        // The release itself must not move the selection: Home gives 0, the two repeats give 2,
        // and it stays there.
        KitLens.Platform.Engine.Input.Enqueue(new KeyEvent(Key.Down, Down: false, KeyModifiers.None));
        _rig.Host.Step();
        Assert.Equal(2, B.SelectingID);
    }

    [Fact]
    public void EnterOpensAFolderBackspaceGoesUpAndAltArrowsWalkTheHistory()
    {
        Press(Key.Down);
        Press(Key.Return);
        Assert.Equal(Album, B.AddressPath);

        Press(Key.Backspace);
        Assert.Equal(_rig.Dir.Address, B.AddressPath);
        // Going up with Backspace added to the history, which now reads start, album, start. Left
        // therefore goes back to album, Left again to the start, and Right forward to album.
        Press(Key.Left, KeyModifiers.Alt);
        Assert.Equal(Album, B.AddressPath);
        Press(Key.Left, KeyModifiers.Alt);
        Assert.Equal(_rig.Dir.Address, B.AddressPath);
        Press(Key.Right, KeyModifiers.Alt);
        Assert.Equal(Album, B.AddressPath);
    }

    [Fact]
    public void EnterConfirmsASelectedFile()
    {
        // End selects the last item, c.jpg, which is a file, so Return confirms it and closes the
        // browser; on a folder Return opens it.
        Press(Key.End);
        Press(Key.Return);
        Assert.Equal(new[] { _rig.Dir["c.jpg"] }, _rig.Raised);
        Assert.False(B.m_FileBrowserPanel!.ActiveSelf);
    }

    [Fact]
    public void CtrlLGoesToTheAddressBarWhoseKeysAreItsOwn()
    {
        Press(Key.L, KeyModifiers.Control);
        Assert.True(B.m_AddressInput!.IsFocused);

        // Typing replaces the selected address; Backspace edits it instead of going up.
        _rig.Host.TypeText(Album + "x");
        Press(Key.Backspace);
        // The folder shown has not changed, so Backspace only removed the "x" that was typed to be
        // deleted.
        Assert.Equal(_rig.Dir.Address, B.PrevShownAddress);
        Press(Key.Return);

        Assert.Equal(Album, B.AddressPath);
        Assert.Equal(new[] { "inside.jpg" }, _rig.Listed);
        // Return belonged to the address bar and must not also confirm a file.
        Assert.Empty(_rig.Raised);
    }

    [Fact]
    public void EscapeClosesTheBrowserWithoutAChoice()
    {
        Press(Key.Down);
        Press(Key.Escape);
        Assert.False(B.m_FileBrowserPanel!.ActiveSelf);
        Assert.Equal(1, _cancelled);
        Assert.Empty(_rig.Raised);
    }

    [Fact]
    public void EscapeOverAQuestionClosesOnlyTheQuestion()
    {
        Press(Key.End);
        // The question takes Escape first, so the browser stays open, the file is kept and no
        // cancel is raised.
        B.OpenDeletePanel();
        Press(Key.Escape);
        Assert.False(B.m_DeleteFolderPanel!.ActiveSelf);
        Assert.True(B.m_FileBrowserPanel!.ActiveSelf);
        Assert.True(File.Exists(_rig.Dir["c.jpg"]));
        Assert.Equal(0, _cancelled);
    }

    [Fact]
    public void TheSelectionMovedByKeyStaysInView()
    {
        for (int i = 0; i < 60; i++)
        {
            _rig.Dir.File($"more {i:D2}.jpg");
        }
        // The files were added after the browser opened, so the listing must be read again before
        // End can reach them.
        B.Refresh();
        Press(Key.End);
        Assert.True(B.ItemMap[B.ItemNum - 1].GetComponent<Toggle>()!.IsOn);
        // Near zero means scrolled to the bottom, where the last item is.
        Assert.True(B.m_MainContentSR!.VerticalNormalizedPosition < 0.01f);

        Press(Key.Home);
        Press(Key.PageDown);
        int selected = B.SelectingID;
        Assert.True(selected > 10, selected.ToString());
        // Rows exist only around the view, so having one for the selected item is the first sign
        // that the list scrolled along.
        Assert.True(B.ItemMap.ContainsKey(selected));
        var view = B.m_MainContentSR.Viewport!.WorldRect();
        var row = B.ItemMap[selected].Transform.WorldRect();
        // The row must lie wholly inside the view; half a unit allows for rounding in the layout.
        Assert.True(row.YMin >= view.YMin - 0.5f && row.YMax <= view.YMax + 0.5f);
    }
}
