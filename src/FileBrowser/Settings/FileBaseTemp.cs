using System.Globalization;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace TARVIKFileBrowser;

/// <summary>One row of the browser's list (or one cell of its grid): an icon, a label, optionally the date and size, and the row's selection switch.</summary>
public sealed class FileBaseTemp : Component
{
    /// <summary>The row's icon; a photo's thumbnail in the grid.</summary>
    public Image? fIcon;

    /// <summary>The row's label.</summary>
    public Text? fText;

    /// <summary>The modification date, where the row shows one.</summary>
    public Text? fDate;

    /// <summary>The size, where the row shows one (empty for folders).</summary>
    public Text? fSize;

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

    /// <summary>Shows a picture in place of the icon (a photo's thumbnail).</summary>
    public void ShowPicture(Sprite picture)
    {
        if (fIcon is not null)
        {
            fIcon.Sprite = picture;
        }
    }

    /// <summary>Fills the date and size columns from <paramref name="entry"/>, where the row has them.</summary>
    public void ShowDetails(FileEntry entry)
    {
        if (fDate is not null)
        {
            DateTime modified = entry.LastWriteTimeUtc;
            fDate.Value = modified == DateTime.MinValue ? string.Empty : modified.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        if (fSize is not null)
        {
            fSize.Value = entry.IsDirectory ? string.Empty : FormatSize(entry.Length);
        }
    }

    /// <summary>A size as people read it: bytes up to 1 KB, then KB, MB and GB with one decimal below 10.</summary>
    public static string FormatSize(long bytes)
    {
        if (bytes < 0)
        {
            return string.Empty;
        }
        if (bytes < 1024)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        }
        string[] units = { "KB", "MB", "GB", "TB" };
        double value = bytes;
        int unit = -1;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        string number = value < 10 ? value.ToString("0.0", CultureInfo.InvariantCulture) : Math.Round(value).ToString(CultureInfo.InvariantCulture);
        return number + " " + units[unit];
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
