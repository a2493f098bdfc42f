/*
 * Holds compile-time constants only; each value must match Android's own permission identifier
 * character for character, because the system looks permissions up by that text and a misspelt
 * name matches none.
 */
namespace KitLens.Platform.Services;

/// <summary>Android runtime permission names, as the permission services take them.</summary>
public static class AndroidPermission
{
    public const string Camera = "android.permission.CAMERA";
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string ManageExternalStorage = "android.permission.MANAGE_EXTERNAL_STORAGE";
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
}
