using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Events;

/// <summary>
/// The room the photo is shown in. Keeps the whole photo inside the room at every size (the image area is
/// sized and placed here, once per frame), and lets the user look closely: the wheel zooms at the pointer, a
/// pinch between the fingers (which carry the photo along as they move), dragging pans, a double click or the
/// key 0 fits the photo again, the key 1 shows it pixel for pixel. Boxes are anchored to the image area in
/// fractions of it, so they follow without being touched. Sits on the object whose rect is the room; the image
/// area is its child.
/// </summary>
public sealed partial class PhotoViewport : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IPointerClickHandler, IPinchHandler
{
    private static readonly HostLocal<PhotoViewport?> s_instance = new();

    /// <summary>How much one wheel step zooms.</summary>
    public const float WheelStep = 1.2f;

    /// <summary>The small size, when the large switch is off, as a fraction of the room the photo could take.</summary>
    public float smallFraction = 0.6f;

    /// <summary>Zooming stops when one photo pixel covers this many screen pixels.</summary>
    public float maxPixelZoom = 8;

    /// <summary>The image area; its children are the boxes.</summary>
    public Image? photo;

    /// <summary>A note shown until the first photo is.</summary>
    public ScreenObject? emptyHint;

    private Texture2D? _copy;
    private string? _defaultHint;
    private string? _path;
    private Vector2 _pixelSize;
    private float _zoom = 1;
    private Vector2 _pan;
    private bool _large = true;
    private Vector2 _dragStartPan;
    private Vector2 _dragStartPoint;

    /// <summary>The viewport of the screen; the last one created wins.</summary>
    public static PhotoViewport? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Zoom relative to the fitted size: 1 shows the whole photo.</summary>
    public float Zoom => _zoom;

    /// <summary>Offset of the photo's centre from the room's centre, in the room's units.</summary>
    public Vector2 Pan => _pan;

    /// <summary>The photo's upright size in pixels of the file; zero before a photo is shown.</summary>
    public Vector2 PhotoPixelSize => _pixelSize;

    /// <summary>Large: the photo takes all the room; small: <see cref="smallFraction"/> of that.</summary>
    public bool Large
    {
        get => _large;
        set
        {
            _large = value;
            Fit();
        }
    }

    /// <summary>
    /// Shows <paramref name="copy"/> (already upright) as the photo whose file at <paramref name="path"/> (none for a
    /// photo without a file) is <paramref name="pixelSize"/> pixels upright, fitted to the room.
    /// </summary>
    public void Show(Texture2D copy, string? path, Vector2 pixelSize)
    {
        if (photo is null)
        {
            return;
        }
        if (_copy is not null && _copy != copy)
        {
            // The strip keeps the photo's pixels; only its drawing copy goes while it is off screen.
            _copy.ReleaseDrawingCopy();
        }
        DropDetail();
        _copy = copy;
        _path = path;
        _pixelSize = pixelSize.X > 0 && pixelSize.Y > 0 ? pixelSize : new Vector2(copy.Width, copy.Height);
        photo.Sprite = Sprite.CreateWhole(copy, Vector2.Half);
        photo.Color = Color.White;
        emptyHint?.SetActive(false);
        Fit();
    }

    /// <summary>
    /// Shows no photo: the image area is emptied and the note comes back, saying <paramref name="note"/> or,
    /// with none, what the layout says (how to add photos).
    /// </summary>
    public void Clear(string? note = null)
    {
        _copy?.ReleaseDrawingCopy();
        DropDetail();
        _copy = null;
        _path = null;
        _pixelSize = Vector2.Zero;
        if (photo is not null)
        {
            photo.Sprite = null;
            photo.Color = Color.Clear;
        }
        emptyHint?.SetActive(true);
        if (emptyHint?.GetComponent<Text>() is Text text)
        {
            _defaultHint ??= text.Value;
            text.Value = note ?? _defaultHint;
        }
    }

    /// <summary>Shows the whole photo again.</summary>
    public void Fit()
    {
        _zoom = 1;
        _pan = Vector2.Zero;
        Place();
    }

    /// <summary>Shows the photo pixel for pixel, around the room's centre.</summary>
    public void ActualSize()
    {
        Vector2 fitted = FittedSize();
        if (fitted.X <= 0 || _pixelSize.X <= 0)
        {
            return;
        }
        float factor = _pixelSize.X * UnitsPerPixel() / fitted.X / _zoom;
        ZoomAround(RoomCentre(), factor);
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the photo point under <paramref name="windowPoint"/> in place.</summary>
    public void ZoomAt(Vector2 windowPoint, float factor)
    {
        RectTransform room = Object.Transform;
        ZoomAround(room.InverseTransformPoint(windowPoint), factor);
    }

    /// <summary>
    /// Zooms so that the part of the photo from (<paramref name="xmin"/>, <paramref name="ymin"/>) to
    /// (<paramref name="xmax"/>, <paramref name="ymax"/>), in fractions of the photo with y counted downward, fills
    /// about half of the room, centred.
    /// </summary>
    public void ZoomTo(double xmin, double ymin, double xmax, double ymax)
    {
        Vector2 fitted = FittedSize();
        if (fitted.X <= 0)
        {
            return;
        }
        float w = (float)Math.Max(xmax - xmin, 1e-4);
        float h = (float)Math.Max(ymax - ymin, 1e-4);
        Vector2 room = Object.Transform.Rect.Size;
        _zoom = Math.Clamp(MathF.Min(room.X * 0.5f / (fitted.X * w), room.Y * 0.5f / (fitted.Y * h)), 1f, MaxZoom());
        Vector2 size = fitted * _zoom;
        var centre = new Vector2((float)((xmin + xmax) / 2), (float)((ymin + ymax) / 2));
        _pan = new Vector2((0.5f - centre.X) * size.X, (centre.Y - 0.5f) * size.Y);
        Place();
    }

    /// <summary>Moves the photo by <paramref name="delta"/> in the room's units, as far as it may go.</summary>
    public void PanBy(Vector2 delta)
    {
        _pan += delta;
        Place();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (eventData.ScrollDelta.Y == 0)
        {
            return;
        }
        ZoomAt(eventData.Position, MathF.Pow(WheelStep, eventData.ScrollDelta.Y));
        eventData.Use();
    }

    public void OnPinch(PinchEventData eventData)
    {
        PinchAt(eventData.PreviousCentre, eventData.Centre, eventData.Scale);
        eventData.Use();
    }

    /// <summary>
    /// One step of a pinch: the photo point that was between the fingers at <paramref name="from"/> moves with them
    /// to <paramref name="to"/> (window points), and the photo grows there by <paramref name="scale"/>.
    /// </summary>
    public void PinchAt(Vector2 from, Vector2 to, float scale)
    {
        RectTransform room = Object.Transform;
        _pan += room.InverseTransformPoint(to) - room.InverseTransformPoint(from);
        ZoomAt(to, scale);
    }

    public void OnBeginDrag(PointerEventData eventData) => BeginPan(eventData.PressPosition);

    public void OnDrag(PointerEventData eventData) => PanTo(eventData.Position);

    /// <summary>Starts a pan at <paramref name="windowPoint"/>, where the pointer went down.</summary>
    public void BeginPan(Vector2 windowPoint)
    {
        _dragStartPan = _pan;
        _dragStartPoint = Object.Transform.InverseTransformPoint(windowPoint);
    }

    /// <summary>The photo point where the pan began stays under the pointer (as far as the photo may go).</summary>
    public void PanTo(Vector2 windowPoint)
    {
        Vector2 now = Object.Transform.InverseTransformPoint(windowPoint);
        _pan = _dragStartPan + (now - _dragStartPoint);
        Place();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount == 2)
        {
            Fit();
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        DropDetail();
    }

    protected override void OnUpdate()
    {
        HandleKeys();
        Place();
        UpdateDetail();
    }

    /// <summary>0 fits, 1 shows pixel for pixel, the arrows step through the strip: only while the screen is in front.</summary>
    private void HandleKeys()
    {
        if (DialogKeys.AnyOpen || ScreenKeys.TextFieldHasFocus() || ScreenKeys.Taken || !EventSystem.Current.IsReachable(Object))
        {
            return;
        }
        (Key Key, Action Act)[] keys =
        [
            (Key.Digit0, Fit),
            (Key.Digit1, ActualSize),
            (Key.Right, () => Manager.instance?.StepPhoto(1)),
            (Key.Left, () => Manager.instance?.StepPhoto(-1)),
        ];
        foreach ((Key key, Action act) in keys)
        {
            if (ScreenKeys.Pressed(key))
            {
                ScreenKeys.Take();
                act();
                return;
            }
        }
    }

    private void ZoomAround(Vector2 roomPoint, float factor)
    {
        Vector2 fitted = FittedSize();
        if (fitted.X <= 0)
        {
            return;
        }
        float zoom = Math.Clamp(_zoom * factor, 1f, MaxZoom());
        float applied = zoom / _zoom;
        Vector2 centre = RoomCentre() + _pan;
        // The photo point under the pointer stays under it: the centre moves away from it by the same factor.
        Vector2 newCentre = roomPoint - ((roomPoint - centre) * applied);
        _zoom = zoom;
        _pan = newCentre - RoomCentre();
        Place();
    }

    /// <summary>Sizes and places the image area for the current room, zoom and pan.</summary>
    private void Place()
    {
        if (photo is null)
        {
            return;
        }
        Vector2 fitted = FittedSize();
        if (fitted.X <= 0)
        {
            return;
        }
        Vector2 size = fitted * _zoom;
        Vector2 room = Object.Transform.Rect.Size;
        _pan = new Vector2(ClampPan(_pan.X, size.X, room.X), ClampPan(_pan.Y, size.Y, room.Y));
        RectTransform rect = photo.Transform;
        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }
        Vector2 position = RoomCentre() - AnchorPoint() + _pan;
        if (rect.AnchoredPosition != position)
        {
            rect.AnchoredPosition = position;
        }
    }

    /// <summary>A photo smaller than the room stays centred on that axis; a larger one may not leave a gap at its edges.</summary>
    private static float ClampPan(float pan, float size, float room)
    {
        float slack = MathF.Max(0, (size - room) / 2);
        return Math.Clamp(pan, -slack, slack);
    }

    /// <summary>The whole photo inside the room (and within the small size when the large switch is off).</summary>
    private Vector2 FittedSize()
    {
        Vector2 room = Object.Transform.Rect.Size;
        if (_pixelSize.X <= 0 || _pixelSize.Y <= 0 || room.X <= 0 || room.Y <= 0)
        {
            return Vector2.Zero;
        }
        float scale = MathF.Min(room.X / _pixelSize.X, room.Y / _pixelSize.Y) * (_large ? 1 : smallFraction);
        return _pixelSize * scale;
    }

    private float MaxZoom()
    {
        Vector2 fitted = FittedSize();
        if (fitted.X <= 0)
        {
            return 1;
        }
        return MathF.Max(1, _pixelSize.X * maxPixelZoom * UnitsPerPixel() / fitted.X);
    }

    /// <summary>Room units per window pixel (the canvas scaler may draw the room larger or smaller).</summary>
    private float UnitsPerPixel()
    {
        float scale = Object.Transform.LossyScale.X;
        return scale > 0 ? 1 / scale : 1;
    }

    /// <summary>The room's centre in its own local space (the pivot is the origin).</summary>
    private Vector2 RoomCentre() => Object.Transform.Rect.Center;

    /// <summary>Where the image area's anchored position is measured from, in the room's local space.</summary>
    private Vector2 AnchorPoint()
    {
        Vector2 anchor = photo!.Transform.AnchorMin;
        Rect room = Object.Transform.Rect;
        return new Vector2(room.X + (room.Width * anchor.X), room.Y + (room.Height * anchor.Y));
    }
}
