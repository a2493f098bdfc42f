using System.Globalization;
using System.Text;
using KitLens.Platform.Mathematics;

/// <summary>How a detected part is shown: its colour on the photo and in the legend, and its readable description.</summary>
public static class PartLook
{
    // Distinct, saturated colours that stay visible on light and dark photos; a part keeps its colour in every
    // photo and every run, because it is chosen from the part's name alone.
    private static readonly Color[] Palette =
    [
        Hex(0xE6194B), Hex(0x3CB44B), Hex(0x4363D8), Hex(0xF58231), Hex(0x911EB4), Hex(0x42D4F4),
        Hex(0xF032E6), Hex(0xBFEF45), Hex(0xFABED4), Hex(0x469990), Hex(0xDCBEFF), Hex(0x9A6324),
        Hex(0xFFE119), Hex(0x800000), Hex(0xAAFFC3), Hex(0x808000), Hex(0xFFD8B1), Hex(0x000075),
        Hex(0xA9A9A9), Hex(0x00A86B),
    ];

    /// <summary>The part's colour: the same for the same name, every time.</summary>
    public static Color ColourOf(string? name)
    {
        uint hash = 2166136261;
        foreach (char c in name ?? string.Empty)
        {
            hash = (hash ^ c) * 16777619;
        }
        return Palette[hash % (uint)Palette.Length];
    }

    /// <summary>Black or white, whichever reads better on <paramref name="background"/>.</summary>
    public static Color TextOn(Color background)
    {
        float luminance = (0.2126f * background.R) + (0.7152f * background.G) + (0.0722f * background.B);
        return luminance > 0.55f ? new Color(0.08f, 0.09f, 0.11f, 1) : Color.White;
    }

    /// <summary>
    /// The part's description for people: the service's description when it sends one, else its name made
    /// readable ("brick_2x4_yellow" reads "Brick 2x4 yellow").
    /// </summary>
    public static string Describe(Prediction prediction) =>
        string.IsNullOrWhiteSpace(prediction.description) ? Readable(prediction.name) : prediction.description.Trim();

    /// <summary>A part name as words: separators become spaces and the first letter is a capital.</summary>
    public static string Readable(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "Unknown part";
        }
        var words = new StringBuilder();
        foreach (string word in name.Split(['_', '-', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (words.Length > 0)
            {
                words.Append(' ');
            }
            words.Append(word);
        }
        if (words.Length > 0)
        {
            words[0] = char.ToUpper(words[0], CultureInfo.CurrentCulture);
        }
        return words.ToString();
    }

    /// <summary>The colour word of a part name ("brick_2x4_dark_grey" gives "dark grey"): the words after its size; empty without one.</summary>
    public static string ColourName(string? name)
    {
        string[] words = (name ?? string.Empty).Split(['_', '-', ' '], StringSplitOptions.RemoveEmptyEntries);
        int size = Array.FindLastIndex(words, w => w.Any(char.IsDigit));
        return size < 0 || size == words.Length - 1 ? string.Empty : string.Join(' ', words[(size + 1)..]);
    }

    /// <summary>The confidence as the box label and row show it: percent with one decimal, in the current locale.</summary>
    public static string Percent(double confidence) => (confidence * 100).ToString("F1", CultureInfo.CurrentCulture) + "%";

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);
}
