/*
 * Splits text into runs by the typeface that has each letter, then measures or draws run by run.
 * Measure and Draw share the same splitting in ForEachRun, so a measured width agrees with the
 * drawn advance. ForEachRun asks Match for a face when the bundled font lacks a letter; Match
 * answers from a cache, then the system font manager, then font files on disk. The cache, the
 * loaded faces and the queue of files are static, and Match reaches them under one lock.
 */
using System.Text;
using SkiaSharp;

namespace KitLens.Platform.UI;

/// <summary>
/// Measures and draws text whose letters the bundled font lacks (Chinese, Arabic, ...): such letters
/// are drawn with a system typeface that has them, the rest with the bundled font. Text the bundled
/// font covers takes the direct path.
/// </summary>
internal static class GlyphFallback
{
    /// <summary>
    /// Also stores null for a letter that no font has, so the costly search runs once per code
    /// point.
    /// </summary>
    private static readonly Dictionary<int, SKTypeface?> Matches = new();
    /// <summary>
    /// Faces opened from files stay here for later letters, because their paths have already left
    /// the queue.
    /// </summary>
    private static readonly List<SKTypeface> LoadedSystemFaces = new();
    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first file search, then the paths not yet tried; shared by all letters, so no
    /// path is opened twice.
    /// </summary>
    private static Queue<string>? _unloadedFiles;

    public static float Measure(SKFont font, ReadOnlySpan<char> text)
    {
        if (font.Typeface.ContainsGlyphs(text))
        {
            return font.MeasureText(text);
        }
        float width = 0;
        ForEachRun(font, text, (run, runFont) => width += runFont.MeasureText(run));
        return width;
    }

    public static void Draw(SKCanvas canvas, string text, float x, float y, SKFont font, SKPaint paint)
    {
        if (font.Typeface.ContainsGlyphs(text))
        {
            canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
            return;
        }
        float pen = x;
        ForEachRun(font, text, (run, runFont) =>
        {
            string piece = run.ToString();
            canvas.DrawText(piece, pen, y, SKTextAlign.Left, runFont, paint);
            // Advances by the same measurement that Measure sums, keeping layout and drawing in
            // step.
            pen += runFont.MeasureText(piece);
        });
    }

    /// <summary>
    /// Takes a span so that runs reach the callback as slices of the text; a run is valid only
    /// during the call.
    /// </summary>
    private delegate void RunAction(ReadOnlySpan<char> run, SKFont font);

    /// <summary>
    /// Joins neighbouring letters of one face into a run: if only the middle letter of "ab 漢 c" is
    /// missing, the runs are "ab ", "漢" and " c". Empty text gives no run.
    /// </summary>
    private static void ForEachRun(SKFont font, ReadOnlySpan<char> text, RunAction action)
    {
        SKTypeface primary = font.Typeface;
        int start = 0;
        SKTypeface? current = null;
        int i = 0;
        while (i < text.Length)
        {
            // Decodes whole code points, so a surrogate pair is never cut in two; a lone surrogate
            // becomes U+FFFD and still moves the index on.
            Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used);
            // White space stays with the bundled font and starts no search; a letter found nowhere
            // does too, and shows as that font's missing glyph.
            SKTypeface face = primary.ContainsGlyph(rune.Value) || Rune.IsWhiteSpace(rune) ? primary : Match(rune.Value) ?? primary;
            if (current is not null && !ReferenceEquals(face, current))
            {
                Emit(text[start..i], current, font, action);
                start = i;
            }
            current = face;
            i += used;
        }
        if (current is not null)
        {
            Emit(text[start..], current, font, action);
        }
    }

    private static void Emit(ReadOnlySpan<char> run, SKTypeface face, SKFont font, RunAction action)
    {
        if (ReferenceEquals(face, font.Typeface))
        {
            action(run, font);
            return;
        }
        // Copies size and rendering settings so that the run matches its neighbours. The font is
        // disposed after the callback, which must not keep it.
        using var runFont = new SKFont(face, font.Size) { Subpixel = font.Subpixel, Edging = font.Edging, Hinting = font.Hinting };
        action(run, runFont);
    }

    /// <summary>
    /// Without a system font service (the self-contained Skia build on Linux has none), looks through
    /// the system's font files, loading them one at a time until one has the letter.
    /// </summary>
    private static SKTypeface? FromSystemFiles(int codepoint)
    {
        foreach (SKTypeface face in LoadedSystemFaces)
        {
            if (face.ContainsGlyph(codepoint))
            {
                return face;
            }
        }
        _unloadedFiles ??= new Queue<string>(SystemFontFiles());
        while (_unloadedFiles.TryDequeue(out string? file))
        {
            SKTypeface? face = SKTypeface.FromFile(file);
            if (face is null)
            {
                continue;
            }
            // Kept even when this letter is absent, since a later letter may need the face.
            LoadedSystemFaces.Add(face);
            if (face.ContainsGlyph(codepoint))
            {
                return face;
            }
        }
        return null;
    }

    /// <summary>Font files of the system, broad-coverage fallback fonts first.</summary>
    private static IEnumerable<string> SystemFontFiles()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders =
        [
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "/System/Library/Fonts", "/Library/Fonts",
        ];
        var files = new List<string>();
        foreach (string folder in folders)
        {
            if (folder.Length == 0 || !Directory.Exists(folder))
            {
                continue;
            }
            // A failure partway through keeps the files already found and goes on to the next
            // folder.
            try
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    string ext = Path.GetExtension(file).ToLowerInvariant();
                    if (ext is ".ttf" or ".otf" or ".ttc")
                    {
                        files.Add(file);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is skipped.
            }
        }
        // Lower ranks are tried first: "NotoSansCJK-Regular.ttc" gets 0 because "cjk" is tested
        // before the "noto" prefix, "NotoSans-Regular.ttf" gets 1 and "Arial.ttf" 2.
        static int Rank(string file)
        {
            string name = Path.GetFileName(file).ToLowerInvariant();
            return name.Contains("fallback") || name.Contains("cjk") ? 0 : name.StartsWith("noto", StringComparison.Ordinal) || name.StartsWith("dejavusans", StringComparison.Ordinal) ? 1 : 2;
        }
        return files.Distinct().OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal);
    }

    private static SKTypeface? Match(int codepoint)
    {
        // Held through the whole search, because FromSystemFiles changes the shared list and queue
        // without locking them itself.
        lock (Gate)
        {
            if (!Matches.TryGetValue(codepoint, out SKTypeface? face))
            {
                face = SKFontManager.Default.MatchCharacter(codepoint) ?? FromSystemFiles(codepoint);
                Matches[codepoint] = face;
            }
            return face;
        }
    }
}
