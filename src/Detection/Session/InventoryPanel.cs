using System.Globalization;
using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI;

/// <summary>
/// The session inventory: one table of every part the picked model found across all photos of the last
/// detection, sorted by count or by name, with the total, and the export of that table and of every box as
/// CSV or JSON through the system's save dialog. Ctrl+E opens it.
/// </summary>
public sealed class InventoryPanel : Component
{
    private static readonly HostLocal<InventoryPanel?> s_instance = new();

    public const string TableCsvName = "KitLens parts.csv";
    public const string TableJsonName = "KitLens parts.json";
    public const string BoxesCsvName = "KitLens boxes.csv";
    public const string BoxesJsonName = "KitLens boxes.json";

    /// <summary>The data folder's folder for exports made where no save dialog can be shown.</summary>
    public const string ExportsFolder = "exports";

    /// <summary>The panel shown and hidden as a whole.</summary>
    public ScreenObject? panel;
    public ScreenObject? content;
    public ScreenObject? rowPrefab;
    public Text? summaryText;
    public Text? statusText;

    private SessionInventory.Order _order = SessionInventory.Order.ByCount;

    /// <summary>The inventory panel of the screen; the last one created wins.</summary>
    public static InventoryPanel? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The table as it is shown.</summary>
    public IReadOnlyList<InventoryEntry> Shown { get; private set; } = [];

    /// <summary>Opens the panel with the inventory of the last detection for the model the legend shows.</summary>
    public void Open()
    {
        panel?.SetActive(true);
        SetStatus(string.Empty);
        Refresh();
    }

    public void Close() => panel?.SetActive(false);

    public void SortByCount()
    {
        _order = SessionInventory.Order.ByCount;
        Refresh();
    }

    public void SortByName()
    {
        _order = SessionInventory.Order.ByName;
        Refresh();
    }

    /// <summary>Saves the table as CSV where the user chooses.</summary>
    public void ExportTableCsv() => Export(TableCsvName, inventory => InventoryExport.TableCsv(Shown));

    /// <summary>Saves the table as JSON where the user chooses.</summary>
    public void ExportTableJson() => Export(TableJsonName, inventory => InventoryExport.TableJson(inventory.ModelName(Model), Shown));

    /// <summary>Saves every box of every photo and model as CSV where the user chooses.</summary>
    public void ExportBoxesCsv() => Export(BoxesCsvName, inventory => InventoryExport.BoxesCsv(inventory.Boxes()));

    /// <summary>Saves every box of every photo and model as JSON where the user chooses.</summary>
    public void ExportBoxesJson() => Export(BoxesJsonName, inventory => InventoryExport.BoxesJson(inventory.Boxes()));

    protected override void OnCreate() => instance = this;

    protected override void OnEnable() => Manager.ExportShortcut = Open;

    protected override void OnDisable()
    {
        if (Manager.ExportShortcut == Open)
        {
            Manager.ExportShortcut = null;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static int Model => Legend.instance?.detectionModelDropdown?.Value ?? 0;

    /// <summary>The inventory of the legend's reply, or none before the first detection.</summary>
    private static SessionInventory? Current()
    {
        JSONData? reply = Legend.instance?.piecesDataset;
        if (reply is null || reply.data.Count == 0)
        {
            return null;
        }
        var photos = new Dictionary<string, ThumbnailData>();
        if (Legend.instance!.uploadNames is { } names)
        {
            foreach ((ThumbnailData entry, string name) in names)
            {
                photos[name] = entry;
            }
        }
        else
        {
            foreach (ThumbnailData entry in Inventory.instance?.thumbnailsPanel?.imagesData ?? [])
            {
                photos.TryAdd(entry.fileName, entry);
            }
        }
        return new SessionInventory(reply, photos, ConfidenceFilter.instance?.Threshold ?? 0);
    }

    private void Refresh()
    {
        if (content is not null)
        {
            Helper.DestroyChildren(content);
        }
        SessionInventory? inventory = Current();
        if (inventory is null)
        {
            Shown = [];
            SetSummary("No detection yet: add photos and tap Detect, then every part found is counted here.");
            return;
        }
        Shown = inventory.Entries(Model, _order);
        foreach (InventoryEntry entry in Shown)
        {
            if (rowPrefab is not null && content is not null)
            {
                ScreenObject row = ScreenObject.Instantiate(rowPrefab, content);
                row.SetActive(true);
                row.GetComponent<InventoryRow>()?.Show(entry);
            }
        }
        int total = Shown.Sum(e => e.Count);
        int photos = inventory.PhotoCount;
        string percent = ConfidenceFilter.instance is { Threshold: > 0 } filter
            ? string.Create(CultureInfo.CurrentCulture, $", at least {filter.Threshold * 100:F0}% sure")
            : string.Empty;
        SetSummary(string.Create(CultureInfo.CurrentCulture,
            $"{inventory.ModelName(Model)}: {total} parts of {Shown.Count} kinds in {photos} photo{(photos == 1 ? string.Empty : "s")}{percent}"));
    }

    // Writes the file under its name in the temporary folder and lets the user choose where it goes.
    private void Export(string fileName, Func<SessionInventory, string> write)
    {
        SessionInventory? inventory = Current();
        if (inventory is null)
        {
            SetStatus("Nothing to save yet: detect the parts in your photos first.");
            return;
        }
        IFilePicker picker = Engine.Services.FilePicker;
        if (picker.IsBusy)
        {
            SetStatus("A save dialog is already open.");
            return;
        }
        string path = Path.Combine(Engine.Services.Application.TemporaryCachePath, fileName);
        try
        {
            Directory.CreateDirectory(Engine.Services.Application.TemporaryCachePath);
            File.WriteAllText(path, write(inventory));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus($"{fileName} could not be written: {ex.Message}");
            return;
        }
        PermissionAnswer answer = picker.ExportFile(path, saved =>
        {
            if (saved)
            {
                SetStatus($"Saved {fileName}.");
            }
            else if (picker.Unavailable is string why)
            {
                SaveWithoutDialog(path, fileName, why);
            }
            else
            {
                SetStatus($"{fileName} was not saved.");
            }
        });
        if (answer == PermissionAnswer.Denied)
        {
            SetStatus("KitLens may not save files here: allow it in the system settings and try again.");
        }
    }

    // No save dialog could be shown at all: the file goes to the data folder's "exports" rather than nowhere,
    // under a name that takes nothing saved there before.
    private void SaveWithoutDialog(string written, string fileName, string why)
    {
        string folder = Path.Combine(Engine.Services.Application.PersistentDataPath, ExportsFolder);
        try
        {
            Directory.CreateDirectory(folder);
            string target = Path.Combine(folder, fileName);
            for (int n = 2; File.Exists(target); n++)
            {
                target = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(fileName)} ({n}){Path.GetExtension(fileName)}");
            }
            File.Copy(written, target);
            SetStatus($"{why} Saved {Path.GetFileName(target)} in {folder} instead.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus($"{why} {fileName} could not be saved in {folder} either: {ex.Message}");
        }
    }

    private void SetSummary(string text)
    {
        if (summaryText is not null)
        {
            summaryText.Value = text;
        }
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.Value = text;
        }
    }
}
