using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using TarvikCommon;

/// <summary>
/// One cell of the strip: a selection toggle and a 200 x 200 centred picture of the photo; selecting it shows
/// the photo in the image area. A file that does
/// not load keeps its cell, which then says what is wrong (and its tooltip what to do), so it can be
/// selected and deleted like any other.
/// </summary>
public sealed class Thumbnail : Component
{
    public const int PreviewSize = 200;

    public Toggle? myToggle;
    public Image? myPreview;

    /// <summary>Covers the picture of a file that did not load; hidden otherwise.</summary>
    public ScreenObject? problemPanel;

    /// <summary>Says on <see cref="problemPanel"/> what is wrong and with which file.</summary>
    public Text? problemText;

    /// <summary>The cell's tooltip; carries the full sentence of a problem.</summary>
    public ToolTipHandler? toolTip;

    /// <summary>The cell's entry once its file has loaded; null before and when the load failed.</summary>
    internal ThumbnailData? Loaded { get; private set; }

    /// <summary>Why the file did not load; null while loading and once loaded.</summary>
    public PhotoProblem? Problem { get; private set; }

    /// <summary>True until the file has loaded or failed.</summary>
    public bool IsLoading => Loaded is null && Problem is null;

    /// <summary>The file this cell shows.</summary>
    public string Path { get; private set; } = string.Empty;

    /// <summary>Joins the strip's toggle group, selects itself when first, and starts loading the file.</summary>
    public void Init(string _path, PhotoOrientation _rotation)
    {
        Path = _path;
        if (myToggle is not null)
        {
            myToggle.Group = Object.Parent?.GetComponent<ToggleGroup>();
            myToggle.IsOn = Object.SiblingIndex == 0;
        }
        problemPanel?.SetActive(false);
        StartTask(Helper.LoadPhoto(_path, SetThumbnailImage, [_rotation, _path], SetProblem));
    }

    /// <summary>The loader's callback with [texture, orientation, path]: turns the photo upright, records it, shows the crop.</summary>
    public void SetThumbnailImage(List<object> obj)
    {
        var texture = (Texture2D)obj[0];
        var orientation = (PhotoOrientation)obj[1];
        string path = (string)obj[2];
        Engine.Log.Info($"Thumbnail loaded: {path}, orientation {orientation}");
        Texture2D upright = PhotoOrientationTurns.Upright(texture, orientation);
        var data = new ThumbnailData(path, upright, orientation);
        Loaded = data;
        Inventory.instance?.thumbnailsPanel?.AddLoaded(this, data);
        Texture2D crop = Helper.ResampleAndCrop(upright, PreviewSize, PreviewSize);
        if (myPreview is not null)
        {
            myPreview.Sprite = Sprite.Create(crop, new Rect(0, 0, crop.Width, crop.Height), Vector2.Half);
        }
        if (myToggle is not null && myToggle.IsOn)
        {
            Manager.instance?.ShowPhoto(data);
        }
    }

    /// <summary>Change handler of the cell's toggle: a cell switched on becomes the reference image.</summary>
    public void OnThumbnailClicked(bool value)
    {
        ThumbnailsPanel? strip = Inventory.instance?.thumbnailsPanel;
        if (value && strip is not null)
        {
            strip.referenceImageIndex = Object.SiblingIndex;
            if (Loaded is not null)
            {
                Manager.instance?.ShowPhoto(Loaded);
            }
            else
            {
                Manager.instance?.ShowNoPhoto();
            }
        }
    }

    private void SetProblem(string error)
    {
        PhotoProblem problem = PhotoProblem.Describe(ThumbnailData.LastSegment(Path), error);
        Problem = problem;
        Engine.Log.Info($"Thumbnail not loaded: {Path}: {problem.Sentence}");
        if (problemText is not null)
        {
            problemText.Value = $"{problem.Label}\n{ThumbnailData.LastSegment(Path)}";
        }
        problemPanel?.SetActive(true);
        if (toolTip is not null)
        {
            toolTip.toolTipText = problem.Sentence;
        }
        Inventory.instance?.thumbnailsPanel?.OnCellFailed(this);
    }
}
