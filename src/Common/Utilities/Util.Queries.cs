using KitLens.Platform;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Events;

namespace TarvikCommon;

// Path and string helpers, and questions about the device.
public static partial class Util
{
    /// <summary>
    /// <paramref name="path"/> with the extension of its last element removed (only the last one):
    /// "/a/b/c.tar.gz" gives "/a/b/c.tar", "c.txt" gives "c".
    /// </summary>
    public static string GetFullPathWithoutExtension(string path)
        => Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Whether any of <paramref name="parameters"/> occurs in <paramref name="stringToCheck"/> as an ordinal,
    /// case-sensitive substring, tested in order. False for no substrings; an empty substring always occurs.
    /// </summary>
    public static bool ContainsAny(this string stringToCheck, params string[] parameters)
    {
        foreach (string parameter in parameters)
        {
            if (stringToCheck.Contains(parameter, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The device model, with iPhone and iPad models reduced to "iPhone" and "iPad".</summary>
    public static string GetDeviceName()
    {
        string model = Engine.Services.Application.DeviceModel;
        if (model.StartsWith("iPhone", StringComparison.Ordinal))
        {
            return "iPhone";
        }
        if (model.StartsWith("iPad", StringComparison.Ordinal))
        {
            return "iPad";
        }
        return model;
    }

    /// <summary>
    /// True on Android and iOS builds whatever the device; false on the desktop. There is no web build, so the
    /// handheld question of web builds never arises.
    /// </summary>
    public static bool IsTouchDevice()
        => Engine.Services.Application.Platform is RuntimePlatform.Android or RuntimePlatform.IOS;

    /// <summary>Whether the mouse pointer is over a screen element that takes pointer events.</summary>
    public static bool IsOverUI() => EventSystem.Current.IsPointerOverInteractive();
}
