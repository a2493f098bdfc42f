using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.UI.Events;

// The detection screen's shortcuts. They act only while the screen itself is in front: no dialog, panel or
// browser over it (a side panel such as the part picture does not count), and no text field taking the typing.
public sealed partial class Manager
{
    private static readonly HostLocal<Action?> s_exportShortcut = new();

    /// <summary>The export hook: set by whatever offers an export of the results; Ctrl+E runs it.</summary>
    public static Action? ExportShortcut
    {
        get => s_exportShortcut.Value;
        set => s_exportShortcut.Value = value;
    }

    private void HandleShortcuts()
    {
        if (!ScreenInFront())
        {
            return;
        }
        (Key Key, KeyModifiers Modifiers, Action Act)[] shortcuts =
        [
            (Key.O, KeyModifiers.Control, OpenFiles),
            (Key.D, KeyModifiers.Control, Detect),
            (Key.S, KeyModifiers.Control, StoreResult),
            (Key.E, KeyModifiers.Control, () => ExportShortcut?.Invoke()),
            (Key.Delete, KeyModifiers.None, () => inv?.thumbnailsPanel?.AskDeleteSelected()),
        ];
        foreach ((Key key, KeyModifiers modifiers, Action act) in shortcuts)
        {
            if (ScreenKeys.Pressed(key, modifiers))
            {
                ScreenKeys.Take();
                act();
                return;
            }
        }
    }

    /// <summary>True when nothing stands in front of the screen's strip and no text field has the focus.</summary>
    private bool ScreenInFront()
    {
        if (DialogKeys.AnyOpenAbove(Object) || ScreenKeys.TextFieldHasFocus() || inv?.thumbnailsPanel is not ThumbnailsPanel strip)
        {
            return false;
        }
        return EventSystem.Current.IsReachable(strip.Object);
    }
}
