using System.Globalization;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using TarvikCommon;

/// <summary>
/// One legend row: the part's picture, description, confidence and how many of it the photo holds, a switch
/// for its box and a details button. Pointing at the row lights its box; clicking it zooms to the box.
/// </summary>
public sealed class PredictionUIPrefab : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Text? myNameText;
    public Toggle? bBoxToggle;

    /// <summary>The part's catalogue picture, over a swatch of the part's colour.</summary>
    public Image? picture;
    public Image? swatch;

    /// <summary>The confidence and the count of this part in the photo.</summary>
    public Text? detailText;

    /// <summary>The row's own background, tinted while lit.</summary>
    public Image? background;

    private Color _restColour;
    private bool _restKnown;

    [Designer]
    private Prediction? _prediction;

    /// <summary>The row's detection; assigning shows its name and sets both switches to the all-boxes state.</summary>
    public Prediction? prediction
    {
        get => _prediction;
        set
        {
            _prediction = value;
            if (myNameText is not null)
            {
                myNameText.Value = value is null ? string.Empty : PartLook.Describe(value);
            }
            ShowLook(value);
            bool all = Inventory.instance?.toggleAllBBoxes?.IsOn ?? true;
            if (bBoxToggle is not null)
            {
                bBoxToggle.IsOn = all;
            }
            Toggle? rootToggle = GetComponent<Toggle>();
            if (rootToggle is not null)
            {
                rootToggle.IsOn = all;
            }
        }
    }

    /// <summary>Change handler of the box switch: shows or hides the box at this row's position, then the part picture.</summary>
    public void ToggleBBox(bool value)
    {
        ScreenObject? area = Inventory.instance?.imagePlacement?.Object;
        int index = Object.SiblingIndex;
        if (area is not null && index >= 0 && index < area.Children.Count)
        {
            area.Children[index].SetActive(value && (_prediction is null || ConfidenceFilter.Passes(_prediction)));
        }
        Legend.instance?.ShowImage(_prediction?.name ?? string.Empty, true);
    }

    /// <summary>Says how many parts like this one the photo holds, beside the confidence.</summary>
    public void ShowCount(int countInPhoto)
    {
        if (detailText is null || _prediction is null)
        {
            return;
        }
        string count = countInPhoto == 1 ? "1 in this photo" : string.Create(CultureInfo.CurrentCulture, $"{countInPhoto} in this photo");
        detailText.Value = PartLook.Percent(_prediction.confidence) + "  \u00B7  " + count;
    }

    /// <summary>Whether the row is lit (it is pointed at, or its box is).</summary>
    public bool IsLit { get; private set; }

    /// <summary>Lights the row (its box is pointed at, or it is) or puts it back.</summary>
    public void Light(bool lit)
    {
        IsLit = lit;
        if (background is null || _prediction is null)
        {
            return;
        }
        if (!_restKnown)
        {
            _restColour = background.Color;
            _restKnown = true;
        }
        Color part = PartLook.ColourOf(_prediction.name);
        background.Color = lit ? Color.Lerp(_restColour, part, 0.35f) : _restColour;
    }

    public void OnPointerEnter(PointerEventData eventData) => Legend.instance?.Light(Object.SiblingIndex, true);

    public void OnPointerExit(PointerEventData eventData) => Legend.instance?.Light(Object.SiblingIndex, false);

    /// <summary>A click on the row (not on its switch or details button) zooms the photo to its box.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (_prediction is Prediction p)
        {
            PhotoViewport.instance?.ZoomTo(p.xmin, p.ymin, p.xmax, p.ymax);
        }
    }

    private void ShowLook(Prediction? value)
    {
        if (value is null)
        {
            return;
        }
        if (swatch is not null)
        {
            swatch.Color = PartLook.ColourOf(value.name);
        }
        if (picture is not null)
        {
            picture.Sprite = Legend.instance?.PictureOf(value.name);
            picture.Object.SetActive(picture.Sprite is not null);
        }
    }

    /// <summary>Raises a popup with the detection's confidence, class and name.</summary>
    public void ShowPredictionInfo()
    {
        string name = _prediction?.name ?? string.Empty;
        string message = string.Format(CultureInfo.CurrentCulture, "Confidence : {0}\n", _prediction?.confidence ?? 0)
            + string.Format(CultureInfo.CurrentCulture, "Part class : {0}\n", _prediction?.partClass ?? 0)
            + "Name : " + name + "\n";
        DynamicPopupWindow.Raise_OnPopupCalled("Prediction for " + name, message,
            new DynamicButtonInfo(false), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "THANKS"));
    }
}
