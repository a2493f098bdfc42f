namespace KitLens.Platform.Services;

/// <summary>Whether the user lets the app use a camera, as the system reports it.</summary>
public enum CameraPermission
{
    /// <summary>The system is still asking the user; no frames come yet.</summary>
    Pending,

    Approved,

    /// <summary>The user (or a policy) refused; the camera delivers nothing.</summary>
    Denied,
}
