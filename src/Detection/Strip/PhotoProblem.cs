/// <summary>
/// Why a chosen file could not be shown, in words for the person who chose it: a short label for its strip
/// cell and a sentence that names the file, says what is wrong and what to do.
/// </summary>
public sealed record PhotoProblem(string Label, string Sentence)
{
    /// <summary>What the user can do about a cell that shows a problem.</summary>
    public const string Remedy = "Select it and press Delete (or Delete selected) to remove it from the strip.";

    /// <summary>Reads the loader's error text for the file <paramref name="fileName"/>.</summary>
    public static PhotoProblem Describe(string fileName, string error)
    {
        (string label, string what) = Classify(error);
        return new PhotoProblem(label, $"{fileName} {what} {Remedy}");
    }

    private static (string Label, string What) Classify(string error)
    {
        if (Has(error, "empty data"))
        {
            return ("Empty file", "is an empty file (0 bytes), not a photo.");
        }
        if (Has(error, "larger than the limit"))
        {
            return ("Too large", $"is too large to open: {Trimmed(error)}");
        }
        if (Has(error, "truncated"))
        {
            return ("Incomplete", "is incomplete or broken: part of the photo file is missing or damaged, perhaps an unfinished copy or download.");
        }
        if (Has(error, "not an image"))
        {
            return ("Not a photo", "is not a photo KitLens can open (JPEG or PNG).");
        }
        if (Has(error, "corrupt") || Has(error, "decoded"))
        {
            return ("Damaged", "is damaged and cannot be shown.");
        }
        if (Has(error, "not found"))
        {
            return ("Missing", "is no longer there (moved or deleted).");
        }
        return ("Cannot read", $"cannot be read: {Trimmed(error)}");
    }

    private static bool Has(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);

    private static string Trimmed(string error)
    {
        string text = error.Trim();
        return text.EndsWith('.') ? text : text + ".";
    }
}
