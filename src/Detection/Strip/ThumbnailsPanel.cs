using KitLens.Platform;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;

/// <summary>
/// The strip of chosen images: one cell per photo from the camera or the device, one of them selected.
/// Entries of <see cref="imagesData"/> follow the order of the cells, whatever order their loads finish in,
/// so the selected cell's position is always the index of its entry.
/// </summary>
public sealed class ThumbnailsPanel : Component
{
    public ScreenObject? content;
    public ScreenObject? thumbnailPrefab;
    public List<ThumbnailData> imagesData = new();
    public int referenceImageIndex = -1;

    /// <summary>A note shown while the strip has no cells.</summary>
    public ScreenObject? emptyHint;

    /// <summary>Raised after every change of <see cref="imagesData"/>.</summary>
    public static event Action? OnImageDataUpdated;

    /// <summary>Receives a chosen photo from either source and adds a cell for it; the texture is not used.</summary>
    public void OnImageLoad(string path, Texture2D? texture, PhotoOrientation rotation)
    {
        if (content is null || thumbnailPrefab is null)
        {
            Engine.Log.Warning("The thumbnail strip has no content or cell template.");
            return;
        }
        ScreenObject cell = ScreenObject.Instantiate(thumbnailPrefab, content);
        cell.SetActive(true);
        cell.SetAsLastSibling();
        cell.GetComponent<Thumbnail>()!.Init(path, rotation);
        RefreshHint();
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

    /// <summary>Removes the selected cell and its entry, then selects the first cell if any is left.</summary>
    public void DeleteSelected()
    {
        if (referenceImageIndex == -1 || content is null)
        {
            return;
        }
        int index = referenceImageIndex;
        ScreenObject? destroyer = Inventory.instance?.destroyer;
        if (index < content.Children.Count && destroyer is not null)
        {
            ScreenObject cell = content.Children[index];
            cell.SetParent(destroyer, keepWorldPosition: true);
            ScreenObject.Destroy(cell);
        }
        if (index < imagesData.Count)
        {
            imagesData.RemoveAt(index);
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

    private void RefreshHint() => emptyHint?.SetActive(content is null || content.Children.Count == 0);

    private static void RaiseUpdated() => OnImageDataUpdated?.Invoke();
}
