using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// How the listed folder is shown: sorted by a column header, narrowed by the search field, as a list or
// as a grid of thumbnails; the notice line and the note for an empty folder.
public sealed partial class FileBrowser
{
    /// <summary>Preference key of the sort column (0 name, 1 date, 2 size).</summary>
    public const string SortColumnKey = "BrowserSortColumn";

    /// <summary>Preference key of the sort direction (1 descending).</summary>
    public const string SortDescendingKey = "BrowserSortDescending";

    /// <summary>Preference key of the view (1 grid, 0 list).</summary>
    public const string GridViewKey = "BrowserGridView";

    /// <summary>Note in the list when the folder holds nothing to list.</summary>
    public const string EmptyFolderNote = "This folder is empty.";

    // Header and view switch
    [Designer] internal Button? m_SortNameBtn;
    [Designer] internal Button? m_SortDateBtn;
    [Designer] internal Button? m_SortSizeBtn;
    [Designer] internal Button? m_ListViewBtn;
    [Designer] internal Button? m_GridViewBtn;
    [Designer] internal InputField? m_SearchInput;
    [Designer] internal ScreenObject? m_GridCellTemp;

    /// <summary>The label of a line over the bottom of the list that tells what the browser did on its own (a folder that was gone, say); a parent named "Notice" is its bar.</summary>
    [Designer] internal Text? m_Notice;

    private readonly List<FileEntry> _folderDirs = new();
    private readonly List<FileEntry> _folderFiles = new();
    private readonly ThumbnailCache _thumbnails = new();
    private SortColumn _sortColumn = SortColumn.Name;
    private bool _sortDescending;
    private bool _gridView;
    private bool _viewChoiceRead;
    private bool _folderReadable = true;
    private ScreenObject? _rowTemplate;

    public SortColumn SortBy => _sortColumn;

    public bool SortDescending => _sortDescending;

    /// <summary>True while the folder is shown as a grid of thumbnails.</summary>
    public bool IsGridView => _gridView;

    /// <summary>The search field's text: only entries whose name holds it (letter case ignored) are listed.</summary>
    public string SearchText => m_SearchInput?.Text ?? string.Empty;

    /// <summary>The thumbnails of the grid (decoded in the background, kept for the run).</summary>
    internal ThumbnailCache Thumbnails => _thumbnails;

    /// <summary>A header was clicked: the same column again turns the order round, another one sorts by it ascending. Remembered.</summary>
    public void SortByColumn(SortColumn column)
    {
        _sortDescending = column == _sortColumn && !_sortDescending;
        _sortColumn = column;
        if (Engine.HasServices)
        {
            Engine.Services.Preferences.SetInt(SortColumnKey, (int)_sortColumn);
            Engine.Services.Preferences.SetInt(SortDescendingKey, _sortDescending ? 1 : 0);
            Engine.Services.Preferences.Save();
        }
        ShowSortHeader();
        SortFolder();
        ShowEntries(keepScroll: false);
    }

    /// <summary>Shows the folder as a grid of thumbnails (true) or as a list (false). Remembered.</summary>
    public void SetGridView(bool grid)
    {
        _viewChoiceRead = true;
        if (Engine.HasServices)
        {
            Engine.Services.Preferences.SetInt(GridViewKey, grid ? 1 : 0);
            Engine.Services.Preferences.Save();
        }
        if (grid == _gridView && _fileBaseTempInUse is not null)
        {
            ShowViewButtons();
            return;
        }
        _gridView = grid;
        UseItemTemplate();
        ShowViewButtons();
        ShowEntries(keepScroll: false);
    }

    /// <summary>Shows <paramref name="text"/> on the notice line until the next folder is shown; empty hides it.</summary>
    public void ShowNotice(string text)
    {
        if (m_Notice is null)
        {
            return;
        }
        m_Notice.Value = text;
        // The label sits on a bar of its own where the layout gives it one.
        ScreenObject bar = m_Notice.Object.Parent is { Name: "Notice" } parent ? parent : m_Notice.Object;
        bar.SetActive(text.Length > 0);
    }

    /// <summary>The search text changed: the folder's entries are narrowed again.</summary>
    private void OnSearchChanged(string text) => ShowEntries(keepScroll: false);

    /// <summary>Reads the remembered sort and view when the browser opens.</summary>
    private void ReadViewChoices()
    {
        if (!Engine.HasServices)
        {
            return;
        }
        var preferences = Engine.Services.Preferences;
        int column = preferences.GetInt(SortColumnKey, 0);
        _sortColumn = Enum.IsDefined(typeof(SortColumn), column) ? (SortColumn)column : SortColumn.Name;
        _sortDescending = preferences.GetInt(SortDescendingKey, 0) == 1;
        if (!_viewChoiceRead)
        {
            _gridView = preferences.GetInt(GridViewKey, 0) == 1;
            _viewChoiceRead = true;
        }
        ShowSortHeader();
        ShowViewButtons();
    }

    /// <summary>Lists <paramref name="dirPath"/> into the folder's entries, sorted; false when it cannot be read.</summary>
    private bool ReadFolder(string dirPath)
    {
        _folderReadable = FolderListing.Read(dirPath, m_ShowAllSupportTypes, OptionTexts(), CurrentSupportType, _folderDirs, _folderFiles, withDetails: _sortColumn != SortColumn.Name);
        SortFolder();
        return _folderReadable;
    }

    private void SortFolder()
    {
        EntrySorter.Sort(_folderDirs, _sortColumn, _sortDescending);
        EntrySorter.Sort(_folderFiles, _sortColumn, _sortDescending);
    }

    /// <summary>Fills the listed items from the folder's entries through the search text and makes the rows for the top.</summary>
    private void ShowEntries(bool keepScroll)
    {
        ClearItems();
        string search = SearchText.Trim();
        Narrow(_folderDirs, search, CurrentDirs);
        Narrow(_folderFiles, search, CurrentFiles);
        if (m_ListingNote is not null)
        {
            string note = !_folderReadable ? FolderListing.UnreadableNote
                : ItemNum > 0 ? string.Empty
                : search.Length > 0 ? $"Nothing here matches “{search}”."
                : EmptyFolderNote;
            m_ListingNote.Value = note;
            m_ListingNote.Object.SetActive(note.Length > 0);
        }
        ContentHeight = RowWindow.Lines(ItemNum, Columns(ViewSize.X)) * LineHeight;
        CancelSelect();
        if (!keepScroll)
        {
            if (MainContentRT is not null)
            {
                MainContentRT.AnchoredPosition = Vector2.Zero;
            }
            verticalScrollValue = 0f;
        }
        Fresh(true);
    }

    private static void Narrow(List<FileEntry> all, string search, List<FileEntry> listed)
    {
        listed.Clear();
        if (search.Length == 0)
        {
            listed.AddRange(all);
            return;
        }
        foreach (FileEntry entry in all)
        {
            if (entry.Name.Contains(search, StringComparison.OrdinalIgnoreCase))
            {
                listed.Add(entry);
            }
        }
    }

    /// <summary>Items on one line of the view: one in the list, as many cells as fit across in the grid.</summary>
    private int Columns(float viewWidth)
    {
        if (!_gridView || m_GridCellTemp is null)
        {
            return 1;
        }
        float cell = m_GridCellTemp.Transform.Rect.Width;
        return cell > 0f ? Math.Max(1, (int)MathF.Floor(viewWidth / cell)) : 1;
    }

    /// <summary>Height of one line of items: the row height, or the grid cell's.</summary>
    private float LineHeight => _gridView && m_GridCellTemp is not null ? m_GridCellTemp.Transform.Rect.Height : FILE_BASE_HEIGHT;

    /// <summary>Puts an item's row (or cell) at its place in the content area.</summary>
    private void Place(ScreenObject row, int id)
    {
        if (MainContentRT is null)
        {
            return;
        }
        if (!_gridView || m_GridCellTemp is null)
        {
            ComponentSetter.Placement(row, MainContentRT.Object, (0, 1, 1, 1), (0, -FILE_BASE_HEIGHT * id, 0, FILE_BASE_HEIGHT), new Vector2(0, 1));
            return;
        }
        float width = ViewSize.X;
        int columns = Columns(width);
        Rect cell = m_GridCellTemp.Transform.Rect;
        // The lines of cells stand in the middle of the view, the room left over shared by both sides.
        float margin = MathF.Max(0f, (width - (columns * cell.Width)) / 2f);
        int line = id / columns;
        int column = id % columns;
        ComponentSetter.Placement(row, MainContentRT.Object, (0, 1, 0, 1), (margin + (column * cell.Width), -line * cell.Height, cell.Width, cell.Height), new Vector2(0, 1));
    }

    /// <summary>The thumbnail of a grid cell's photo when it is ready; null in the list, for folders and for photos still loading.</summary>
    private Sprite? ThumbnailOf(FileEntry item) => _gridView && !item.IsDirectory ? _thumbnails.Get(item.FullName) : null;

    /// <summary>Moves every row into the pool (the grid places them again when its number of columns changes).</summary>
    private void RemoveAllItems()
    {
        foreach (int id in ItemMap.Keys.ToList())
        {
            RemoveItem(id);
        }
    }

    /// <summary>The grid asks for the thumbnails of the photos in view; the list asks for none.</summary>
    private void RequestThumbnails()
    {
        if (!_gridView)
        {
            return;
        }
        var photos = new List<string>();
        foreach (int id in ItemMap.Keys.Order())
        {
            FileEntry? item = GetItemInfo(id);
            if (item is not null && !item.IsDirectory && ReturnIfImage(System.IO.Path.GetExtension(item.FullName)))
            {
                photos.Add(item.FullName);
            }
        }
        _thumbnails.Want(photos);
    }

    /// <summary>Puts finished thumbnails into the cells that show their photos.</summary>
    private void TakeThumbnails()
    {
        _thumbnails.Poll((path, picture) =>
        {
            if (picture is null || !_gridView)
            {
                return;
            }
            foreach ((int id, ScreenObject cell) in ItemMap)
            {
                if (string.Equals(GetItemInfo(id)?.FullName, path, StringComparison.Ordinal))
                {
                    cell.GetComponent<FileBaseTemp>()?.ShowPicture(picture);
                }
            }
        });
    }

    /// <summary>The item template of the view: the grid cell, or the row template of the platform.</summary>
    private void UseItemTemplate()
    {
        ScreenObject? template = _gridView && m_GridCellTemp is not null ? m_GridCellTemp : _rowTemplate;
        if (ReferenceEquals(template, _fileBaseTempInUse))
        {
            return;
        }
        // Spare rows of the other template must not come back out of the pool.
        ClearItems();
        if (m_Pool is not null)
        {
            TransformUtil.Clear(m_Pool);
        }
        _fileBaseTempInUse = template;
    }

    private void ShowSortHeader()
    {
        SetHeader(m_SortNameBtn, "Name", SortColumn.Name);
        SetHeader(m_SortDateBtn, "Modified", SortColumn.Date);
        SetHeader(m_SortSizeBtn, "Size", SortColumn.Size);
    }

    private void SetHeader(Button? header, string label, SortColumn column)
    {
        Text? text = header?.Object.Find("Text")?.GetComponent<Text>();
        if (text is not null)
        {
            text.Value = column != _sortColumn ? label : label + (_sortDescending ? "  ↓" : "  ↑");
        }
    }

    private void ShowViewButtons()
    {
        MarkActive(m_ListViewBtn, !_gridView);
        MarkActive(m_GridViewBtn, _gridView);
    }

    private static void MarkActive(Button? button, bool active)
    {
        Image? background = button?.GetComponent<Image>();
        if (background is not null)
        {
            background.Color = active ? new Color(0.84f, 0.89f, 1f, 1f) : new Color(0.953f, 0.961f, 0.973f, 1f);
        }
    }
}
