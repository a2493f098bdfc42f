using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// The row list: rows exist only for the visible items plus one; rows scrolled out go to the hidden pool.
public sealed partial class FileBrowser
{
    /// <summary>The selected item's index, -1 for none. Setting it enables the file buttons for a file and disables them for none.</summary>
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
                if ((attributes & FileAttributes.Directory) == 0)
                {
                    SetFileButtons(true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Engine.Log.Info(ex.Message);
            }
        }
    }

    /// <summary>The list scrolled: <paramref name="value"/> is the normalised position, vertical 1 at the top.</summary>
    public void OnMainContentScroll(Vector2 value)
    {
        verticalScrollValue = 1f - value.Y;
        Fresh(false);
    }

    /// <summary>Makes the rows for the items in view and puts away the rest; does nothing when the first row has not changed, unless forced.</summary>
    internal void Fresh(bool forceFresh)
    {
        int visible = RowWindow.Visible(FILE_BASE_HEIGHT);
        int first = RowWindow.FirstIndex(VerticalScrollValue, ItemNum, FILE_BASE_HEIGHT);
        if (first == PrevShownID && !forceFresh)
        {
            return;
        }
        int last = Math.Min(first + visible, ItemNum - 1);
        int prevLast = Math.Min(PrevShownID + visible, ItemNum - 1);
        if (first > PrevShownID)
        {
            for (int i = PrevShownID; i < first; i++)
            {
                RemoveItem(i);
            }
        }
        else
        {
            for (int i = last + 1; i <= prevLast; i++)
            {
                RemoveItem(i);
            }
        }
        for (int i = first; i <= last; i++)
        {
            AddItem(i, i >= DirNum, i == _selectingID);
        }
        PrevShownID = first;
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
        ComponentSetter.Placement(row, MainContentRT.Object, (0, 1, 1, 1), (0, -FILE_BASE_HEIGHT * id, 0, FILE_BASE_HEIGHT), new Vector2(0, 1));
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
        fileBase?.Init(icon, item.Name);
        Toggle? toggle = row.GetComponent<Toggle>();
        if (toggle is not null)
        {
            // Rows come from a template file of their own, so the one-of-many group is the content's.
            toggle.Group ??= MainContentRT.Object.GetComponent<ToggleGroup>();
            toggle.IsOn = selecting;
            toggle.OnValueChanged.RemoveAllListeners();
            string fullName = item.FullName;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    SelectItem(id, row, isFile, fullName);
                }
                else
                {
                    CancelSelect();
                }
            });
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
            FileName = System.IO.Path.GetFileName(path);
            SelectingID = id;
        }
        LastClickTF = tf;
        LastClickTime = now;
        LoadPreview(path);
    }

    /// <summary>Clears the selection: empty name field, no selected item, no preview.</summary>
    internal void CancelSelect()
    {
        FileName = string.Empty;
        SelectingID = -1;
        SetNoPreview();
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
