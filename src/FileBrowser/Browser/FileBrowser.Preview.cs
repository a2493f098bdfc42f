/*
 * Fills the preview panel for a chosen item, picks icons and MIME types by extension, and restores
 * and stores the switches of the bookmark and preview panels. LoadPreview sorts a path by its
 * extension into picture, text or neither and hands the loader a callback, SetPreviewImage or
 * SetPreviewText, that puts the result on show. Both callbacks check SelectingID again, because
 * the selection may be gone by the time a result arrives; SetNoPreview is the shared fallback.
 * InitControlPanel, called from Init, reads the stored switches, and the toggle methods write them
 * back.
 */
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;
using TarvikCommon;

namespace TARVIKFileBrowser;

// The preview of the clicked item, the file icons of the rows and the two panel switches.
public sealed partial class FileBrowser
{
    /// <summary>Preference key of the bookmark panel's switch (1 shown, 0 hidden, missing means shown).</summary>
    public const string NavPanelKey = "NavPanel";

    /// <summary>Preference key of the preview panel's switch (1 shown, 0 hidden, missing means shown).</summary>
    public const string PreviewPanelKey = "PreviewPanel";

    /// <summary>
    /// Entries must be lower case and keep their dot, because ReturnIfVoltraOrText lowers the
    /// extension and then looks for an exact match.
    /// </summary>
    private static readonly string[] TextExtensions = { ".txt", ".zqa", ".zqb", ".zqc", ".zqd", ".zqe", ".zqf" };

    /// <summary>Shows or hides the bookmark panel and stores the choice.</summary>
    public void ToggleNavigationPanel(bool value)
    {
        m_NavPanel?.SetActive(value);
        StorePanelChoice(NavPanelKey, value);
    }

    /// <summary>Shows or hides the preview panel and stores the choice.</summary>
    public void TogglePreviewPanel(bool value)
    {
        m_PreviewPanel?.SetActive(value);
        StorePanelChoice(PreviewPanelKey, value);
    }

    /// <summary>
    /// Found by position: the marker has to be the first child of the preview image's object. Null
    /// when there is no image or it has no children.
    /// </summary>
    private ScreenObject? BusyMarker
        => m_PreviewImage is not null && m_PreviewImage.Object.Children.Count > 0 ? m_PreviewImage.Object.Children[0] : null;

    private void LoadPreview(string _path)
    {
        BusyMarker?.SetActive(true);
        string ext = System.IO.Path.GetExtension(_path);
        if (ReturnIfImage(ext))
        {
            LoadPicture(_path);
        }
        else if (ReturnIfVoltraOrText(ext))
        {
            try
            {
                Util.LoadTextFromPath(_path, SetPreviewText);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A text that vanished or may not be read has no preview.
                SetNoPreview();
            }
        }
        else if (mySettings is null || !mySettings.checkForSameNameImagePreview)
        {
            SetNoPreview();
        }
        else
        {
            // A file of another kind can borrow a picture beside it: for "part.abc" the candidates
            // are "part.png", "part.jpeg" and "part.jpg", and the first that exists in that order
            // wins.
            string stem = Util.GetFullPathWithoutExtension(_path);
            string? picture = new[] { stem + ".png", stem + ".jpeg", stem + ".jpg" }.FirstOrDefault(File.Exists);
            if (picture is null)
            {
                SetNoPreview();
            }
            else
            {
                LoadPicture(picture);
            }
        }
    }

    private void LoadPicture(string path)
    {
        if (Object.ActiveInHierarchy)
        {
            // The busy marker stands alone while the picture loads.
            m_NoPreviewText?.SetActive(false);
            StartTask(Util.LoadImageFromPath(path, SetPreviewImage));
        }
    }

    private void SetPreviewImage(Sprite _sprite)
    {
        // -1 means nothing is selected, so a picture that finishes loading after the selection was
        // cleared is dropped.
        if (SelectingID == -1)
        {
            SetNoPreview();
            return;
        }
        m_NoPreviewText?.SetActive(false);
        if (m_PreviewImage is not null)
        {
            m_PreviewImage.Enabled = true;
            m_PreviewImage.Sprite = _sprite;
            m_PreviewImage.Type = ImageType.Simple;
        }
        BusyMarker?.SetActive(false);
    }

    private void SetPreviewText(string _result)
    {
        if (SelectingID == -1)
        {
            SetNoPreview();
            return;
        }
        m_NoPreviewText?.SetActive(false);
        if (m_PreviewImage is not null)
        {
            // Turns off the image component only; its object stays as it is, since the busy marker
            // hangs under it.
            m_PreviewImage.Enabled = false;
        }
        if (Object.ActiveInHierarchy)
        {
            // The text panel is switched on and scrolled to its top left in ScrollReset, not here.
            StartTask(Util.WaitToExecute(ScrollReset));
        }
        if (m_TextPreviewText is not null)
        {
            m_TextPreviewText.Value = _result;
        }
    }

    private void ScrollReset()
    {
        if (m_TextPreview is not null)
        {
            m_TextPreview.Object.SetActive(true);
            m_TextPreview.VerticalNormalizedPosition = 1f;
            m_TextPreview.HorizontalNormalizedPosition = 0f;
        }
        // The selection can be cleared between SetPreviewText and this call, so it is checked
        // again and the panel just shown is hidden.
        if (SelectingID == -1)
        {
            SetNoPreview();
        }
    }

    private void SetNoPreview()
    {
        if (m_PreviewImage is not null)
        {
            m_PreviewImage.Enabled = false;
        }
        BusyMarker?.SetActive(false);
        m_TextPreview?.Object.SetActive(false);
        m_NoPreviewText?.SetActive(true);
    }

    internal static bool ReturnIfImage(string ext) => ext.ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    internal static bool ReturnIfVoltraOrText(string ext) => Array.IndexOf(TextExtensions, ext.ToLowerInvariant()) >= 0;

    /// <summary>
    /// Anything that is not a known picture extension, an empty one included, counts as plain text.
    /// </summary>
    internal static string ReturnMimeType(string fileExtension) => fileExtension.ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "text/plain",
    };

    /// <summary>The icon named after the extension (dots removed, lower case), else the default file icon.</summary>
    internal Sprite? ReturnFileIcon(string format)
    {
        // ".PNG" becomes "png". The comparison below is case-sensitive, so an icon whose name has
        // capitals is never matched.
        string name = format.Replace(".", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        if (iconItems is null)
        {
            return null;
        }
        foreach (Sprite icon in iconItems.icons)
        {
            if (icon is not null && icon.Name == name)
            {
                return icon;
            }
        }
        return iconItems.m_FileIcon;
    }

    private void InitControlPanel()
    {
        // Without settings the bookmark panel is allowed. When the settings forbid it, panel and
        // switch are both hidden and the stored choice is left untouched.
        bool showNav = mySettings?.showNavPanel ?? true;
        if (showNav)
        {
            bool on = ReadPanelChoice(NavPanelKey);
            m_NavPanel?.SetActive(on);
            if (m_showNavPanelToggle is not null)
            {
                m_showNavPanelToggle.Object.SetActive(true);
                m_showNavPanelToggle.IsOn = on;
                // Init can run again for a later opening; without this removal each run would add
                // another handler to the same toggle.
                m_showNavPanelToggle.OnValueChanged.RemoveAllListeners();
                m_showNavPanelToggle.OnValueChanged.AddListener(ToggleNavigationPanel);
            }
        }
        else
        {
            m_NavPanel?.SetActive(false);
            m_showNavPanelToggle?.Object.SetActive(false);
        }
        bool preview = ReadPanelChoice(PreviewPanelKey);
        m_PreviewPanel?.SetActive(preview);
        if (m_showPreviewPanelToggle is not null)
        {
            m_showPreviewPanelToggle.IsOn = preview;
            m_showPreviewPanelToggle.OnValueChanged.RemoveAllListeners();
            m_showPreviewPanelToggle.OnValueChanged.AddListener(TogglePreviewPanel);
        }
    }

    /// <summary>
    /// Without platform services the panels are shown. A missing key reads as 1, and any stored
    /// value other than 1 means hidden.
    /// </summary>
    private static bool ReadPanelChoice(string key) => !Engine.HasServices || Engine.Services.Preferences.GetInt(key, 1) == 1;

    private static void StorePanelChoice(string key, bool value)
    {
        if (Engine.HasServices)
        {
            Engine.Services.Preferences.SetInt(key, value ? 1 : 0);
            Engine.Services.Preferences.Save();
        }
    }
}
