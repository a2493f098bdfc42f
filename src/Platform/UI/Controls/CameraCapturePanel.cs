using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Layout;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// The desktop camera's own screen, in front of everything: the live picture with "Take photo" and
/// "Cancel", or a message with "Close" when there is no camera to show. Built in code when shown and
/// destroyed when hidden. Main thread.
/// </summary>
public sealed class CameraCapturePanel : ICameraCapturePanel
{
    public const int SortOrder = 30000;
    public const string RootName = "CameraCapture";
    public const string TakeLabel = "Take photo";
    public const string CancelLabel = "Cancel";

    private Canvas? _canvas;

    /// <summary>True while the panel is on screen.</summary>
    public bool IsShown => _canvas is { IsDestroyed: false };

    /// <summary>The live view's component while a feed is shown; null otherwise.</summary>
    public CameraPreview? Preview { get; private set; }

    public void Show(ILiveCamera feed, Action take, Action cancel)
    {
        Hide();
        Image card = BuildCard(new Vector2(900, 700));
        RectTransform area = UiFactory.Empty(card.Object, "Picture");
        area.AnchorMin = new Vector2(0, 0);
        area.AnchorMax = new Vector2(1, 1);
        area.OffsetMin = new Vector2(20, 90);
        area.OffsetMax = new Vector2(-20, -64);
        Image backdrop = UiFactory.Panel(area.Object, "Backdrop", Color.Black, 0f);
        UiFactory.Fill(backdrop.Transform);
        RawImage display = UiFactory.RawImage(area.Object, "Display", null);
        UiFactory.Fill(display.Transform);
        AspectRatioFitter fitter = display.Object.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectRatioFitter.AspectMode.FitInParent;
        Text status = UiFactory.Label(area.Object, "Status", string.Empty, Theme.FontSizeHeading, Color.White, TextAnchor.MiddleCenter);
        UiFactory.Fill(status.Transform, 30);
        status.HorizontalOverflow = HorizontalWrapMode.Wrap;

        Button takeButton = PlaceButton(card, TakeLabel, accent: true, fromRight: 200);
        Button cancelButton = PlaceButton(card, CancelLabel, accent: false, fromRight: 20);
        takeButton.OnClick.AddListener(take);
        cancelButton.OnClick.AddListener(cancel);

        Preview = card.Object.AddComponent<CameraPreview>();
        Preview.Feed = feed;
        Preview.Display = display;
        Preview.Fitter = fitter;
        Preview.Status = status;
        Preview.TakeButton = takeButton;
    }

    public void Hide()
    {
        Preview = null;
        if (_canvas is { IsDestroyed: false } canvas)
        {
            canvas.Object.DestroyNow();
        }
        _canvas = null;
        Engine.RequestRedraw();
    }

    private Image BuildCard(Vector2 size)
    {
        _canvas = UiFactory.Canvas(RootName, SortOrder);
        // The scrim takes every pointer event, so nothing behind the panel can be pressed meanwhile.
        Image scrim = UiFactory.Panel(_canvas.Object, "Scrim", Theme.Scrim, 0f);
        UiFactory.Fill(scrim.Transform);
        Image card = UiFactory.Panel(_canvas.Object, "Card", border: true);
        card.Transform.AnchorMin = Vector2.Half;
        card.Transform.AnchorMax = Vector2.Half;
        card.Transform.SizeDelta = size;
        Text title = UiFactory.Label(card.Object, "Title", "Camera", Theme.FontSizeTitle, style: FontStyle.Bold);
        UiFactory.PlaceTopLeft(title.Transform, 24, 14, size.X - 48, 40);
        return card;
    }

    private static Button PlaceButton(Image card, string label, bool accent, float fromRight)
    {
        Button button = UiFactory.Button(card.Object, label.Replace(" ", string.Empty) + "Button", label, accent);
        RectTransform rect = button.Transform;
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(1, 0);
        rect.AnchoredPosition = new Vector2(-fromRight, 22);
        return button;
    }
}
