/*
 * Builds the scene that the update checker runs in and exposes the parts that tests read or press.
 * The panel, buttons and text are assigned to the checker but the bar is not, so the checker has
 * to find it in the scene; keep the names and nesting as they are.
 */
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Shell.Tests;

/// <summary>The update checker's start screen built in code, with a loading bar of a given number of segments.</summary>
internal sealed class UpdateScreen
{
    public UpdateScreen(int segments, float currentVersion)
    {
        var root = new ScreenObject("Start");
        var bar = new ScreenObject("Bar", root);
        Bar = new ScreenObject("Segments", bar);
        for (int i = 0; i < segments; i++)
        {
            new ScreenObject($"Segment{i}", Bar).SetActive(false);
        }
        Panel = new ScreenObject("UpdatePanel", root);
        Panel.SetActive(false);
        Update = new ScreenObject("Update", Panel).AddComponent<Button>();
        Abort = new ScreenObject("Abort", Panel).AddComponent<Button>();
        Version = new ScreenObject("Version", root).AddComponent<Text>();
        Checker = root.AddComponent<CheckForUpdate>();
        Checker.currentVersion = currentVersion;
        Checker.updatePanel = Panel;
        Checker.updateBtn = Update;
        Checker.abortBtn = Abort;
        Checker.version = Version;
    }

    public CheckForUpdate Checker { get; }

    /// <summary>
    /// This is the inner "Segments" object, whose children are the segments, not the outer one
    /// named "Bar".
    /// </summary>
    public ScreenObject Bar { get; }

    public ScreenObject Panel { get; }

    public Button Update { get; }

    public Button Abort { get; }

    public Text Version { get; }

    /// <summary>
    /// Counts each segment's own flag, so segments still count after the bar itself is switched
    /// off.
    /// </summary>
    public int LitSegments => Bar.Children.Count(s => s.ActiveSelf);
}
