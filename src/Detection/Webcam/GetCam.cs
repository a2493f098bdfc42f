/*
 * Opens the default camera, shows its feed in a raw image and writes single frames to disk as PNG.
 * OnStart fills webCam or leaves it null with a message; every later step tests for that null, so
 * a panel without a camera simply stays idle. OnUpdate then refreshes message, picture, shape and
 * orientation each frame, while snapshots run as a separate task that waits for the frame to end.
 */
using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;

/// <summary>A test panel that shows the camera live and saves the current picture as "photo.png".</summary>
public sealed class GetCam : Component
{
    public const string SnapshotName = "photo.png";

    public ILiveCamera? webCam;
    public string? your_path;
    public RawImage? display;
    public AspectRatioFitter? fit;

    /// <summary>Where the panel tells the user why there is no picture (no camera, waiting, refused); optional.</summary>
    public Text? statusText;

    /// <summary>Takes one snapshot; bound to the panel's capture button.</summary>
    public void callTakePhoto()
    {
        // The task tests webCam again after its wait, because the field can change before the
        // frame ends.
        if (webCam is not null)
        {
            StartTask(TakePhoto());
        }
    }

    /// <summary>At the end of the frame, copies the feed's current picture and writes it as PNG.</summary>
    public IEnumerator TakePhoto()
    {
        yield return WaitForEndOfFrame.Instance;
        // A size of zero means the feed has no picture yet, so the task ends without writing a
        // file.
        if (webCam is null || webCam.Width == 0 || webCam.Height == 0)
        {
            yield break;
        }
        var snapshot = new Texture2D(webCam.Width, webCam.Height);
        snapshot.SetPixels32(webCam.GetPixels32());
        snapshot.Apply();
        // Only null moves on to the next choice: the panel's own folder, then the shared setting,
        // then the platform's data folder. The file name is fixed, so each snapshot replaces the
        // last one in that folder.
        string folder = your_path ?? DetectionSettings.snapshotFolder ?? Engine.Services.Application.PersistentDataPath;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, SnapshotName), snapshot.EncodeToPNG());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Engine.Log.Info($"The snapshot was not saved: {ex.Message}");
        }
        finally
        {
            // Runs after success and failure alike, so repeated snapshots do not pile up textures.
            snapshot.Dispose();
        }
    }

    protected override void OnStart()
    {
        ILiveCameraService cameras = Engine.Services.LiveCamera;
        if (cameras.Devices.Count == 0)
        {
            Engine.Log.Error("can not found any camera!");
            ShowStatus(NoCameraService.NoCameraMessage);
            return;
        }
        try
        {
            webCam = cameras.OpenDefault();
        }
        catch (InvalidOperationException ex)
        {
            Engine.Log.Error("The camera could not be opened: " + ex.Message);
            ShowStatus(ex.Message);
            return;
        }
        webCam.Play();
        StartTask(TakePhoto());
        if (display is not null)
        {
            display.Texture = webCam.Texture;
        }
    }

    protected override void OnUpdate()
    {
        if (webCam is null || display is null)
        {
            return;
        }
        string status = webCam.Permission switch
        {
            CameraPermission.Denied => CameraPreview.RefusedText,
            CameraPermission.Pending => CameraPreview.WaitingForPermissionText,
            _ => webCam.Width == 0 ? CameraPreview.StartingText : string.Empty,
        };
        ShowStatus(status);
        // An empty status means the picture can be shown. This must follow ShowStatus, which hides
        // the display only while webCam is null.
        display.Enabled = status.Length == 0;
        display.Texture = webCam.Texture;
        if (fit is not null && webCam.Height > 0)
        {
            // The cast prevents integer division: 640 by 480 gives about 1.33, not 1. The height
            // test above rules out dividing by zero.
            fit.AspectRatio = (float)webCam.Width / webCam.Height;
        }
        RectTransform rect = display.Transform;
        // A scale of -1 in y turns a vertically mirrored feed upright.
        rect.LocalScale = webCam.IsVerticallyMirrored ? new Vector3(1, -1, 1) : Vector3.One;
        rect.RotationZ = -webCam.RotationAngle;
    }

    protected override void OnEnable() => webCam?.Play();

    protected override void OnDisable() => webCam?.Stop();

    protected override void OnDestroy() => webCam?.Dispose();

    private void ShowStatus(string message)
    {
        if (display is not null && webCam is null)
        {
            // Nothing to show: the feed's backdrop stays dark behind the message.
            display.Enabled = false;
        }
        if (statusText is null)
        {
            return;
        }
        statusText.Enabled = message.Length > 0;
        // The old text stays in place when the message is empty, since the label is disabled then;
        // an unchanged message is not assigned again.
        if (message.Length > 0 && statusText.Value != message)
        {
            statusText.Value = message;
        }
    }
}
