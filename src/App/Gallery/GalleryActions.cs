/*
 * Gives the widget gallery two demo actions: one raises the popup with three buttons, the other
 * starts a task, spread over many frames, that fills the loading overlay and closes it.
 */
using System.Collections;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;

namespace KitLens.App.Gallery;

/// <summary>The gallery's buttons that show the kit's popup and loading overlay in their states.</summary>
public sealed class GalleryActions : Component
{
    public void ShowPopup() =>
        DynamicPopupWindow.Raise_OnPopupCalled("A message", "The popup shows up to three buttons; each closes it first.",
            new DynamicButtonInfo(true, "Confirm"), new DynamicButtonInfo(true, "Dismiss"), new DynamicButtonInfo(true, "Cancel"));

    public void ShowLoading() => StartTask(Loading());

    private static IEnumerator Loading()
    {
        GeneralLoading.instance?.Open(true);
        // Both ends are included, so the slider goes from 0/10 to 10/10 in eleven steps of 0.2
        // seconds, about 2.2 seconds.
        for (int i = 0; i <= 10; i++)
        {
            GeneralLoading.instance?.UpdateSlider(i, 10);
            yield return new WaitForSeconds(0.2f);
        }
        GeneralLoading.instance?.Close();
    }
}
