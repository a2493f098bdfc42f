using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace TARVIKFileBrowser;

/// <summary>
/// The file browser: one panel that lists one folder as a scrolling list of rows (rows exist only for the
/// visible part), moves between folders through the address bar, the parent button, bookmarks and a
/// back/forward history, offers file operations and a preview, and hands the chosen path over on the
/// event channel of the settings it was opened with. Main thread.
/// </summary>
public sealed partial class FileBrowser : Component
{
    private static readonly HostLocal<FileBrowser?> s_instance = new();
    private static readonly HostLocal<OnEvent?> s_askForAndroidPermission = new();
    private static readonly HostLocal<OnBoolEvent?> s_checkForAndroidPermission = new();

    /// <summary>Seconds within which two clicks on the same row make a double click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.4f;

    /// <summary>Preference key of the folder shown when the browser last closed.</summary>
    public const string LastVisitedAddressKey = "LastVisitedAddress";

    /// <summary>The browser created most recently.</summary>
    public static FileBrowser? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>Permission hook: asks for the storage permission (set by a permission component, if any).</summary>
    public static OnEvent? AskForAndroidPermission
    {
        get => s_askForAndroidPermission.Value;
        set => s_askForAndroidPermission.Value = value;
    }

    /// <summary>Permission hook: reports a permission check (set by a permission component, if any).</summary>
    public static OnBoolEvent? CheckForAndroidPermission
    {
        get => s_checkForAndroidPermission.Value;
        set => s_checkForAndroidPermission.Value = value;
    }

    // Top bar
    [Designer] internal ScreenObject? m_FileBrowserPanel;
    [Designer] internal Text? m_Title;
    [Designer] internal Image? m_Logo;
    [Designer] internal InputField? m_AddressInput;
    [Designer] internal Button? m_BackBtn;
    [Designer] internal Button? m_ForwardBtn;
    [Designer] internal Button? m_UpBtn;
    [Designer] internal Button? m_OpenFolder;
    [Designer] internal Button? m_RefreshBtn;
    [Designer] internal Button? m_QuitBtn;
    [Designer] internal Button? m_RenameFile;
    [Designer] internal Button? m_ShareFile;
    [Designer] internal Button? m_DeleteButton;
    [Designer] internal Button? m_CopyFile;
    [Designer] internal Button? m_CutFile;
    [Designer] internal Button? m_PasteFile;

    // Middle bar
    [Designer] internal ScrollView? m_MainContentSR;
    [Designer] internal ScreenObject? m_NavPanel;
    [Designer] internal ScreenObject? m_PreviewPanel;
    [Designer] internal Image? m_PreviewImage;
    [Designer] internal ScreenObject? m_NoPreviewText;
    [Designer] internal ScrollView? m_TextPreview;
    [Designer] internal Text? m_TextPreviewText;

    /// <summary>Note in the list area, shown while the folder on show cannot be read.</summary>
    [Designer] internal Text? m_ListingNote;

    // Bottom bar
    [Designer] internal Text? m_SubmitBtnText;
    [Designer] internal Text? m_CancelBtnText;
    [Designer] internal InputField? m_NameInput;
    [Designer] internal Button? m_SubmitBtn;
    [Designer] internal Button? m_CancelBtn;
    [Designer] internal Dropdown? m_FileTypeDropDpwn;

    // Alert panel
    [Designer] internal Text? m_AlertWindowMSG;
    [Designer] internal Button? m_AlertOKBtn;
    [Designer] internal Button? m_AlertCancelBtn;
    [Designer] internal ScreenObject? m_AlertPannel;

    // New folder panel
    [Designer] internal ScreenObject? m_NewFolderPanel;
    [Designer] internal InputField? m_NewFolderInputfield;
    [Designer] internal Button? m_NewFolderCreateBtn;

    // Rename file panel
    [Designer] internal ScreenObject? m_RenameFilePanel;
    [Designer] internal InputField? m_RenameFileInputfield;
    [Designer] internal Button? m_RenameFileBtn;

    // Delete folder panel
    [Designer] internal ScreenObject? m_DeleteFolderPanel;
    [Designer] internal Text? m_DeleteFolderMsg;
    [Designer] internal Button? m_DeleteFolderSubmitBtn;
    [Designer] internal Button? m_DeleteFolderBtn;

    /// <summary>The delete question for a folder, with "{0}" for its name; the message label's own text asks about a file.</summary>
    [Designer] internal string m_DeleteFolderQuestion = "Delete the folder “{0}” and everything in it? This cannot be undone.";

    // Other references
    [Designer] internal FBItems? iconItems;
    [Designer] internal ScreenObject? m_Pool;
    [Designer] internal ScreenObject? m_FileBaseTemp;
    [Designer] internal ScreenObject? m_FileBaseTempMobile;
    [Designer] internal ScreenObject? m_BookMarkTemp;

    // Control panel elements
    [Designer] internal Toggle? m_showNavPanelToggle;
    [Designer] internal Toggle? m_showPreviewPanelToggle;
    [Designer] internal BookMarkList m_BookMarkList = new();

    /// <summary>Row height in layout units; the height of the row template in use once opened.</summary>
    public float FILE_BASE_HEIGHT = 25f;

    /// <summary>Declared for the designer; the browser itself does not raise it.</summary>
    [Designer] internal FileBrowserSubmitEvent m_OnSubmit = new();

    /// <summary>Raised when the browser closes without a choice.</summary>
    [Designer] internal FileBrowserCancelEvent m_OnCancel = new();

    [Designer] internal string m_DefaultPath = string.Empty;

    /// <summary>Store the shown folder on closing.</summary>
    [Designer] internal bool m_ShowLastAddressOnRestart = true;

    /// <summary>True if for Load, false for Save.</summary>
    [Designer] internal bool m_OnlySubmitExistPath = true;

    /// <summary>List every file that matches any type option, not only the selected one.</summary>
    [Designer] internal bool m_ShowAllSupportTypes = true;

    internal FileBrowserOpenOptions openOptions = FileBrowserOpenOptions.NULL;
    internal ScreenObject? LastClickTF;
    internal double LastClickTime = double.MinValue;
    internal int PrevShownID = -1;
    internal string PrevShownAddress = string.Empty;
    internal string AlertWindowBaseMSG = string.Empty;
    internal string DeleteWindowBaseMSG = string.Empty;
    internal readonly List<FileEntry> CurrentFiles = new();
    internal readonly List<FileEntry> CurrentDirs = new();
    internal readonly List<string> BackPath = new();
    internal readonly List<string> ForwardPath = new();
    internal readonly Dictionary<int, ScreenObject> ItemMap = new();

    /// <summary>Pictures by type pattern; the key "*." gives the folder icon when present.</summary>
    internal readonly Dictionary<string, Sprite?> FileIconMap = new();

    internal FBSettingsSO? mySettings;

    private bool isCut;
    private string _copyFilePath = string.Empty;
    private Image? addressIMG;
    private Image? nameIMG;
    private float verticalScrollValue;
    private int _selectingID = -1;
    private ScreenObject? _fileBaseTempInUse;
    private InputFlash? _addressFlash;
    private InputFlash? _nameFlash;

    /// <summary>A callback without arguments.</summary>
    public delegate void OnEvent();

    /// <summary>A callback taking a bool.</summary>
    public delegate void OnBoolEvent(bool value);

    public string Title
    {
        get => m_Title?.Value ?? string.Empty;
        set
        {
            if (m_Title is not null)
            {
                m_Title.Value = value;
            }
        }
    }

    /// <summary>The address bar's text: the folder on show, ending with the separator.</summary>
    public string AddressPath
    {
        get => m_AddressInput?.Text ?? string.Empty;
        set
        {
            if (m_AddressInput is not null)
            {
                m_AddressInput.Text = value;
            }
        }
    }

    /// <summary>The name field's text.</summary>
    public string FileName
    {
        get => m_NameInput?.Text ?? string.Empty;
        set
        {
            if (m_NameInput is not null)
            {
                m_NameInput.Text = value;
            }
        }
    }

    public string DefaultPath
    {
        get => m_DefaultPath;
        set => m_DefaultPath = value;
    }

    /// <summary>The list's content area, which holds the rows.</summary>
    public RectTransform? MainContentRT => m_MainContentSR?.Content;

    public int FileNum => CurrentFiles.Count;

    public int DirNum => CurrentDirs.Count;

    public int ItemNum => FileNum + DirNum;

    /// <summary>The selected type option's text; "*.*" when the drop-down has no options.</summary>
    public string CurrentSupportType
    {
        get
        {
            if (m_FileTypeDropDpwn is null || m_FileTypeDropDpwn.Options.Count == 0)
            {
                return FolderListing.AllFiles;
            }
            int index = Math.Clamp(m_FileTypeDropDpwn.Value, 0, m_FileTypeDropDpwn.Options.Count - 1);
            return m_FileTypeDropDpwn.Options[index].Text;
        }
    }

    /// <summary>Scroll position, 0 at the top and 1 at the bottom.</summary>
    public float VerticalScrollValue => Math.Clamp(verticalScrollValue, 0f, 1f);

    /// <summary>Height of the content area; setting it keeps the anchors.</summary>
    public float ContentHeight
    {
        get => MainContentRT?.Rect.Height ?? 0f;
        set => MainContentRT?.SetSizeWithCurrentAnchors(Axis.Vertical, value);
    }

    /// <summary>The copied or cut file; the paste button is interactable exactly while it is not empty.</summary>
    public string copyCutFilePath
    {
        get => _copyFilePath;
        set
        {
            _copyFilePath = value ?? string.Empty;
            if (m_PasteFile is not null)
            {
                m_PasteFile.Interactable = _copyFilePath.Length > 0;
            }
        }
    }

    /// <summary>Whether the clipboard's file was cut (moved on paste) rather than copied.</summary>
    public bool IsCut => isCut;

    /// <summary>The selected row's row template in use (desktop or touch), chosen when opened.</summary>
    internal ScreenObject? FileBaseTempInUse => _fileBaseTempInUse;

    private Image? AddressIMG => addressIMG ??= FirstChildImage(m_AddressInput);

    private Image? NameIMG => nameIMG ??= FirstChildImage(m_NameInput);

    private InputFlash AddressFlash => _addressFlash ??= new InputFlash(() => AddressIMG?.Color, c => SetColor(AddressIMG, c));

    private InputFlash NameFlash => _nameFlash ??= new InputFlash(() => NameIMG?.Color, c => SetColor(NameIMG, c));

    protected override void OnCreate()
    {
        instance = this;
        OnClick(m_BackBtn, Back);
        OnClick(m_UpBtn, GotoParent);
        OnClick(m_ForwardBtn, Forward);
        OnClick(m_RefreshBtn, Refresh);
        m_AddressInput?.OnEndEdit.AddListener(Goto);
        m_MainContentSR?.OnValueChanged.AddListener(OnMainContentScroll);
        OnClick(m_QuitBtn, Close);
        OnClick(m_SubmitBtn, Submit);
        OnClick(m_CancelBtn, Close);
        m_FileTypeDropDpwn?.OnValueChanged.AddListener(OnTypeChange);
        OnClick(m_AlertOKBtn, Submit);
        OnClick(m_AlertCancelBtn, () => m_AlertPannel?.SetActive(false));
        OnClick(m_NewFolderCreateBtn, CreateNewFolder);
        OnClick(m_DeleteFolderSubmitBtn, DeleteFileFolder);
        OnClick(m_DeleteFolderBtn, OpenDeletePanel);
        OnClick(m_RenameFile, OpenRenameFilePanel);
        OnClick(m_RenameFileBtn, RenameFile);
        OnClick(m_CopyFile, CopyFile);
        OnClick(m_CutFile, CutFile);
        OnClick(m_PasteFile, PasteFile);
        OnClick(m_ShareFile, ShareFile);
        OnClick(m_SortNameBtn, () => SortByColumn(SortColumn.Name));
        OnClick(m_SortDateBtn, () => SortByColumn(SortColumn.Date));
        OnClick(m_SortSizeBtn, () => SortByColumn(SortColumn.Size));
        OnClick(m_ListViewBtn, () => SetGridView(false));
        OnClick(m_GridViewBtn, () => SetGridView(true));
        m_SearchInput?.OnValueChanged.AddListener(OnSearchChanged);
        m_NewFolderInputfield?.OnSubmit.AddListener(_ => CreateNewFolder());
        m_RenameFileInputfield?.OnSubmit.AddListener(_ => RenameFile());
        AddressPath = m_DefaultPath;
        AlertWindowBaseMSG = m_AlertWindowMSG?.Value ?? string.Empty;
        DeleteWindowBaseMSG = m_DeleteFolderMsg?.Value ?? string.Empty;
    }

    protected override void OnDisable() => StopFlashes();

    /// <summary>Cancels both red flashes and turns both input backgrounds white.</summary>
    private void StopFlashes()
    {
        AddressFlash.Stop();
        NameFlash.Stop();
    }

    private void SetInputsWhite()
    {
        SetColor(AddressIMG, Color.White);
        SetColor(NameIMG, Color.White);
    }

    private static void OnClick(Button? button, Action action) => button?.OnClick.AddListener(action);

    private static void SetColor(Image? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }

    private static Image? FirstChildImage(Component? input)
        => input is not null && input.Object.Children.Count > 0 ? input.Object.Children[0].GetComponent<Image>() : null;

    /// <summary>A string event, declared for the designer.</summary>
    [Serializable]
    public sealed class FileBrowserSubmitEvent : UiEvent<string>
    {
    }

    /// <summary>An event without arguments, raised when the browser is closed without a choice.</summary>
    [Serializable]
    public sealed class FileBrowserCancelEvent : UiEvent
    {
    }
}
