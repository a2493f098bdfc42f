using SkiaSharp;

namespace KitLens.Platform.UI;

/// <summary>
/// The bundled fonts, loaded once from the app's Assets/Fonts folder next to the executable
/// (<see cref="AppContext.BaseDirectory"/>). A missing file is logged once and replaced by the
/// system's default typeface, so text still shows.
/// </summary>
public static class FontLibrary
{
    private static readonly Dictionary<(FontFace, FontStyle), SKTypeface> Loaded = new();
    private static readonly object Gate = new();
    private static string? _folder;

    /// <summary>The folder fonts are read from; set before the first text is drawn to use another one.</summary>
    public static string Folder
    {
        get => _folder ??= Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        set
        {
            lock (Gate)
            {
                _folder = value;
                Loaded.Clear();
            }
        }
    }

    /// <summary>The file name of a face and style in <see cref="Folder"/>.</summary>
    public static string FileName(FontFace face, FontStyle style) => face switch
    {
        FontFace.Icons => "MaterialIcons-Regular.ttf",
        _ => style switch
        {
            FontStyle.Bold => "Inter-Bold.otf",
            FontStyle.Italic => "Inter-Italic.otf",
            FontStyle.BoldItalic => "Inter-BoldItalic.otf",
            FontStyle.SemiBold => "Inter-SemiBold.otf",
            _ => "Inter-Regular.otf",
        },
    };

    /// <summary>Whether the bundled file for <paramref name="face"/> and <paramref name="style"/> exists.</summary>
    public static bool IsBundled(FontFace face, FontStyle style) => File.Exists(Path.Combine(Folder, FileName(face, style)));

    internal static SKTypeface Get(FontFace face, FontStyle style)
    {
        if (face == FontFace.Icons)
        {
            style = FontStyle.Normal;
        }
        lock (Gate)
        {
            if (Loaded.TryGetValue((face, style), out SKTypeface? typeface))
            {
                return typeface;
            }
            string path = Path.Combine(Folder, FileName(face, style));
            typeface = File.Exists(path) ? SKTypeface.FromFile(path) : null;
            if (typeface is null)
            {
                Engine.Log.Warning($"Font file \"{path}\" is missing or unreadable; the system font is used instead.");
                typeface = SKTypeface.FromFamilyName(null, style switch
                {
                    FontStyle.Bold or FontStyle.SemiBold => SKFontStyle.Bold,
                    FontStyle.Italic => SKFontStyle.Italic,
                    FontStyle.BoldItalic => SKFontStyle.BoldItalic,
                    _ => SKFontStyle.Normal,
                }) ?? SKTypeface.Default;
            }
            Loaded[(face, style)] = typeface;
            return typeface;
        }
    }
}
