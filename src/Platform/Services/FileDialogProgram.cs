/*
 * Builds command lines for a zenity or kdialog file dialog and reads the answer from its output.
 * Find picks the installed program, and IsZenity then decides which argument syntax OpenArguments
 * and SaveArguments produce. The caller runs the program at Path with those arguments and passes
 * the finished output to ChosenPath.
 */
namespace KitLens.Platform.Services;

/// <summary>The desktop's file dialogs through zenity or kdialog, whichever is installed (zenity first).</summary>
internal sealed class FileDialogProgram
{
    private FileDialogProgram(string path, bool isZenity)
    {
        Path = path;
        IsZenity = isZenity;
    }

    public string Path { get; }

    public bool IsZenity { get; }

    /// <summary>
    /// Null when neither program is located, so callers need a fallback.
    /// </summary>
    public static FileDialogProgram? Find(Func<string, string?> locate)
    {
        if (locate("zenity") is { } zenity)
        {
            return new FileDialogProgram(zenity, isZenity: true);
        }
        return locate("kdialog") is { } kdialog ? new FileDialogProgram(kdialog, isZenity: false) : null;
    }

    public IReadOnlyList<string> OpenArguments(IReadOnlyList<string> fileTypes, string startFolder)
    {
        // Both cases are listed so that PNG files match as well as png: "png" gives "*.png" and
        // "*.PNG". Distinct drops the twin of a type without letters, such as "001". Empty and "*"
        // entries add no pattern, and no patterns at all means any file.
        string[] patterns = fileTypes.Where(type => type.Length > 0 && type != "*")
            .SelectMany(type => new[] { $"*.{type.ToLowerInvariant()}", $"*.{type.ToUpperInvariant()}" })
            .Distinct(StringComparer.Ordinal)
            .ToArray();
        string label = patterns.Length == 0 ? "All files" : string.Join(", ", fileTypes.Select(type => type.ToUpperInvariant())) + " files";
        string joined = patterns.Length == 0 ? "*" : string.Join(' ', patterns);
        if (IsZenity)
        {
            // For "png" the filter reads "PNG files | *.png *.PNG", label first.
            return ["--file-selection", "--title=Pick a file", $"--filename={EnsureTrailingSeparator(startFolder)}", $"--file-filter={label} | {joined}"];
        }
        // kdialog takes the patterns first and the label after the bar, the reverse of zenity.
        return ["--title", "Pick a file", "--getopenfilename", startFolder, $"{joined}|{label}"];
    }

    public IReadOnlyList<string> SaveArguments(string suggestedPath)
    {
        if (IsZenity)
        {
            return ["--file-selection", "--save", "--title=Export file", $"--filename={suggestedPath}"];
        }
        return ["--title", "Export file", "--getsavefilename", suggestedPath];
    }

    /// <summary>The chosen path from a finished dialog, or null for a cancel or failure.</summary>
    public static string? ChosenPath(ProgramOutput? output)
    {
        if (output is null || output.ExitCode != 0)
        {
            return null;
        }
        // Only the line break that ends the output is cut, since spaces can belong to the file
        // name.
        string path = output.StandardOutput.TrimEnd('\r', '\n');
        return path.Length == 0 ? null : path;
    }

    /// <summary>
    /// Without the final separator zenity would take the last folder name as a file to preselect in
    /// its parent.
    /// </summary>
    private static string EnsureTrailingSeparator(string folder)
        => folder.EndsWith(System.IO.Path.DirectorySeparatorChar) ? folder : folder + System.IO.Path.DirectorySeparatorChar;
}
