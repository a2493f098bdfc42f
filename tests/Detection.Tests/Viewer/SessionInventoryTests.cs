/*
 * Checks the inventory panel from a detection to the exported files: its list, its summary and its
 * four exports must agree with counts taken straight from the reply. CountsOf computes the
 * expected counts, Exported presses an export button and answers the save dialog, and Csv splits
 * the text into cells. The panel and the file picker are reached through the static
 * InventoryPanel.instance and Engine.Services, so a rig has to be built before either is used.
 */
using System.Text.Json;
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Testing;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>The session inventory on the shipped screen: counts over all photos, sorting, and exports that read back.</summary>
public sealed class SessionInventoryTests : IClassFixture<EmbeddedServiceFixture>
{
    private readonly EmbeddedServiceFixture _service;

    public SessionInventoryTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>
    /// Counts the boxes of one model by part name over all photos, independently of the panel. A
    /// part found twice in one photo and once in another gives 3.
    /// </summary>
    private static Dictionary<string, int> CountsOf(JSONData reply, int model) => reply.data
        .Where(d => d.modelKey == reply.models[model].key)
        .SelectMany(d => d.predictions)
        .GroupBy(p => p.name!)
        .ToDictionary(g => g.Key, g => g.Count());

    /// <summary>Runs an export button and answers the save dialog; returns the text that was offered for saving.</summary>
    private static string Exported(DetectionScreenRig rig, string button)
    {
        // The host's picker shows no dialog: it records the offered file and waits until
        // CompleteExport gives the user's answer.
        var picker = (ManualFilePicker)Engine.Services.FilePicker;
        int before = picker.ExportCount;
        rig.Host.Click("DetectionCanvas/InventoryPanel/Card/" + button);
        // One click must offer exactly one file; this also makes sure that LastExportPath belongs
        // to this click and not to an earlier export.
        Assert.Equal(before + 1, picker.ExportCount);
        // The file is read while the dialog is still unanswered, so the text is what was offered
        // for saving.
        string text = File.ReadAllText(picker.LastExportPath!);
        picker.CompleteExport(true);
        rig.Host.Step();
        Assert.StartsWith("Saved ", InventoryPanel.instance!.statusText!.Value);
        return text;
    }

    /// <summary>
    /// Splits at each comma and knows nothing of quotes, so it suits only tables whose fields hold
    /// no comma or line break: a quoted "Brick 2 x 4, red" would become two cells. Empty lines are
    /// dropped, including the one after the final line break.
    /// </summary>
    private static string[][] Csv(string text) =>
        text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(',')).ToArray();

    [Fact]
    public void The_inventory_counts_every_part_of_every_photo_sorts_and_exports_what_it_shows()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), DetectionScreenRig.Sample(3));
        JSONData reply = rig.Detect();
        Dictionary<string, int> counts = CountsOf(reply, 0);

        rig.Host.Click("DetectionCanvas/Body/Legend/Header/InventoryButton");
        rig.Host.Step();

        InventoryPanel panel = InventoryPanel.instance!;
        Assert.True(panel.panel!.ActiveSelf);
        // Both sides are ordered by part, so this compares the counts alone; the next check covers
        // the order in which the panel shows them.
        Assert.Equal(counts.OrderBy(c => c.Key), panel.Shown.Select(e => KeyValuePair.Create(e.Part, e.Count)).OrderBy(c => c.Key));
        // Only the counts are compared, which leaves the order of parts with equal counts open.
        Assert.Equal(panel.Shown.OrderByDescending(e => e.Count).Select(e => e.Count), panel.Shown.Select(e => e.Count));
        Assert.Equal(panel.Shown.Count, panel.content!.Children.Count);
        Assert.Contains($"{counts.Values.Sum()} parts", panel.summaryText!.Value);
        Assert.Contains("3 photos", panel.summaryText.Value);

        rig.Host.Click("DetectionCanvas/InventoryPanel/Card/ByName");
        // The comparison follows the current culture and ignores case, so the expected order can
        // depend on the machine's language settings.
        Assert.Equal(panel.Shown.Select(e => e.Description).Order(StringComparer.CurrentCultureIgnoreCase), panel.Shown.Select(e => e.Description));

        string[][] table = Csv(Exported(rig, "TableCsv"));
        Assert.Equal(["part", "description", "colour", "count"], table[0]);
        // The range leaves out the header and the total row. The order must match as well, so the
        // export follows the sorting by name chosen just before.
        Assert.Equal(panel.Shown.Select(e => e.Part), table[1..^1].Select(r => r[0]));
        Assert.Equal(["total", "", "", counts.Values.Sum().ToString()], table[^1]);

        using (JsonDocument json = JsonDocument.Parse(Exported(rig, "TableJson")))
        {
            Assert.Equal(reply.models[0].name, json.RootElement.GetProperty("model").GetString());
            Assert.Equal(counts.Values.Sum(), json.RootElement.GetProperty("total").GetInt32());
            Assert.Equal(counts.OrderBy(c => c.Key), json.RootElement.GetProperty("parts").EnumerateArray()
                .Select(p => KeyValuePair.Create(p.GetProperty("part").GetString()!, p.GetProperty("count").GetInt32())).OrderBy(c => c.Key));
        }

        // This sum covers the entries of all models in the reply, whereas the inventory counts
        // above are those of the first model only.
        int allBoxes = reply.data.Sum(d => d.predictions.Count);
        string[][] boxes = Csv(Exported(rig, "BoxesCsv"));
        // One row is the header, the others are one box each.
        Assert.Equal(allBoxes, boxes.Length - 1);
        Assert.Equal(["sample-01.jpg", "sample-02.jpg", "sample-03.jpg"], boxes[1..].Select(b => b[0]).Distinct().Order());
        using (JsonDocument json = JsonDocument.Parse(Exported(rig, "BoxesJson")))
        {
            JsonElement first = json.RootElement.GetProperty("boxes")[0];
            Prediction p = reply.data[0].predictions[0];
            Assert.Equal(allBoxes, json.RootElement.GetProperty("boxes").GetArrayLength());
            // Compared without a tolerance: the coordinates and the confidence must survive being
            // written and read back as the same double.
            Assert.Equal(p.xmin, first.GetProperty("xmin").GetDouble());
            Assert.Equal(p.confidence, first.GetProperty("confidence").GetDouble());
        }
    }

    [Fact]
    public void Ctrl_E_opens_the_inventory_and_Close_closes_it()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        InventoryPanel panel = InventoryPanel.instance!;
        // Closed at the start, so the panel seen later was opened by the key press.
        Assert.False(panel.panel!.ActiveSelf);

        rig.Host.PressKey(Key.E, KeyModifiers.Control);
        rig.Host.Step(2);

        Assert.True(panel.panel.ActiveSelf);
        rig.Host.Click("DetectionCanvas/InventoryPanel/Card/Close");
        Assert.False(panel.panel.ActiveSelf);
    }

    [Fact]
    public void Where_no_save_dialog_can_be_shown_the_export_lands_in_the_data_folder_and_says_where()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Detect();
        var picker = (ManualFilePicker)Engine.Services.FilePicker;
        // Makes the picker give this sentence as its reason, which the status line must then
        // repeat.
        picker.Unavailable = "No save dialog can be shown on this system.";
        string folder = Path.Combine(Engine.Services.Application.PersistentDataPath, InventoryPanel.ExportsFolder);
        InventoryPanel.instance!.Open();
        rig.Host.Step();

        for (int round = 1; round <= 2; round++)
        {
            rig.Host.Click("DetectionCanvas/InventoryPanel/Card/BoxesJson");
            string offered = File.ReadAllText(picker.LastExportPath!);
            // Answers that the file was not saved, which is what sends the export to the data
            // folder.
            picker.CompleteExport(false);
            rig.Host.Step();

            // A second export keeps the first: nothing saved there is overwritten.
            string name = round == 1 ? InventoryPanel.BoxesJsonName : "KitLens boxes (2).json";
            Assert.Equal(offered, File.ReadAllText(Path.Combine(folder, name)));
            Assert.Equal($"No save dialog can be shown on this system. Saved {name} in {folder} instead.", InventoryPanel.instance.statusText!.Value);
        }
    }

    [Fact]
    public void Before_a_detection_the_inventory_says_so_and_saves_nothing()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        var picker = (ManualFilePicker)Engine.Services.FilePicker;

        InventoryPanel.instance!.Open();
        rig.Host.Step();
        rig.Host.Click("DetectionCanvas/InventoryPanel/Card/TableCsv");

        Assert.StartsWith("No detection yet", InventoryPanel.instance.summaryText!.Value);
        // The picker must not be called at all, since there is nothing to offer.
        Assert.Equal(0, picker.ExportCount);
        Assert.StartsWith("Nothing to save", InventoryPanel.instance.statusText!.Value);
    }

    /// <summary>
    /// A comma or a quote puts the field in quotes and doubles the quotes inside it. A leading = or
    /// @ gets an apostrophe in front so that a spreadsheet takes it as text, and the HYPERLINK case
    /// needs both steps. The number -0.5 stays as it is, although it starts with a minus sign.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("Brick 2 x 4, red", "\"Brick 2 x 4, red\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("-0.5", "-0.5")]
    public void Csv_fields_are_quoted_and_never_read_as_formulas(string value, string field) =>
        Assert.Equal(field, InventoryExport.Field(value));
}
