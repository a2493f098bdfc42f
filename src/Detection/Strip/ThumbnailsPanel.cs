using KitLens.Platform;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;

/// <summary>
/// The strip of chosen images: one cell per photo from the camera or the device, one of them selected.
/// Entries of <see cref="imagesData"/> follow the order of the cells, whatever order their loads finish in.
/// A cell that is still loading or whose file failed has no entry, so the selected cell's entry is found
/// through the cell (<see cref="SelectedEntry"/>), never by using its position as an index.
/// </summary>
public sealed class ThumbnailsPanel : Component
{
    private static readonly HostLocal<Action?> s_onImageDataUpdated = new();

    public ScreenObject? content;
    public ScreenObject? thumbnailPrefab;
    public List<ThumbnailData> imagesData = new();
    public int referenceImageIndex = -1;

    /// <summary>A note shown while the strip has no cells.</summary>
    public ScreenObject? emptyHint;

    public const string AlreadyAddedTitle = "Already in the strip";

    /// <summary>Names of photos chosen again since the last frame; said once, in one message.</summary>
    private readonly List<string> _chosenAgain = new();

    /// <summary>Raised after every change of <see cref="imagesData"/>.</summary>
    public static event Action? OnImageDataUpdated
    {
        add => s_onImageDataUpdated.Value += value;
        remove => s_onImageDataUpdated.Value -= value;
    }

    /// <summary>The cells, in strip order.</summary>
    public IEnumerable<Thumbnail> Cells => content is null
        ? []
        : content.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<Thumbnail>()).OfType<Thumbnail>();

    /// <summary>How many cells there are, whatever state their photos are in.</summary>
    public int CellCount => Cells.Count();

    /// <summary>How many cells are still loading their photo.</summary>
    public int LoadingCount => Cells.Count(c => c.IsLoading);

    /// <summary>The selected cell, or null when none is.</summary>
    public Thumbnail? SelectedCell => referenceImageIndex >= 0 ? Cells.ElementAtOrDefault(referenceImageIndex) : null;

    /// <summary>The selected cell's entry; null when nothing is selected or its photo has not loaded.</summary>
    public ThumbnailData? SelectedEntry => SelectedCell?.Loaded;

    /// <summary>
    /// Receives a chosen photo from either source and adds a cell for it; the texture is not used. A file that
    /// is in the strip already is not added again (it would be sent and counted twice): its cell is selected and
    /// the user is told. A file whose earlier cell could not load it may be added again.
    /// </summary>
    public void OnImageLoad(string path, Texture2D? texture, PhotoOrientation rotation)
    {
        if (content is null || thumbnailPrefab is null)
        {
            Engine.Log.Warning("The thumbnail strip has no content or cell template.");
            return;
        }
        if (CellOf(path) is Thumbnail existing)
        {
            Engine.Log.Info($"Already in the strip: {path}");
            _chosenAgain.Add(ThumbnailData.LastSegment(path));
            Select(existing);
            return;
        }
        ScreenObject cell = ScreenObject.Instantiate(thumbnailPrefab, content);
        cell.SetActive(true);
        cell.SetAsLastSibling();
        cell.GetComponent<Thumbnail>()!.Init(path, rotation);
        RefreshHint();
        RaiseUpdated();
    }

    /// <summary>The cell that holds the file at <paramref name="path"/> (by any spelling of it), unless that file failed to load there.</summary>
    public Thumbnail? CellOf(string path) => Cells.FirstOrDefault(c => c.Problem is null && SameFile(c.Path, path));

    /// <summary>Makes the cell of <paramref name="cell"/> the selected one, as a tap on it would.</summary>
    public void Select(Thumbnail cell)
    {
        if (cell.myToggle is { IsOn: false } toggle)
        {
            toggle.IsOn = true;
        }
        else
        {
            referenceImageIndex = cell.Object.SiblingIndex;
        }
    }

    /// <summary>Appends an entry and tells the listeners.</summary>
    public void UpdateImageData(ThumbnailData thumbnailData)
    {
        imagesData.Add(thumbnailData);
        RaiseUpdated();
    }

    /// <summary>Removes every cell and entry; nothing is selected afterwards.</summary>
    public void DeleteAll()
    {
        if (content is not null)
        {
            Helper.DestroyChildren(content);
        }
        imagesData.Clear();
        referenceImageIndex = -1;
        RefreshHint();
        RaiseUpdated();
    }

    /// <summary>Asks before removing the selected photo (the Delete key and the Delete selected button).</summary>
    public void AskDeleteSelected()
    {
        if (SelectedCell is not Thumbnail cell)
        {
            return;
        }
        string name = ThumbnailData.LastSegment(cell.Path);
        AskThenRun("Remove this photo?", $"Remove {name} from the strip? The file itself stays where it is.", "Remove", DeleteSelected);
    }

    /// <summary>Asks before removing every photo (the Delete all button).</summary>
    public void AskDeleteAll()
    {
        int count = CellCount;
        if (count == 0)
        {
            return;
        }
        string photos = count == 1 ? "the photo" : $"all {count} photos";
        AskThenRun("Remove all photos?", $"Remove {photos} from the strip? The files themselves stay where they are.", "Remove all", DeleteAll);
    }

    /// <summary>
    /// Removes the selected cell and its entry (none for a cell that failed or is still loading), then selects
    /// the first cell if any is left.
    /// </summary>
    public void DeleteSelected()
    {
        if (referenceImageIndex == -1 || content is null)
        {
            return;
        }
        Thumbnail? selected = SelectedCell;
        ScreenObject? destroyer = Inventory.instance?.destroyer;
        if (selected is not null && destroyer is not null)
        {
            if (selected.Loaded is ThumbnailData entry)
            {
                imagesData.Remove(entry);
            }
            selected.Object.SetParent(destroyer, keepWorldPosition: true);
            ScreenObject.Destroy(selected.Object);
        }
        if (content.Children.Count == 0)
        {
            referenceImageIndex = -1;
        }
        else
        {
            Toggle? first = content.Children[0].GetComponent<Thumbnail>()?.myToggle;
            if (first is not null && first.IsOn)
            {
                referenceImageIndex = 0;
            }
            else if (first is not null)
            {
                first.IsOn = true;
            }
        }
        RefreshHint();
        RaiseUpdated();
    }

    /// <summary>
    /// Puts a finished load's entry at the place of its cell among the loaded cells. A load that finishes after
    /// its cell was removed is dropped.
    /// </summary>
    internal void AddLoaded(Thumbnail cell, ThumbnailData data)
    {
        if (content is null || cell.Object.Parent != content || cell.IsDestroyed)
        {
            Engine.Log.Info($"Dropped the image of a removed cell: {data.path}");
            return;
        }
        int position = 0;
        foreach (ScreenObject sibling in content.Children)
        {
            if (sibling == cell.Object)
            {
                break;
            }
            if (sibling.GetComponent<Thumbnail>()?.Loaded is not null)
            {
                position++;
            }
        }
        imagesData.Insert(Math.Min(position, imagesData.Count), data);
        RaiseUpdated();
    }

    /// <summary>A cell's file did not load: its cell stays, to be deleted; listeners hear of the change.</summary>
    internal void OnCellFailed(Thumbnail cell) => RaiseUpdated();

    protected override void OnEnable()
    {
        Engine.Services.Camera.ImageLoaded += OnCameraImage;
        Manager.OnImageLoadedFromDevice += OnImageLoad;
    }

    protected override void OnDisable()
    {
        Engine.Services.Camera.ImageLoaded -= OnCameraImage;
        Manager.OnImageLoadedFromDevice -= OnImageLoad;
    }

    private void OnCameraImage(string path, Texture2D texture, int orientation) => OnImageLoad(path, texture, (PhotoOrientation)orientation);

    protected override void OnStart() => RefreshHint();

    protected override void OnUpdate()
    {
        if (_chosenAgain.Count == 0)
        {
            return;
        }
        string names = string.Join(", ", _chosenAgain.Distinct());
        string message = _chosenAgain.Count == 1
            ? $"{names} is in the strip already, so it was not added again. Its cell is selected."
            : $"These photos are in the strip already, so they were not added again: {names}.";
        _chosenAgain.Clear();
        DynamicPopupWindow.Raise_OnPopupCalled(AlreadyAddedTitle, message,
            new DynamicButtonInfo(false), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "Dismiss"));
    }

    private static bool SameFile(string a, string b)
    {
        try
        {
            return string.Equals(System.IO.Path.GetFullPath(a), System.IO.Path.GetFullPath(b),
                OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return a == b;
        }
    }

    private void RefreshHint() => emptyHint?.SetActive(content is null || content.Children.Count == 0);

    private static void AskThenRun(string title, string message, string confirm, Action action) =>
        DynamicPopupWindow.Raise_OnPopupCalled(title, message,
            new DynamicButtonInfo(true, confirm, action), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "Keep"));

    private static void RaiseUpdated() => s_onImageDataUpdated.Value?.Invoke();
}
