using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using KitLens.Platform.UI;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// The row list: rows exist only for the items in view; rows scrolled out go to the hidden pool. The
// selection: one item, or in load mode several picked with Ctrl and Shift.
public sealed partial class FileBrowser
{
    private readonly SortedSet<int> _picked = new();
    private int _pickAnchor = -1;
    private RowWindow _shownWindow = new(0, -1);
    private Vector2 _shownViewSize;
    private ScreenObject? _reportedRow;
    private long _reportedFrame = -1;

    /// <summary>The selected item's index, -1 for none. Setting it enables the file buttons for a file, rename and delete for a folder, and disables them for none.</summary>
    public int SelectingID
    {
        get => _selectingID;
        set
        {
            _selectingID = value;
            if (value < 0)
            {
                SetFileButtons(false);
                return;
            }
            FileEntry? item = GetItemInfo(value);
            if (item is null)
            {
                return;
            }
            try
            {
                FileAttributes attributes = File.GetAttributes(item.FullName);
                bool isFile = (attributes & FileAttributes.Directory) == 0;
                SetFileButtons(isFile);
                if (!isFile)
                {
                    SetInteractable(m_RenameFile, true);
                    SetInteractable(m_DeleteButton, true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Engine.Log.Info(ex.Message);
            }
        }
    }

    /// <summary>The indices of the picked items in list order: several after Ctrl or Shift clicks, else the selected one.</summary>
    public IReadOnlyCollection<int> PickedIDs => _picked.Count > 0 ? _picked : (_selectingID >= 0 ? new[] { _selectingID } : Array.Empty<int>());

    /// <summary>Height of the list's view in layout units, as laid out now.</summary>
    public float ViewPortHeight => ViewSize.Y;

    private Vector2 ViewSize
    {
        get
        {
            RectTransform? view = m_MainContentSR?.Viewport;
            Rect rect = view?.Rect ?? default;
            return rect.Height > 0f ? new Vector2(rect.Width, rect.Height) : new Vector2(rect.Width, RowWindow.UnmeasuredViewHeight);
        }
    }

    /// <summary>The list scrolled: <paramref name="value"/> is the normalised position, vertical 1 at the top.</summary>
    public void OnMainContentScroll(Vector2 value)
    {
        verticalScrollValue = 1f - value.Y;
        Fresh(false);
    }

    /// <summary>Makes the rows for the items in view and puts away the rest; does nothing when the same items are in view, unless forced.</summary>
    internal void Fresh(bool forceFresh)
    {
        Vector2 view = ViewSize;
        int columns = Columns(view.X);
        float line = LineHeight;
        float offset = RowWindow.Offset(VerticalScrollValue, ItemNum, columns, line, view.Y);
        RowWindow window = RowWindow.For(offset, view.Y, line, columns, ItemNum);
        if (!forceFresh && window == _shownWindow && view == _shownViewSize)
        {
            return;
        }
        if (view.X != _shownViewSize.X)
        {
            // Grid cells move when the number of columns changes: place them all again.
            RemoveAllItems();
        }
        _shownWindow = window;
        _shownViewSize = view;
        foreach (int id in ItemMap.Keys.Where(id => id < window.First || id > window.Last).ToList())
        {
            RemoveItem(id);
        }
        for (int i = window.First; i <= window.Last; i++)
        {
            AddItem(i, i >= DirNum, IsPicked(i));
        }
        PrevShownID = window.First;
        RequestThumbnails();
    }

    internal void AddItem(int id, bool isFile, bool selecting)
    {
        if (ItemMap.ContainsKey(id))
        {
            return;
        }
        FileEntry? item = GetItemInfo(id);
        if (item is null || MainContentRT is null)
        {
            return;
        }
        ScreenObject? row = CheckPool();
        if (row is null)
        {
            return;
        }
        if (!row.ActiveSelf)
        {
            row.SetActive(true);
        }
        Place(row, id);
        Sprite? icon;
        if (isFile)
        {
            icon = ReturnFileIcon(System.IO.Path.GetExtension(item.FullName));
        }
        else
        {
            icon = FileIconMap.TryGetValue(FolderListing.FoldersOnly, out Sprite? folderIcon) && folderIcon is not null
                ? folderIcon
                : iconItems?.m_DirectoryIcon;
        }
        FileBaseTemp? fileBase = row.GetComponent<FileBaseTemp>();
        fileBase?.Init(ThumbnailOf(item) ?? icon, item.Name);
        fileBase?.ShowDetails(item);
        Toggle? toggle = row.GetComponent<Toggle>();
        if (toggle is not null)
        {
            // The browser keeps which rows are on itself: several can be while photos are picked.
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(selecting);
            toggle.OnValueChanged.RemoveAllListeners();
            string fullName = item.FullName;
            toggle.OnValueChanged.AddListener(_ => OnRowClicked(id, row, isFile, fullName));
        }
        ItemMap[id] = row;
    }

    /// <summary>A spare row from the pool, or a new copy of the row template in use.</summary>
    internal ScreenObject? CheckPool()
    {
        if (m_Pool is not null && m_Pool.Children.Count > 0)
        {
            return m_Pool.Children[0];
        }
        if (_fileBaseTempInUse is null)
        {
            return null;
        }
        // The copy is made straight into the list (AddItem places it there anyway), so that it lives on the
        // browser's own stage rather than on the one that holds the template.
        return ScreenObject.Instantiate(_fileBaseTempInUse, MainContentRT?.Object ?? Object);
    }

    internal void RemoveItem(int id)
    {
        if (ItemMap.Remove(id, out ScreenObject? row))
        {
            row.SetParent(m_Pool, keepWorldPosition: false);
        }
    }

    /// <summary>Destroys every row in the list at once; rows in the pool stay.</summary>
    internal void ClearItems()
    {
        if (MainContentRT is not null)
        {
            TransformUtil.Clear(MainContentRT.Object);
        }
        ItemMap.Clear();
        _shownWindow = new RowWindow(0, -1);
    }

    /// <summary>A row reported a click: with Ctrl or Shift in load mode it joins or leaves the picked photos, otherwise it is selected.</summary>
    private void OnRowClicked(int id, ScreenObject row, bool isFile, string path)
    {
        // A row switched back on while it reports (the browser keeps the state) reports once more: one click.
        long frame = Engine.Time.FrameCount;
        if (ReferenceEquals(row, _reportedRow) && frame == _reportedFrame)
        {
            return;
        }
        _reportedRow = row;
        _reportedFrame = frame;
        // The browser's own keys move and confirm the selection; a row that kept the focus would take Return as a click.
        if (EventSystem.HasCurrent && EventSystem.Current.CurrentSelected == row)
        {
            EventSystem.Current.SetSelected(null);
        }
        bool control = Held(KeyModifiers.Control, Key.LeftControl, Key.RightControl);
        bool shift = Held(KeyModifiers.Shift, Key.LeftShift, Key.RightShift);
        if (m_OnlySubmitExistPath && (control || shift) && _selectingID >= 0)
        {
            Pick(id, control, shift);
            LastClickTF = null;
        }
        else
        {
            SelectItem(id, row, isFile, path);
        }
        ShowPicked();
    }

    /// <summary>A row reported on: a second report from the same row within 0.4 s opens the folder or confirms the file.</summary>
    internal void SelectItem(int id, ScreenObject tf, bool isFile, string path)
    {
        double now = Engine.Time.Time;
        if (ReferenceEquals(tf, LastClickTF) && now - LastClickTime < DOUBLE_CLICK_TIME)
        {
            if (isFile)
            {
                Submit();
            }
            else
            {
                Goto(path);
            }
        }
        else
        {
            Choose(id);
        }
        LastClickTF = tf;
        LastClickTime = now;
        LoadPreview(path);
    }

    /// <summary>Clears the selection: empty name field, no selected item, no preview.</summary>
    internal void CancelSelect()
    {
        _picked.Clear();
        _pickAnchor = -1;
        FileName = string.Empty;
        SelectingID = -1;
        SetNoPreview();
    }

    /// <summary>Makes <paramref name="id"/> the one selected item.</summary>
    private void Choose(int id)
    {
        _picked.Clear();
        _pickAnchor = id;
        FileName = GetItemInfo(id)?.Name ?? string.Empty;
        SelectingID = id;
    }

    /// <summary>Ctrl adds or takes out one item, Shift picks the run from the last plain or Ctrl click.</summary>
    private void Pick(int id, bool control, bool shift)
    {
        if (_picked.Count == 0 && _selectingID >= 0)
        {
            _picked.Add(_selectingID);
        }
        if (shift)
        {
            int anchor = _pickAnchor >= 0 ? _pickAnchor : _selectingID;
            if (!control)
            {
                _picked.Clear();
            }
            for (int i = Math.Min(anchor, id); i <= Math.Max(anchor, id); i++)
            {
                _picked.Add(i);
            }
        }
        else if (!_picked.Remove(id))
        {
            _picked.Add(id);
            _pickAnchor = id;
        }
        if (_picked.Count == 0)
        {
            CancelSelect();
            return;
        }
        SelectingID = _picked.Contains(id) ? id : _picked.Max;
        if (_picked.Count > 1)
        {
            // Rename, delete, copy, cut and share act on one item; with several picked none of them would be plain.
            SetFileButtons(false);
        }
        FileName = _picked.Count == 1
            ? GetItemInfo(_picked.Min)?.Name ?? string.Empty
            : string.Join(" ", _picked.Select(i => "\"" + GetItemInfo(i)?.Name + "\""));
    }

    private bool IsPicked(int id) => _picked.Count > 0 ? _picked.Contains(id) : id == _selectingID;

    /// <summary>Switches each row on exactly when its item is selected or picked.</summary>
    private void ShowPicked()
    {
        foreach ((int id, ScreenObject row) in ItemMap)
        {
            row.GetComponent<Toggle>()?.SetIsOnWithoutNotify(IsPicked(id));
        }
    }

    private static bool Held(KeyModifiers modifier, Key left, Key right)
    {
        InputState input = Engine.Input;
        return (input.Modifiers & modifier) != 0 || input.GetKey(left) || input.GetKey(right);
    }

    private void SetFileButtons(bool value)
    {
        SetInteractable(m_ShareFile, value);
        SetInteractable(m_CopyFile, value);
        SetInteractable(m_CutFile, value);
        SetInteractable(m_RenameFile, value);
        SetInteractable(m_DeleteButton, value);
    }
}
