/*
 * Polls the camera feed on each update and pushes its state into the controls that
 * CameraCapturePanel builds and assigns. One status message decides the rest: while it has text,
 * the picture is hidden and the take button disabled. Once it is empty, the feed's texture and
 * proportions reach the display.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Layout;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// Keeps the capture panel's picture on the feed's newest frame and says on screen what the camera is
/// doing while there is no picture: waiting for the user's permission, refused, or starting.
/// </summary>
public sealed class CameraPreview : Component
{
    public const string WaitingForPermissionText = "Waiting for permission to use the camera…";
    public const string RefusedText = "Access to the camera was refused. Allow KitLens to use the camera in the system's privacy settings, then try again.";
    public const string StartingText = "Starting the camera…";

    public ILiveCamera? Feed { get; set; }

    public RawImage? Display { get; set; }

    public AspectRatioFitter? Fitter { get; set; }

    public Text? Status { get; set; }

    public Button? TakeButton { get; set; }

    protected internal override void OnUpdate()
    {
        // The panel sets these after adding the component, so they can still be null; Fitter and
        // TakeButton are optional.
        if (Feed is null || Display is null || Status is null)
        {
            return;
        }
        // Permission is judged before size, so a refusal shows even while Width is 0.
        string message = Feed.Permission switch
        {
            CameraPermission.Denied => RefusedText,
            CameraPermission.Pending => WaitingForPermissionText,
            _ => Feed.Width == 0 ? StartingText : string.Empty,
        };
        if (Status.Value != message)
        {
            Status.Value = message;
        }
        bool live = message.Length == 0;
        Display.Enabled = live;
        if (TakeButton is not null && TakeButton.Interactable != live)
        {
            TakeButton.Interactable = live;
        }
        if (!live)
        {
            return;
        }
        Display.Texture = Feed.Texture;
        if (Fitter is not null)
        {
            // Casting before dividing keeps the fraction: 1280 by 720 gives about 1.78, not 1.
            Fitter.AspectRatio = (float)Feed.Width / Feed.Height;
        }
    }
}
