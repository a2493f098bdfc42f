using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Tasks;

/// <summary>
/// The strip's copy of a photo is at most <see cref="Helper.PhotoCopyLongSide"/> pixels long. Shown larger than
/// that (a large window, or zoomed in), the file is read again at the size the screen needs; back at that size
/// or below, the larger read is let go.
/// </summary>
public sealed partial class PhotoViewport
{
    /// <summary>The largest read of a photo, whatever the zoom.</summary>
    public const int MaxDetailLongSide = 8192;

    private Texture2D? _detail;
    private FrameTask? _detailLoad;
    private int _detailWanted;

    /// <summary>The larger read shown while zoomed in, or none.</summary>
    public Texture2D? Detail => _detail;

    private void UpdateDetail()
    {
        if (photo is null || _copy is null || string.IsNullOrEmpty(_path))
        {
            return;
        }
        float shownLongSide = MathF.Max(photo.Transform.SizeDelta.X, photo.Transform.SizeDelta.Y) / UnitsPerPixel();
        int copyLongSide = Math.Max(_copy.Width, _copy.Height);
        int fileLongSide = (int)MathF.Max(_pixelSize.X, _pixelSize.Y);
        if (shownLongSide <= copyLongSide * 1.05f || fileLongSide <= copyLongSide)
        {
            if (_detail is not null || _detailLoad is not null)
            {
                DropDetail();
                photo.Sprite = Sprite.CreateWhole(_copy, Vector2.Half);
            }
            return;
        }
        int wanted = Math.Min(Math.Min(fileLongSide, MaxDetailLongSide), (int)(MathF.Ceiling(shownLongSide / 1024f) * 1024));
        int held = _detail is null ? 0 : Math.Max(_detail.Width, _detail.Height);
        if (held >= wanted || _detailWanted >= wanted)
        {
            return;
        }
        // Zoomed in, reading a little more than the screen needs now spares a read at every wheel step.
        _detailWanted = Math.Min(Math.Min(fileLongSide, MaxDetailLongSide), _zoom > 1 ? wanted * 2 : wanted);
        string path = _path;
        if (_detailLoad is not null)
        {
            StopTask(_detailLoad);
        }
        _detailLoad = StartTask(Helper.LoadPhoto(path, OnDetailLoaded, [path], maxLongSide: _detailWanted));
    }

    private void OnDetailLoaded(List<object> passData)
    {
        var texture = (Texture2D)passData[0];
        _detailLoad = null;
        if (photo is null || (string)passData[1] != _path)
        {
            texture.Dispose();
            return;
        }
        _detail?.Dispose();
        _detail = texture;
        photo.Sprite = Sprite.CreateWhole(texture, Vector2.Half);
    }

    private void DropDetail()
    {
        if (_detailLoad is not null)
        {
            StopTask(_detailLoad);
            _detailLoad = null;
        }
        _detail?.Dispose();
        _detail = null;
        _detailWanted = 0;
    }
}
