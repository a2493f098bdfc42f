/*
 * Checks the authoring side of layouts: creating settings asset files from a menu entry, and
 * running a component's designer button on a screen file and saving the result. Each test works on
 * real files in a LayoutFolder, and a TestHost lives as long as the test. The button tests go
 * through LayoutEditor: open the file, run the button, save, then read the file again to see what
 * changed. ProbeKey is the component whose button they press.
 */
using System.Text.Json.Nodes;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.Layout;

/// <summary>Stands in for the kit's marker: the authoring command finds it by name and reads MethodName.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InspectorButtonAttribute(string methodName) : Attribute
{
    public string MethodName { get; } = methodName;
}

/// <summary>A component with a designer button that renames its object from a field, like a keyboard key's refresh.</summary>
public sealed class ProbeKey : Component
{
    public string value = string.Empty;

    public ProbeReceiver? label;

    public int refreshes;

    /// <summary>
    /// The attribute holds the method's name as text, and nameof keeps it right if the method is
    /// renamed. The method does not read the flag, which is there to carry the attribute.
    /// </summary>
    [InspectorButton(nameof(OnApplyUIChanges))]
    public bool applyUIChanges;

    private void OnApplyUIChanges()
    {
        // Changes the object as well as the component, so a run must report and save both the new
        // name and the new refreshes count.
        Object.Name = value.ToUpperInvariant();
        refreshes++;
    }
}

public sealed class AuthoringTests : IDisposable
{
    private readonly LayoutFolder _folder = new();
    private readonly TestHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the host and the folder are fresh each time.
    /// The host goes first, before the files are deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_create_menu_lists_asset_types_with_their_entry()
    {
        AssetMenuEntry entry = Assert.Single(AssetMenu.Entries(_folder.Content().Types), e => e.Type == typeof(ProbeSettings));
        Assert.Equal(("Probes/Probe Settings", "Probe Settings", 5), (entry.MenuName, entry.FileName, entry.Order));
    }

    [Fact]
    public void A_created_asset_file_holds_the_defaults_after_reset_and_loads_back()
    {
        LayoutContent content = _folder.Content();
        AssetMenuEntry entry = AssetMenu.Find(content.Types, "Probes/Probe Settings")!;
        // Given a folder, CreateFile names the file after the entry's FileName and adds .json.
        // Given the path of a file that already exists, it throws IOException and does not
        // overwrite it.
        string written = AssetMenu.CreateFile(entry, content.Types, Path.Combine(_folder.Root, "Settings"));
        Assert.Equal(Path.Combine(_folder.Root, "Settings", "Probe Settings.json"), written);
        Assert.Throws<IOException>(() => AssetMenu.CreateFile(entry, content.Types, written));

        // The content was made before the file existed, so Get has to find a file that was added
        // later.
        var asset = content.Settings.Get<ProbeSettings>("Probe Settings");
        Assert.Equal(("untitled", 1, "x"), (asset.title, asset.level, asset.Code));
        Assert.Empty(asset.tags);
        Assert.Equal("Probe Settings", asset.Name);
    }

    [Fact]
    public void Running_an_inspector_button_writes_the_changed_values_back_and_keeps_the_rest()
    {
        string file = _folder.Write("Screens/Keys.json", """
            { 'kind': 'screen', 'objects': [ { 'name': 'Keyboard', 'children': [
              { 'name': 'old', 'rect': { 'sizeDelta': [40, 40] },
                'components': [ { 'type': 'ProbeKey', 'fields': { 'value': 'q', 'label': { '$ref': 'Keyboard/old' } } }, { 'type': 'ProbeReceiver' } ] }
            ] } ] }
            """);
        LayoutContent content = _folder.Content();
        using (LayoutEditor editor = LayoutEditor.Open(content, file))
        {
            IReadOnlyList<string> changes = editor.RunInspectorButton("Keyboard/old", "ProbeKey", "OnApplyUIChanges");
            // The list has one line per changed value: the object's name from old to Q, then
            // refreshes from 0 to 1. The unchanged value q is not listed.
            Assert.Equal(["Keyboard/old: name = \"Q\"", "Keyboard/old: ProbeKey.refreshes = 1"], changes);
            editor.Save();
        }
        // The editor has been disposed here, and the objects it worked on must not stay on the
        // stage.
        Assert.Empty(Engine.Stage.Roots);

        JsonNode key = JsonNode.Parse(File.ReadAllText(file))!["objects"]![0]!["children"]![0]!;
        Assert.Equal("Q", (string?)key["name"]);
        // The file had no refreshes entry, so saving must add one. The lower-case q stays as it
        // was, since the button only read it.
        Assert.Equal(1, (int?)key["components"]![0]!["fields"]!["refreshes"]);
        Assert.Equal("q", (string?)key["components"]![0]!["fields"]!["value"]);
        // The rename also changes the object's path, so the reference that pointed to Keyboard/old
        // must be rewritten or the saved file could not be loaded.
        Assert.Equal("Keyboard/Q", (string?)key["components"]![0]!["fields"]!["label"]!["$ref"]);

        LayoutInstance reloaded = content.Load("Screens/Keys.json");
        ProbeKey probe = reloaded.Find("Keyboard/Q")!.GetComponent<ProbeKey>()!;
        Assert.Equal(1, probe.refreshes);
        Assert.Same(reloaded.Find("Keyboard/Q")!.GetComponent<ProbeReceiver>(), probe.label);
    }

    /// <summary>
    /// Each row breaks one step of the lookup: the method, the object's path or the component type.
    /// The last value is a part of the message that tells which step failed.
    /// </summary>
    [Theory]
    [InlineData("Keyboard/old", "ProbeKey", "Nothing", "InspectorButton")]
    [InlineData("Keyboard/gone", "ProbeKey", "OnApplyUIChanges", "no object")]
    [InlineData("Keyboard/old", "ProbeWidget", "OnApplyUIChanges", "no ProbeWidget component")]
    public void Running_a_button_that_does_not_exist_changes_nothing(string path, string component, string method, string expected)
    {
        string file = _folder.Write("Screens/Keys.json", "{ 'kind': 'screen', 'objects': [ { 'name': 'Keyboard', 'children': [ { 'name': 'old', 'components': [ { 'type': 'ProbeKey' } ] } ] } ] }");
        string before = File.ReadAllText(file);
        using LayoutEditor editor = LayoutEditor.Open(_folder.Content(), file);
        ArgumentException error = Assert.Throws<ArgumentException>(() => editor.RunInspectorButton(path, component, method));
        Assert.Contains(expected, error.Message);
        // Saving after the failed run must give back the same text, including its spacing, so an
        // editor without changes does not reformat the file.
        editor.Save();
        Assert.Equal(before, File.ReadAllText(file));
    }
}
