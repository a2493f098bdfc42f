using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;

namespace TARVIKFileBrowser;

// The bookmark panel: one button per bookmark, in list order.
public sealed partial class FileBrowser
{
    /// <summary>Rebuilds the bookmark panel from the bookmark list, each button going to its bookmark's path as read now, and the recent folders under them.</summary>
    public void ReloadBookMark()
    {
        if (m_NavPanel is null)
        {
            return;
        }
        TransformUtil.Clear(m_NavPanel);
        if (m_BookMarkTemp is null)
        {
            return;
        }
        for (int i = 0; i < m_BookMarkList.Count; i++)
        {
            BookMark mark = m_BookMarkList[i];
            ScreenObject button = ScreenObject.Instantiate(m_BookMarkTemp, m_NavPanel);
            button.Name = mark.Label;
            button.Transform.LocalScale = Vector3.One;
            button.Transform.LocalPosition = Vector2.Zero;
            button.SetActive(true);
            Text? label = button.Find("Text")?.GetComponent<Text>();
            if (label is not null)
            {
                label.Value = mark.Label;
            }
            Button? control = button.GetComponent<Button>();
            if (control is not null)
            {
                string path = mark.Path;
                string name = mark.Label;
                // A special folder the platform does not have comes back empty; going there would show the root.
                control.OnClick.AddListener(() =>
                {
                    if (path.Length == 0)
                    {
                        ShowNotice($"This computer has no {name} folder.");
                        return;
                    }
                    Goto(path);
                });
            }
        }
        AddRecentFolders();
    }
}
