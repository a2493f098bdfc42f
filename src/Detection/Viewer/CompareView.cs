using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;

/// <summary>
/// Two models side by side on one photo: the room of the image area takes the left half, with the legend's
/// model, and this room the right half, with the model its own picker names (at first the one after the
/// legend's). Both sides keep the same zoom and pan; the wheel, a drag, a pinch or a double click on either
/// side moves both.
/// </summary>
public sealed class CompareView : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IPointerClickHandler, IPinchHandler
{
    private static readonly HostLocal<CompareView?> s_instance = new();

    public RectTransform? mainRoom;
    public Image? photo;
    public Text? leftCaption;
    public Dropdown? otherPicker;
    public Text? buttonLabel;

    private readonly BoxLabels _labels = new();
    private int _chosen = -1;
    private JSONData? _pickerFilledFor;

    /// <summary>The compare view of the screen; the last one created wins.</summary>
    public static CompareView? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Whether the two models are shown side by side.</summary>
    public bool IsComparing => Object.ActiveSelf;

    /// <summary>
    /// The model shown on the right: the one picked there, else the one after the legend's as the reply lists
    /// them; -1 while the reply holds fewer than two models.
    /// </summary>
    public int OtherModel
    {
        get
        {
            int count = Legend.instance?.piecesDataset?.models.Count ?? 0;
            if (count < 2)
            {
                return -1;
            }
            return _chosen >= 0 && _chosen < count ? _chosen : ((Legend.instance!.detectionModelDropdown?.Value ?? 0) + 1) % count;
        }
    }

    /// <summary>The right side's picker: shows model number <paramref name="model"/> there.</summary>
    public void SetOtherModel(int model)
    {
        _chosen = model;
        Rebuild();
    }

    /// <summary>The compare button: side by side, or back to one photo.</summary>
    public void ToggleCompare() => SetComparing(!IsComparing);

    public void SetComparing(bool on)
    {
        if (on && OtherModel < 0)
        {
            if (buttonLabel is not null)
            {
                buttonLabel.Value = "Needs 2 models";
            }
            return;
        }
        Object.SetActive(on);
        if (mainRoom is not null)
        {
            mainRoom.AnchorMax = new Vector2(on ? 0.5f : 1, 1);
            mainRoom.OffsetMax = new Vector2(on ? -8 : -16, -16);
        }
        // The caption's text sits on a plate of its own, which comes and goes with the comparison.
        leftCaption?.Object.Parent?.SetActive(on);
        if (buttonLabel is not null)
        {
            buttonLabel.Value = on ? "One model" : "Compare";
        }
        Rebuild();
    }

    /// <summary>Shows the other model's boxes for the photo on the right; called whenever the legend's results change.</summary>
    public void Rebuild()
    {
        if (!IsComparing && buttonLabel is not null)
        {
            // New results may hold the second model that an earlier press found missing.
            buttonLabel.Value = "Compare";
        }
        if (!IsComparing || photo is null || Legend.instance?.piecesDataset is not JSONData reply)
        {
            return;
        }
        Helper.DestroyChildren(photo.Object);
        Follow();
        int left = Legend.instance.detectionModelDropdown?.Value ?? 0;
        int right = OtherModel;
        SetCaption(leftCaption, left < reply.models.Count && left >= 0 ? reply.models[left].name : null);
        FillPicker(reply, right);
        if (right < 0 || Legend.instance.DatumFor(right) is not Datum datum || Inventory.instance?.bboxPrefab is not ScreenObject template)
        {
            return;
        }
        foreach (Prediction p in datum.predictions.Where(ConfidenceFilter.Passes))
        {
            ScreenObject box = ScreenObject.Instantiate(template, photo.Object);
            box.SetActive(true);
            box.Name = p.GetName();
            RectTransform rect = box.Transform;
            rect.AnchorMin = new Vector2((float)p.xmin, 1 - (float)p.ymax);
            rect.AnchorMax = new Vector2((float)p.xmax, 1 - (float)p.ymin);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            DetectionBox shown = box.GetComponent<DetectionBox>()!;
            shown.Show(p);
            if (shown.outline is not null)
            {
                // Lighting links the legend's rows with the left side's boxes only.
                shown.outline.RaycastTarget = false;
            }
        }
        _labels.PlaceNow(photo.Object, Object.Transform);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (eventData.ScrollDelta.Y != 0)
        {
            PhotoViewport.instance?.ZoomAt(OnLeft(eventData.Position), MathF.Pow(PhotoViewport.WheelStep, eventData.ScrollDelta.Y));
            eventData.Use();
        }
    }

    public void OnPinch(PinchEventData eventData)
    {
        PhotoViewport.instance?.PinchAt(OnLeft(eventData.PreviousCentre), OnLeft(eventData.Centre), eventData.Scale);
        eventData.Use();
    }

    public void OnBeginDrag(PointerEventData eventData) => PhotoViewport.instance?.BeginPan(OnLeft(eventData.PressPosition));

    public void OnDrag(PointerEventData eventData) => PhotoViewport.instance?.PanTo(OnLeft(eventData.Position));

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount == 2)
        {
            PhotoViewport.instance?.Fit();
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnUpdate()
    {
        Follow();
        if (IsComparing && photo is not null)
        {
            _labels.Follow(photo.Object, Object.Transform);
        }
    }

    private static void SetCaption(Text? caption, string? text)
    {
        if (caption is not null)
        {
            caption.Value = text ?? string.Empty;
        }
    }

    /// <summary>Lists the reply's models in the right side's picker (once per reply) and shows <paramref name="shown"/> as picked.</summary>
    private void FillPicker(JSONData reply, int shown)
    {
        if (otherPicker is null)
        {
            return;
        }
        if (_pickerFilledFor != reply)
        {
            _pickerFilledFor = reply;
            otherPicker.ClearOptions();
            otherPicker.AddOptions(reply.models.Select(m => m.name ?? m.key ?? string.Empty));
        }
        otherPicker.SetValueWithoutNotify(Math.Max(0, shown));
    }

    /// <summary>The same photo, size and place as on the left (both rooms are the same size).</summary>
    private void Follow()
    {
        Image? main = Inventory.instance?.imagePlacement;
        if (photo is null || main is null)
        {
            return;
        }
        if (photo.Sprite != main.Sprite)
        {
            photo.Sprite = main.Sprite;
            photo.Color = main.Color;
        }
        RectTransform from = main.Transform;
        RectTransform to = photo.Transform;
        if (to.SizeDelta != from.SizeDelta)
        {
            to.SizeDelta = from.SizeDelta;
        }
        if (to.AnchoredPosition != from.AnchoredPosition)
        {
            to.AnchoredPosition = from.AnchoredPosition;
        }
    }

    /// <summary>The same place in the left room as <paramref name="windowPoint"/> in this one.</summary>
    private Vector2 OnLeft(Vector2 windowPoint) =>
        mainRoom is null ? windowPoint : windowPoint + (mainRoom.WorldRect().Center - Object.Transform.WorldRect().Center);
}
