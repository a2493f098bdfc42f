using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Events;

/// <summary>
/// One box over the photo: outlined in its part's colour, with a label of the part's description and
/// confidence placed by the legend, and a leader line when the label had to move away from the box.
/// Pointing at the box lights its legend row.
/// </summary>
public sealed class DetectionBox : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const float OutlineWidth = 2.5f;
    public const float LitOutlineWidth = 5f;

    /// <summary>
    /// The smallest height of a label's text on screen, in window pixels: a small window draws the whole screen
    /// scaled down, and the labels would shrink below what can be read.
    /// </summary>
    public const float MinLabelPixels = 10;

    /// <summary>Room around the label's text.</summary>
    public static readonly Vector2 LabelPadding = new(12, 6);

    public Image? outline;
    public RectTransform? tag;
    public Image? tagBackground;
    public Text? label;
    public Image? leader;

    private Color _colour = Color.White;
    private float _layoutFontSize;
    private bool _labelHidden;
    private Vector2? _awayAnchor;

    /// <summary>The detection this box shows.</summary>
    public Prediction? Prediction { get; private set; }

    /// <summary>Whether the box is lit (its row is pointed at, or it is).</summary>
    public bool IsLit { get; private set; }

    /// <summary>Colours the box by its part and writes the label.</summary>
    public void Show(Prediction prediction)
    {
        Prediction = prediction;
        _colour = PartLook.ColourOf(prediction.name);
        if (outline is not null)
        {
            outline.BorderColor = _colour;
            outline.BorderWidth = OutlineWidth;
        }
        if (tagBackground is not null)
        {
            tagBackground.Color = _colour;
        }
        if (label is not null)
        {
            label.Value = PartLook.Describe(prediction) + "  " + PartLook.Percent(prediction.confidence);
            label.Color = PartLook.TextOn(_colour);
        }
        if (leader is not null)
        {
            leader.Color = _colour;
        }
    }

    /// <summary>The label's size with its padding, to place it; its text is first made large enough to read at the window's scale.</summary>
    public Vector2 LabelSize()
    {
        if (label is null)
        {
            return Vector2.Zero;
        }
        KeepReadable(label);
        return new Vector2(MathF.Ceiling(label.PreferredWidth) + LabelPadding.X, MathF.Ceiling(label.LineHeight) + LabelPadding.Y);
    }

    private void KeepReadable(Text text)
    {
        if (_layoutFontSize <= 0)
        {
            _layoutFontSize = text.FontSize;
        }
        float scale = text.Transform.LossyScale.X;
        float size = scale > 0 ? MathF.Max(_layoutFontSize, MathF.Ceiling(MinLabelPixels / scale)) : _layoutFontSize;
        if (text.FontSize != size)
        {
            text.FontSize = size;
        }
    }

    /// <summary>
    /// Puts the label where <paramref name="placement"/> says, for this box at <paramref name="box"/> (both in
    /// the photo area's coordinates, y counted downward). The label keeps to that side of the box when it grows
    /// with the zoom; a label away from the box keeps its distance from the box's centre, tied to it by the leader.
    /// </summary>
    public void PlaceLabel(LabelPlacer.Placement placement, Rect box)
    {
        if (tag is null)
        {
            return;
        }
        Rect l = placement.Label;
        tag.SizeDelta = l.Size;
        (Vector2 anchor, Vector2 pivot) = placement.Side switch
        {
            LabelSide.Above => (new Vector2(0, 1), new Vector2(0, 0)),
            LabelSide.AboveRight => (new Vector2(1, 1), new Vector2(1, 0)),
            LabelSide.Below => (new Vector2(0, 0), new Vector2(0, 1)),
            LabelSide.BelowRight => (new Vector2(1, 0), new Vector2(1, 1)),
            LabelSide.Right => (new Vector2(1, 1), new Vector2(0, 1)),
            LabelSide.Left => (new Vector2(0, 1), new Vector2(1, 1)),
            LabelSide.Inside or LabelSide.Hidden => (new Vector2(0, 1), new Vector2(0, 1)),
            _ => (Vector2.Half, Vector2.Half),
        };
        tag.AnchorMin = anchor;
        tag.AnchorMax = anchor;
        tag.Pivot = pivot;
        Vector2 offset = Vector2.Zero;
        if (placement.Side == LabelSide.Away)
        {
            // Tied to a point in fractions of the box, so the label moves out with the box as it grows with the zoom.
            _awayAnchor = new Vector2(
                0.5f + ((l.Center.X - box.Center.X) / MathF.Max(box.Width, 1)),
                0.5f + ((box.Center.Y - l.Center.Y) / MathF.Max(box.Height, 1)));
            tag.AnchorMin = _awayAnchor.Value;
            tag.AnchorMax = _awayAnchor.Value;
        }
        else if (placement.Side is LabelSide.Inside or LabelSide.Hidden)
        {
            // A label that found no free place is kept inside the photo, which may shift it from the corner.
            offset = new Vector2(l.X - box.X, box.Y - l.Y);
        }
        tag.AnchoredPosition = offset;
        if (placement.Side != LabelSide.Away)
        {
            _awayAnchor = null;
        }
        FollowLeader(box.Size);
        _labelHidden = placement.Side == LabelSide.Hidden;
        tag.Object.SetActive(!_labelHidden || IsLit);
    }

    /// <summary>Whether the label found no free place and shows only while the box is lit.</summary>
    public bool LabelHidden => _labelHidden;

    /// <summary>Lights or dims the box.</summary>
    public void Light(bool lit)
    {
        IsLit = lit;
        tag?.Object.SetActive(lit || !_labelHidden);
        if (outline is not null)
        {
            outline.BorderWidth = lit ? LitOutlineWidth : OutlineWidth;
            outline.Color = lit ? _colour with { A = 0.18f } : Color.Clear;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Legend.instance?.LightFromBox(Object.SiblingIndex, true);

    public void OnPointerExit(PointerEventData eventData) => Legend.instance?.LightFromBox(Object.SiblingIndex, false);

    /// <summary>
    /// Points the leader line from the box's centre to its label's centre for the box's size now, shown only for a
    /// label away from its box. The legend calls it when the zoom changes the size.
    /// </summary>
    public void FollowLeader(Vector2 boxSize)
    {
        if (leader is null)
        {
            return;
        }
        leader.Object.SetActive(_awayAnchor is not null);
        if (_awayAnchor is not Vector2 anchor)
        {
            return;
        }
        var d = new Vector2((anchor.X - 0.5f) * boxSize.X, (anchor.Y - 0.5f) * boxSize.Y);
        RectTransform line = leader.Transform;
        line.AnchorMin = Vector2.Half;
        line.AnchorMax = Vector2.Half;
        line.Pivot = new Vector2(0, 0.5f);
        line.AnchoredPosition = Vector2.Zero;
        line.SizeDelta = new Vector2(d.Magnitude, 2);
        line.RotationZ = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }
}
