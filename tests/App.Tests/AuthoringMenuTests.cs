/*
 * Builds the create menu from the asset types in the app's modules and compares it with one
 * complete list, so an entry that is added, renamed or given another order number fails the test
 * until the list here is updated.
 */
using KitLens.Platform.Layout;
using KitLens.Tools.Authoring;

namespace KitLens.App.Tests;

/// <summary>The authoring command sees the asset types of every module the app ships, not only the engine's.</summary>
public sealed class AuthoringMenuTests
{
    [Fact]
    public void The_create_menu_lists_the_kit_the_file_browser_and_the_keyboard_entries()
    {
        // Ordinal sorting by menu name makes the comparison independent of the order in which
        // entries are returned.
        var entries = AssetMenu.Entries(new LayoutTypes(AppAssemblies.Modules().ToList()))
            .Select(e => (e.MenuName, e.FileName, e.Order))
            .OrderBy(e => e.MenuName, StringComparer.Ordinal)
            .ToList();

        Assert.Equal(
            [
                ("TARVIK Common/String Object", "String Object", 2),
                ("TARVIK FileBrowser/FBItems", "FBItems", 2),
                ("TARVIK FileBrowser/FBSettings", "FBSettings", 1),
                ("TARVIK FileBrowser/FileBrowser Event", "New FileBrowser Event", 52),
                ("TARVIK On Screen Keyboard/Keyboard Key", "Keyboard Key", 2),
                ("TARVIK On Screen Keyboard/Keyboard Settings", "Keyboard Settings", 3),
            ],
            entries);
    }
}
