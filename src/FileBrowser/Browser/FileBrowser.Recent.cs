using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// Recent folders: the last few folders shown, most recent first, under the bookmarks; kept between runs.
public sealed partial class FileBrowser
{
    /// <summary>Preference key of the recent folders, one a line, most recent first.</summary>
    public const string RecentFoldersKey = "BrowserRecentFolders";

    /// <summary>How many recent folders the panel offers (besides the one on show).</summary>
    public const int RecentFolderCount = 4;

    /// <summary>The heading over the recent folders on the bookmark panel.</summary>
    [Designer] internal ScreenObject? m_NavHeadingTemp;

    private List<string>? _recentFolders;
    private bool _recentChanged;

    /// <summary>The recent folders, most recent first.</summary>
    public IReadOnlyList<string> RecentFolders => RecentList;

    private List<string> RecentList => _recentFolders ??= ReadRecentFolders();

    private void RememberRecentFolder(string folder)
    {
        List<string> recent = RecentList;
        int known = recent.IndexOf(folder);
        if (known == 0)
        {
            return;
        }
        if (known > 0)
        {
            recent.RemoveAt(known);
        }
        recent.Insert(0, folder);
        if (recent.Count > RecentFolderCount + 1)
        {
            recent.RemoveRange(RecentFolderCount + 1, recent.Count - RecentFolderCount - 1);
        }
        if (Engine.HasServices)
        {
            Engine.Services.Preferences.SetString(RecentFoldersKey, string.Join('\n', recent));
            Engine.Services.Preferences.Save();
        }
        _recentChanged = true;
    }

    /// <summary>Adds the heading and one button per recent folder (other than the one on show) under the bookmarks.</summary>
    private void AddRecentFolders()
    {
        if (m_NavPanel is null || m_BookMarkTemp is null)
        {
            return;
        }
        _recentChanged = false;
        List<string> shown = RecentList.Where(f => f != PrevShownAddress && Directory.Exists(f)).Take(RecentFolderCount).ToList();
        if (shown.Count == 0)
        {
            return;
        }
        if (m_NavHeadingTemp is not null)
        {
            ScreenObject heading = ScreenObject.Instantiate(m_NavHeadingTemp, m_NavPanel);
            heading.Name = "Recent";
            heading.SetActive(true);
        }
        foreach (string folder in shown)
        {
            string label = new FileEntry(folder, FileAttributes.Directory).Name;
            ScreenObject button = ScreenObject.Instantiate(m_BookMarkTemp, m_NavPanel);
            button.Name = "Recent " + label;
            button.Transform.LocalScale = Vector3.One;
            button.SetActive(true);
            Text? text = button.Find("Text")?.GetComponent<Text>();
            if (text is not null)
            {
                text.Value = label;
            }
            Text? icon = button.Find("Icon")?.GetComponent<Text>();
            if (icon is not null)
            {
                icon.Value = "\ue889";
            }
            button.GetComponent<Button>()?.OnClick.AddListener(() => Goto(folder));
        }
    }

    private static List<string> ReadRecentFolders()
    {
        string stored = Engine.HasServices ? Engine.Services.Preferences.GetString(RecentFoldersKey, string.Empty) : string.Empty;
        return stored.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }
}
