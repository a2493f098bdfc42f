using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace TARVIKFileBrowser;

/// <summary>One row of the browser's list: an icon, a label and the row's selection switch.</summary>
public sealed class FileBaseTemp : Component
{
    /// <summary>The row's icon.</summary>
    public Image? fIcon;

    /// <summary>The row's label.</summary>
    public Text? fText;

    private Toggle? fToggle;

    /// <summary>The selection switch on the row's own object, if any.</summary>
    public Toggle? Toggle => fToggle ??= GetComponent<Toggle>();

    /// <summary>Shows <paramref name="icon"/> and <paramref name="text"/>.</summary>
    public void Init(Sprite? icon, string text)
    {
        if (fIcon is not null)
        {
            fIcon.Sprite = icon;
        }
        if (fText is not null)
        {
            fText.Value = text;
        }
    }

    protected override void OnCreate() => fToggle = GetComponent<Toggle>();

    /// <summary>A row put away forgets its handlers and is switched off.</summary>
    protected override void OnDisable()
    {
        if (fToggle is not null)
        {
            fToggle.OnValueChanged.RemoveAllListeners();
            fToggle.IsOn = false;
        }
    }
}
