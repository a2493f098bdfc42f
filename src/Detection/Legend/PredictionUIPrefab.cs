using System.Globalization;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using TarvikCommon;

/// <summary>One legend row: the part's name, a switch for its box and a details button.</summary>
public sealed class PredictionUIPrefab : Component
{
    public Text? myNameText;
    public Toggle? bBoxToggle;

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
                myNameText.Value = value?.name ?? string.Empty;
            }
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
            area.Children[index].SetActive(value);
        }
        Legend.instance?.ShowImage(_prediction?.name ?? string.Empty, true);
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
