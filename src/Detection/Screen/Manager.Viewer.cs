using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;

public sealed partial class Manager
{
    private PhotoViewport? Viewport => PhotoViewport.instance;

    /// <summary>
    /// Shows a photo of the strip in the image area with its own boxes and rows from the reply already received,
    /// or with a note that it has none yet. Nothing is uploaded and the file is not read again: the strip's copy is shown.
    /// </summary>
    public void ShowPhoto(ThumbnailData entry)
    {
        if (inv?.imagePlacement is null)
        {
            return;
        }
        inv.referenceImageData = entry;
        Helper.DestroyChildren(inv.imagePlacement.Object);
        ShowUpright(entry.originalTexture, entry.orientation == PhotoOrientation.Up ? entry.path : null);
        Legend.instance?.ShowResults();
    }

    /// <summary>Selects the photo <paramref name="step"/> cells after (or, negative, before) the selected one, if there is one.</summary>
    public void StepPhoto(int step)
    {
        ThumbnailsPanel? strip = inv?.thumbnailsPanel;
        if (strip?.content is null || strip.content.Children.Count == 0)
        {
            return;
        }
        int next = Math.Clamp(strip.referenceImageIndex + step, 0, strip.content.Children.Count - 1);
        Toggle? toggle = strip.content.Children[next].GetComponent<Thumbnail>()?.myToggle;
        if (toggle is not null && next != strip.referenceImageIndex)
        {
            toggle.IsOn = true;
        }
    }

    /// <summary>A photo removed from the strip leaves the image area: the selected one is shown instead, or nothing.</summary>
    private void OnStripChanged()
    {
        ThumbnailsPanel? strip = inv?.thumbnailsPanel;
        ThumbnailData? shown = inv?.referenceImageData;
        if (strip is null || shown is null || strip.imagesData.Contains(shown))
        {
            return;
        }
        if (strip.imagesData.Count > 0)
        {
            ShowPhoto(strip.SelectedEntry ?? strip.imagesData[0]);
            return;
        }
        ShowNoPhoto();
    }

    /// <summary>
    /// Empties the image area and the legend: the selected cell has no photo to show (yet, or at all). The
    /// image area says why when the cell's file could not be read; otherwise it says how to add photos.
    /// </summary>
    public void ShowNoPhoto()
    {
        if (inv is null)
        {
            return;
        }
        inv.referenceImageData = null;
        if (inv.imagePlacement is not null)
        {
            Helper.DestroyChildren(inv.imagePlacement.Object);
        }
        Viewport?.Clear(NoPhotoNote(inv.thumbnailsPanel?.SelectedCell));
        Legend.instance?.ShowResults();
    }

    /// <summary>What the image area says for a selected cell without a photo: its file's problem, if it has one.</summary>
    private static string? NoPhotoNote(Thumbnail? cell) => cell?.Problem?.Sentence;

    /// <summary>
    /// Shows the photo a detection is about to report on: the shown one, else the selected cell's. When the
    /// selected cell holds no photo (it failed to load) the first photo is shown and its cell selected, so
    /// that the strip marks the photo whose results the legend lists.
    /// </summary>
    private void ShowPhotoForDetection(ThumbnailsPanel strip)
    {
        ThumbnailData? shown = inv?.referenceImageData ?? strip.SelectedEntry;
        if (shown is null)
        {
            shown = strip.imagesData[0];
            if (strip.Cells.FirstOrDefault(c => c.Loaded == shown) is Thumbnail cell)
            {
                strip.Select(cell);
            }
        }
        ShowPhoto(shown);
    }

    /// <summary>Shows an upright texture fitted in the image area; <paramref name="path"/> is its file when that may be read again for zooming.</summary>
    private void ShowUpright(Texture2D upright, string? path)
    {
        Image area = inv!.imagePlacement!;
        AspectRatioFitter? fitter = area.GetComponent<AspectRatioFitter>();
        if (fitter is not null)
        {
            fitter.AspectRatio = (float)upright.Width / upright.Height;
        }
        if (Viewport is null)
        {
            area.Sprite = Sprite.CreateWhole(upright, Vector2.Half);
            area.Color = Color.White;
            return;
        }
        Viewport.Show(upright, path, FilePixelSize(upright, path));
    }

    /// <summary>The upright size of the photo's file, which the shown copy may be smaller than.</summary>
    private static Vector2 FilePixelSize(Texture2D copy, string? path)
    {
        var shown = new Vector2(copy.Width, copy.Height);
        if (string.IsNullOrEmpty(path))
        {
            return shown;
        }
        try
        {
            (int width, int height) = Texture2D.UprightSize(path);
            return width >= copy.Width ? new Vector2(width, height) : shown;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            Engine.Log.Info($"Cannot read the size of {path}: {ex.Message}");
            return shown;
        }
    }
}
