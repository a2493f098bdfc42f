using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using TarvikCommon;

/// <summary>One cell of the strip: a selection toggle and a 200 x 200 centred picture of the photo; selecting it shows the photo.</summary>
public sealed class Thumbnail : Component
{
    public const int PreviewSize = 200;

    public Toggle? myToggle;
    public Image? myPreview;

    /// <summary>The cell's entry once its file has loaded; null before and when the load failed.</summary>
    internal ThumbnailData? Loaded { get; private set; }

    /// <summary>Joins the strip's toggle group, selects itself when first, and starts loading the file.</summary>
    public void Init(string _path, PhotoOrientation _rotation)
    {
        if (myToggle is not null)
        {
            myToggle.Group = Object.Parent?.GetComponent<ToggleGroup>();
            myToggle.IsOn = Object.SiblingIndex == 0;
        }
        StartTask(Helper.LoadPhoto(_path, SetThumbnailImage, [_rotation, _path]));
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
        }
    }
}
