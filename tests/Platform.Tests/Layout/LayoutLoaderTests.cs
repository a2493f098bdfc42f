/*
 * Checks the path from layout files to live objects: field values, references, event bindings,
 * templates, settings assets and the errors for broken files. The constructor writes a small set
 * of linked files, which tests then load directly through LayoutContent or as screens through
 * Engine.Screens. ProbeWidget and ProbeReceiver record what happens to them, in the static Journal
 * and in Calls, and the tests compare those records. Because Journal and Engine are static, the
 * constructor clears the one and each test has its own TestHost for the other.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Layout;

public sealed class LayoutLoaderTests : IDisposable
{
    /// <summary>
    /// One screen that uses each kind of value the loader tests rely on. Panel holds the values
    /// under test and Button is the target for its references. Button comes after Panel in the
    /// file, so the references point forward and can only be resolved once the later object is
    /// known. Half of this text also serves as the truncated case in BrokenScreens.
    /// </summary>
    private const string FullScreen = """
        {
          'kind': 'screen',
          'objects': [
            {
              'name': 'Canvas',
              'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0] },
              'children': [
                {
                  'name': 'Panel',
                  'components': [
                    { 'type': 'ProbeWidget', 'fields': {
                        'count': 7, 'speed': 1.5, 'label': 'hello', 'flag': true, 'mode': 'SAVE',
                        'tint': '#FF000080', 'tint32': [1, 2, 3, 4], 'offset': [3, 4], 'scale3': [1, 2, 3], 'maybe': 9,
                        'numbers': [1, 2, 3], 'words': ['a', 'b'],
                        'entries': [ { 'label': 'first', 'mode': 'LOAD', '_note': 'n1' }, { 'label': 'second' } ],
                        '_secret': 'hidden', 'Title': 'Main',
                        'target': { '$ref': 'Canvas/Button' },
                        'peer': { '$ref': 'Canvas/Button' },
                        'receiver': { '$ref': 'Canvas/Button' },
                        'anyComponent': { '$ref': 'Canvas/Button', '$component': 'ProbeReceiver' },
                        'icon': { '$picture': 'frame' },
                        'iconTexture': { '$picture': 'frame' },
                        'settings': { '$asset': 'Shared' },
                        'prefab': { '$template': 'Row' },
                        'prefabWidget': { '$template': 'Row' },
                        'onPress': [
                          { 'target': 'Canvas/Button', 'component': 'ProbeReceiver', 'method': 'Hit' },
                          { 'target': 'Canvas/Button', 'component': 'ProbeReceiver', 'method': 'SetCount', 'value': 5 },
                          { 'target': 'Canvas/Button', 'component': 'ProbeReceiver', 'method': 'Point', 'value': { '$ref': 'Canvas/Panel' } },
                          { 'target': 'Canvas/Hidden', 'method': 'SetActive', 'value': true },
                          { 'asset': 'Shared', 'method': 'Raise' }
                        ],
                        'onText': [
                          { 'target': 'Canvas/Button', 'component': 'ProbeReceiver', 'method': 'Take', 'eventArgument': true },
                          { 'target': 'Canvas/Button', 'component': 'ProbeReceiver', 'method': 'Take', 'value': 'fixed' }
                        ]
                    } }
                  ]
                },
                {
                  'name': 'Button',
                  'components': [
                    { 'type': 'ProbeWidget', 'enabled': false, 'fields': { 'label': 'button' } },
                    { 'type': 'KitLens.Platform.Tests.Layout.ProbeReceiver' }
                  ]
                },
                { 'name': 'Hidden', 'active': false }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The references here start at Row, the template's own root, so a copy must have them pointed
    /// at its own objects. The asset reference leads outside the template and must stay shared.
    /// </summary>
    private const string RowTemplate = """
        {
          'kind': 'template',
          'objects': [
            {
              'name': 'Row',
              'components': [ { 'type': 'ProbeWidget', 'fields': {
                'label': 'row', 'target': { '$ref': 'Row/Label' }, 'peer': { '$ref': 'Row' },
                'settings': { '$asset': 'Shared' },
                'onPress': [ { 'target': 'Row/Label', 'component': 'ProbeReceiver', 'method': 'Hit' } ]
              } } ],
              'children': [ { 'name': 'Label', 'components': [ { 'type': 'ProbeReceiver' } ] } ]
            }
          ]
        }
        """;

    private readonly LayoutFolder _folder = new();
    private readonly TestHost _host = new();

    public LayoutLoaderTests()
    {
        // Journal is static and outlives a test, so lines left by an earlier one would break the
        // exact comparisons below.
        ProbeWidget.Journal.Clear();
        _folder.Write("Screens/Main.json", FullScreen);
        _folder.Write("Screens/Other.json", "{ 'kind': 'screen', 'objects': [ { 'name': 'Other', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'settings': { '$asset': 'Shared' } } } ] } ] }");
        // The build list takes both forms of entry: a plain file name, whose screen is named Main
        // after the file, and an object that gives its own name. The order sets the index, so Main
        // is 0 and Second is 1.
        _folder.Write("Screens/build.json", "{ 'screens': [ 'Main.json', { 'name': 'Second', 'file': 'Other.json' } ] }");
        _folder.Write("Templates/Row.json", RowTemplate);
        // The fields include a private one, _code, and a picture, so assets are checked with the
        // same kinds of value as components. Both screens refer to this asset.
        _folder.Write("Settings/Shared.json", "{ 'kind': 'asset', 'type': 'ProbeSettings', 'fields': { 'title': 'shared', 'level': 2, 'tags': ['x'], '_code': 'c7', 'picture': { '$picture': 'frame' } } }");
        // The picture lies in a subfolder, yet the layouts ask for it just as frame, without
        // folder or extension.
        _folder.WritePicture("Pictures/ui/frame.png", 16, 8);
        _folder.Write("Pictures/ui/frame.border.json", "{ 'left': 2, 'bottom': 1, 'right': 3, 'top': 1 }");
    }

    /// <summary>
    /// The host is disposed before the folder, so the files are still there while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_screen_with_every_value_reference_and_binding_kind_loads_and_works()
    {
        LayoutContent content = _folder.Content();
        IReadOnlyList<LayoutScreen> screens = content.LoadBuildList();
        Assert.Equal(["Main", "Second"], screens.Select(s => s.Name));
        Engine.Screens.SetBuildList(screens);
        Engine.Screens.LoadNow(0);

        ScreenObject panel = Engine.Stage.Find("Canvas/Panel")!;
        ScreenObject button = Engine.Stage.Find("Canvas/Button")!;
        ProbeWidget w = panel.GetComponent<ProbeWidget>()!;
        // The enum is given by its name, SAVE, while the numbers and the flag use plain JSON
        // values.
        Assert.Equal((7, 1.5f, "hello", true, ProbeMode.SAVE), (w.count, w.speed, w.label, w.flag, w.mode));
        // The hex text is red, green, blue, alpha: FF gives 1, and 80 is 128, so alpha is 128 /
        // 255. The Color32 below takes its four bytes as an array instead.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.tint);
        Assert.Equal(new Color32(1, 2, 3, 4), w.tint32);
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3), (int?)9), (w.offset, w.scale3, w.maybe));
        Assert.Equal([1, 2, 3], w.numbers);
        Assert.Equal(["a", "b"], w.words);
        Assert.Equal(["first", "second"], w.entries.Select(e => e.label));
        // The entries are plain objects inside a list, and their _note key must reach the value
        // that Note shows.
        Assert.Equal((ProbeMode.LOAD, "n1"), (w.entries[0].mode, w.entries[0].Note));
        Assert.Equal(("hidden", "Main"), (w.Secret, w.Title));
        // LabelAtCreate shows hello, so the fields must be filled before the component's create
        // step runs.
        Assert.Equal("hello", w.LabelAtCreate);
        Assert.Same(button, w.target);
        // All these references name the same path, and the type of the field decides what they
        // yield: the object itself, its ProbeWidget or its ProbeReceiver. For anyComponent the
        // file names the component with $component.
        Assert.Same(button.GetComponent<ProbeWidget>(), w.peer);
        Assert.False(w.peer!.Enabled);
        Assert.Same(button.GetComponent<ProbeReceiver>(), w.receiver);
        Assert.Same(w.receiver, w.anyComponent);
        Assert.Equal(Vector2.One, Engine.Stage.Find("Canvas")!.Transform.AnchorMax);
        Assert.False(Engine.Stage.Find("Canvas/Hidden")!.ActiveSelf);

        Assert.Equal("frame", w.icon!.Name);
        Assert.Equal((16f, 8f), (w.icon.Rect.Width, w.icon.Rect.Height));
        // The border comes from frame.border.json beside the picture, in the order left, bottom,
        // right, top.
        Assert.Equal(new KitLens.Platform.Media.SpriteBorder(2, 1, 3, 1), w.icon.Border);
        // A sprite field and a texture field with the same picture must share one texture, and the
        // asset below must hold the very same sprite.
        Assert.Same(w.icon.Texture, w.iconTexture);

        Assert.Equal(("shared", 2, "c7"), (w.settings!.title, w.settings.level, w.settings.Code));
        Assert.Same(w.icon, w.settings.picture);

        Assert.NotNull(w.prefab);
        // The template is loaded and can be reached, but it must not be active in the scene.
        Assert.False(w.prefab!.ActiveInHierarchy);
        Assert.Same(w.prefab.GetComponent<ProbeWidget>(), w.prefabWidget);

        // One Invoke runs the five bindings of onPress in file order. Three reach the receiver,
        // without a value, with the number 5 and with an object. The fourth has no component, so
        // SetActive is called on the object itself, and the fifth calls Raise on the asset.
        w.onPress.Invoke();
        w.onText.Invoke("typed");
        // The last two entries come from onText: the binding with eventArgument passes on what
        // Invoke was given, typed, and the other passes its own constant, fixed.
        Assert.Equal(["Hit", "SetCount 5", "Point Panel", "Take typed", "Take fixed"], w.receiver!.Calls);
        Assert.True(Engine.Stage.Find("Canvas/Hidden")!.ActiveSelf);
        // The file sets level to 2, and the one Raise call makes it 3.
        Assert.Equal(3, w.settings.level);
    }

    [Fact]
    public void Components_are_created_in_file_order_and_enabled_in_tree_order()
    {
        // A refers to its child B, which comes later in the file, and C is inactive. This shows
        // creation, enabling and forward references in one layout.
        _folder.Write("Screens/Order.json", """
            { 'kind': 'screen', 'objects': [
              { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'peer': { '$ref': 'A/B' } } } ],
                'children': [ { 'name': 'B', 'components': [ { 'type': 'ProbeWidget' } ] } ] },
              { 'name': 'C', 'active': false, 'components': [ { 'type': 'ProbeWidget' } ] }
            ] }
            """);
        _folder.Content().Load("Screens/Order.json");
        // All components are created before the first is enabled, so code that runs on enable can
        // count on the others being there. The inactive C is created but not enabled.
        Assert.Equal(["A:Create", "B:Create", "C:Create", "A:Enable", "B:Enable"], ProbeWidget.Journal);
    }

    [Fact]
    public void A_template_copied_twice_gives_independent_copies_with_internal_references_remapped()
    {
        Engine.Screens.SetBuildList(_folder.Content().LoadBuildList());
        Engine.Screens.LoadNow(0);
        ProbeWidget main = Engine.Stage.Find("Canvas/Panel")!.GetComponent<ProbeWidget>()!;
        ScreenObject template = main.prefab!;
        ScreenObject parent = Engine.Stage.Find("Canvas")!;
        // The template's widget must not have run its create step, and a search must not find it
        // even with inactive objects included. Otherwise a loaded template would behave like a
        // part of the screen.
        Assert.DoesNotContain("Row:Create", ProbeWidget.Journal);
        Assert.DoesNotContain(template.GetComponent<ProbeWidget>(), Engine.Stage.FindAll<ProbeWidget>(includeInactive: true));

        ScreenObject first = ScreenObject.Instantiate(template, parent);
        ScreenObject second = ScreenObject.Instantiate(template, parent);
        _host.Step();

        // Both copies get the same checks. Target and peer must point inside the copy, while
        // settings must be the same asset that the main widget holds.
        foreach (ScreenObject copy in new[] { first, second })
        {
            ProbeWidget widget = copy.GetComponent<ProbeWidget>()!;
            Assert.True(copy.ActiveInHierarchy);
            Assert.Same(copy.Find("Label"), widget.target);
            Assert.Same(widget, widget.peer);
            Assert.Same(main.settings, widget.settings);
            widget.onPress.Invoke();
            // Each copy presses its own button and must find exactly one Hit on its own Label. A
            // binding that still led to the template or to the other copy would leave this list
            // empty or with a second entry.
            Assert.Equal(["Hit"], copy.Find("Label")!.GetComponent<ProbeReceiver>()!.Calls);
        }
        // Two copies make two create lines, which also shows that the template itself added none.
        Assert.Equal(2, ProbeWidget.Journal.Count(line => line == "Row:Create"));
        // Changing a field in the first copy must leave the second copy and the template at row,
        // and the template's Label must have received no calls.
        first.GetComponent<ProbeWidget>()!.label = "changed";
        Assert.Equal("row", second.GetComponent<ProbeWidget>()!.label);
        Assert.Equal("row", template.GetComponent<ProbeWidget>()!.label);
        Assert.Empty(template.Find("Label")!.GetComponent<ProbeReceiver>()!.Calls);
    }

    [Fact]
    public void Settings_asset_changes_are_seen_by_every_screen_and_survive_a_screen_change()
    {
        string assetFile = Path.Combine(_folder.Root, "Settings", "Shared.json");
        // The stored text is kept so that the end of the test can show that changes made at run
        // time are not written to the file.
        string stored = File.ReadAllText(assetFile);
        Engine.Screens.SetBuildList(_folder.Content().LoadBuildList());
        Engine.Screens.LoadNow(0);
        ProbeSettings first = Engine.Stage.Find("Canvas/Panel")!.GetComponent<ProbeWidget>()!.settings!;
        first.title = "changed at run time";

        ScreenLoadOperation op = Engine.Screens.LoadScreen(1);
        // The load takes place over frames, so the host steps until it is done. The error is
        // checked first, since a failed load would leave no Other object to look at.
        _host.StepUntil(() => op.IsDone);
        Assert.Null(op.Error);
        ProbeSettings second = Engine.Stage.Find("Other")!.GetComponent<ProbeWidget>()!.settings!;
        // The second screen must get the same object and not an equal one read again from the
        // file. That is how the changed title comes across.
        Assert.Same(first, second);
        Assert.Equal("changed at run time", second.title);

        // Goes back to screen 0 by the background route, which builds its objects anew. The title
        // must still be the changed one and not shared from the file.
        op = Engine.Screens.LoadScreenInBackground(0);
        _host.StepUntil(() => op.IsDone);
        Assert.Equal("changed at run time", Engine.Stage.Find("Canvas/Panel")!.GetComponent<ProbeWidget>()!.settings!.title);
        Assert.Equal(stored, File.ReadAllText(assetFile));
    }

    /// <summary>
    /// Each row has a label for the case, the screen text and the parts the error must contain,
    /// such as the file, the object's path in quotes, the field and the reason. The last part
    /// matters most, because the test also looks for it when the file is loaded directly. Names are
    /// matched by case: load is refused for the enum value LOAD. The rows for a broken template and
    /// a broken asset rely on Bad.json and BadAsset.json, which the test writes itself.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenScreens => new()
    {
        { "malformed", "{ 'kind': 'screen', 'objects': [ { 'name': 'A' } } ", ["Screens/Broken.json", "malformed JSON", "line 1"] },
        { "truncated", FullScreen[..(FullScreen.Length / 2)], ["Screens/Broken.json", "malformed JSON"] },
        { "not an object", "[1, 2]", ["Screens/Broken.json", "must hold a JSON object"] },
        { "unknown component type", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'children': [ { 'name': 'B', 'components': [ { 'type': 'NoSuchWidget' } ] } ] } ] }", ["Screens/Broken.json", "\"A/B\"", "components[0].type", "unknown component type \"NoSuchWidget\""] },
        { "missing object reference", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'target': { '$ref': 'A/Nope' } } } ] } ] }", ["\"A\"", "ProbeWidget.target", "missing reference", "A/Nope"] },
        { "missing component", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'receiver': { '$ref': 'A' } } } ] } ] }", ["ProbeWidget.receiver", "has no ProbeReceiver component"] },
        { "missing template", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'prefab': { '$template': 'Gone' } } } ] } ] }", ["ProbeWidget.prefab", "no template \"Gone\""] },
        { "missing asset", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'settings': { '$asset': 'Gone' } } } ] } ] }", ["ProbeWidget.settings", "no settings asset \"Gone\""] },
        { "missing picture", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'icon': { '$picture': 'gone' } } } ] } ] }", ["ProbeWidget.icon", "missing picture"] },
        { "wrong field type", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'count': 'seven' } } ] } ] }", ["\"A\"", "ProbeWidget.count", "wrong type: expected a number (Int32), found the string \"seven\""] },
        { "fraction for an integer", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'numbers': [1, 2.5] } } ] } ] }", ["ProbeWidget.numbers[1]", "whole number"] },
        { "unknown enum name", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'mode': 'load' } } ] } ] }", ["ProbeWidget.mode", "not a value of ProbeMode"] },
        { "unknown field", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'Count': 1, 'cnt': 2 } } ] } ] }", ["ProbeWidget.cnt", "no field or settable property"] },
        { "private field without the attribute", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { '_title': 'x' } } ] } ] }", ["ProbeWidget._title", "[Designer]"] },
        { "binding to a missing method", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'onPress': [ { 'target': 'A', 'component': 'ProbeWidget', 'method': 'Nothing' } ] } }, { 'type': 'ProbeReceiver' } ] } ] }", ["ProbeWidget.onPress[0].method", "no public method Nothing()"] },
        { "binding constant of the wrong type", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'onPress': [ { 'target': 'A', 'component': 'ProbeReceiver', 'method': 'SetCount', 'value': 'five' } ] } }, { 'type': 'ProbeReceiver' } ] } ] }", ["ProbeWidget.onPress[0].value", "wrong type"] },
        { "event argument of an event without one", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'onPress': [ { 'target': 'A', 'component': 'ProbeReceiver', 'method': 'Take', 'eventArgument': true } ] } }, { 'type': 'ProbeReceiver' } ] } ] }", ["ProbeWidget.onPress[0]", "no argument to pass"] },
        { "a setter that refuses the value", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget' } ], 'children': [ { 'name': 'B', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'Title': 'a title that is far too long' } } ] } ] } ] }", ["\"A/B\"", "ProbeWidget.Title", "at most 20 characters"] },
        { "broken template", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'prefab': { '$template': 'Bad' } } } ] } ] }", ["Templates/Bad.json", "\"Bad\"", "ProbeWidget.count", "wrong type"] },
        { "broken asset", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'settings': { '$asset': 'BadAsset' } } } ] } ] }", ["Settings/BadAsset.json", "ProbeSettings.level", "wrong type"] },
    };

    /// <summary>
    /// The two texts are the starts of errors that a failed load logs. The number is 0 because the
    /// build list has one entry, and the name Broken comes from its file name.
    /// </summary>
    [ExpectsLoggedError("Cannot load screen 0: ")]
    [ExpectsLoggedError("Cannot build screen \"Broken\"")]
    [Theory]
    [MemberData(nameof(BrokenScreens))]
    public void A_broken_screen_stops_the_load_with_a_clear_message_and_leaves_nothing_built(string what, string json, string[] expected)
    {
        // The label only makes the case readable in the test list; the discard counts as a use of
        // the parameter.
        _ = what;
        _folder.Write("Screens/Broken.json", json);
        // Count is a number, so true has the wrong type. The fault sits in the template, and the
        // message must name this file and not the screen that refers to it.
        _folder.Write("Templates/Bad.json", "{ 'kind': 'template', 'objects': [ { 'name': 'Bad', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'count': true } } ] } ] }");
        _folder.Write("Settings/BadAsset.json", "{ 'kind': 'asset', 'type': 'ProbeSettings', 'fields': { 'level': 'high' } }");
        LayoutContent content = _folder.Content();
        // An object that outlives screen changes must still be there afterwards. It also makes the
        // check on the roots stricter: exactly this object may remain.
        var kept = new ScreenObject("Kept") { KeepAcrossScreens = true };
        Engine.Screens.SetBuildList([content.Screen("Broken.json")]);

        ScreenLoadOperation op = Engine.Screens.LoadScreen(0);
        _host.Step();

        // A failed load still counts as done, and it reports through Error instead of throwing out
        // of the frame step.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        foreach (string part in expected)
        {
            Assert.Contains(part, op.Error);
        }
        Assert.Equal([kept], Engine.Stage.Roots);
        // No widget may have run a step, even where the fault comes late. In the case of the
        // refusing setter, the widget on A is valid and only the one on its child B fails, yet A
        // must not be created either.
        Assert.Empty(ProbeWidget.Journal);
        // Loading without Engine.Screens throws the error to the caller, and it must also leave
        // the stage as it was.
        LayoutException direct = Assert.Throws<LayoutException>(() => content.Load("Screens/Broken.json"));
        Assert.Contains(expected[^1], direct.Message);
        Assert.Equal([kept], Engine.Stage.Roots);
    }

    /// <summary>
    /// One entry climbs out with a relative path and the other is absolute. Both must be refused
    /// while the build list is read, before a screen is loaded.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("/etc/passwd")]
    public void Build_list_entries_cannot_leave_the_screens_folder(string entry)
    {
        // In an interpolated string the doubled braces stand for single ones, so the file holds a
        // normal JSON object.
        _folder.Write("Screens/build.json", $"{{ 'screens': [ '{entry}' ] }}");
        LayoutException error = Assert.Throws<LayoutException>(() => _folder.Content().LoadBuildList());
        Assert.Contains("not inside the screens folder", error.Message);
    }

    [Fact]
    public void Templates_that_refer_to_each_other_load_once_each()
    {
        // Ping refers to Pong and Pong back to Ping. Without a record of templates already being
        // loaded, following these references would never end.
        _folder.Write("Templates/Ping.json", "{ 'kind': 'template', 'objects': [ { 'name': 'Ping', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'prefab': { '$template': 'Pong' } } } ] } ] }");
        _folder.Write("Templates/Pong.json", "{ 'kind': 'template', 'objects': [ { 'name': 'Pong', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'prefab': { '$template': 'Ping' } } } ] } ] }");
        _folder.Write("Screens/Loop.json", "{ 'kind': 'screen', 'objects': [ { 'name': 'A', 'components': [ { 'type': 'ProbeWidget', 'fields': { 'prefab': { '$template': 'Ping' } } } ] } ] }");
        LayoutInstance instance = _folder.Content().Load("Screens/Loop.json");
        ScreenObject ping = instance.Roots[0].GetComponent<ProbeWidget>()!.prefab!;
        ScreenObject pong = ping.GetComponent<ProbeWidget>()!.prefab!;
        // Following the circle returns the same Ping object, and the holder has two children, one
        // for each template, so neither was loaded twice.
        Assert.Same(ping, pong.GetComponent<ProbeWidget>()!.prefab);
        Assert.Equal(2, instance.TemplateHolder!.Children.Count);
    }

    [Fact]
    public void In_design_mode_the_active_screen_reloads_when_its_file_changes()
    {
        // Design mode is what this test turns on; the other tests use the default, which is off.
        LayoutContent content = _folder.Content(designMode: true);
        Engine.Screens.SetBuildList(content.LoadBuildList());
        Engine.Screens.LoadNow(1);
        // The old object is kept so that the test can show it was destroyed, and that the edited
        // screen did not just appear beside it.
        ScreenObject before = Engine.Stage.Find("Other")!;

        _folder.Write("Screens/Other.json", "{ 'kind': 'screen', 'objects': [ { 'name': 'Edited' } ] }");
        // The change is noticed some time after the write, so the test polls. The short sleep
        // gives real time to pass between frames: 400 checks of 5 ms allow at least two seconds
        // before the wait gives up.
        _host.StepUntil(() =>
        {
            Thread.Sleep(5);
            return Engine.Stage.Find("Edited") is not null;
        }, maxFrames: 400, what: "the edited screen");

        Assert.True(before.IsDestroyed);
        // The screen is rebuilt in place, so the index stays at 1, the entry named Second.
        Assert.Equal(1, Engine.Screens.ActiveIndex);
    }
}
