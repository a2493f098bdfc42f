using System.IO.Enumeration;

namespace TARVIKFileBrowser;

/// <summary>
/// Reads one folder for the browser in a single pass over its entries: the visible sub-folders in
/// enumeration order, then the visible top-level files matched pattern by pattern (each pattern keeps
/// the enumeration order, a file is listed once). Patterns ignore letter case on every platform, so
/// "photo.JPG" is a "*.jpg" file. A folder that cannot be read lists nothing and says so.
/// </summary>
internal static class FolderListing
{
    /// <summary>Text shown in the list when the folder exists but cannot be read.</summary>
    public const string UnreadableNote = "This folder cannot be read.";

    /// <summary>Option text that lists every file; options after it are not used.</summary>
    public const string AllFiles = "*.*";

    /// <summary>Option text that lists folders only.</summary>
    public const string FoldersOnly = "*.";

    private static readonly EnumerationOptions Options = new()
    {
        RecurseSubdirectories = false,
        // A folder that may not be listed must fail, so that the browser can say so.
        IgnoreInaccessible = false,
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    /// <summary>
    /// Lists <paramref name="dirPath"/>. With <paramref name="showAllTypes"/> the files of every option up to
    /// and including "*.*" are listed (a "*." option adds nothing); otherwise the selected
    /// <paramref name="filter"/>, split at ",", unless it is "*.".
    /// </summary>
    /// <param name="withDetails">Read every entry's size and modification time during the listing (a sort by them needs all of them).</param>
    /// <returns>False when the folder could not be read; both lists are then empty.</returns>
    public static bool Read(string dirPath, bool showAllTypes, IReadOnlyList<string> options, string filter, List<FileEntry> dirs, List<FileEntry> files, bool withDetails = false)
    {
        dirs.Clear();
        files.Clear();
        List<string> patterns = Patterns(showAllTypes, options, filter);
        var candidates = new List<FileEntry>();
        try
        {
            string basePath = Path.GetFullPath(dirPath);
            if (!Path.EndsInDirectorySeparator(basePath))
            {
                basePath += Path.DirectorySeparatorChar;
            }
            var enumeration = new FileSystemEnumerable<FileEntry>(
                basePath,
                (ref FileSystemEntry entry) => Entry(basePath, ref entry, withDetails),
                Options)
            {
                ShouldIncludePredicate = (ref FileSystemEntry entry) => !IsHidden(ref entry),
            };
            foreach (FileEntry entry in enumeration)
            {
                (entry.IsDirectory ? dirs : candidates).Add(entry);
            }
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or ArgumentException or System.Security.SecurityException)
        {
            dirs.Clear();
            return false;
        }
        AddMatches(candidates, patterns, files);
        return true;
    }

    /// <summary>The file patterns a listing uses, in order, as the type options and the filter give them.</summary>
    public static List<string> Patterns(bool showAllTypes, IReadOnlyList<string> options, string filter)
    {
        var patterns = new List<string>();
        if (showAllTypes)
        {
            foreach (string option in options)
            {
                if (option != FoldersOnly)
                {
                    patterns.Add(option);
                }
                if (option == AllFiles)
                {
                    break;
                }
            }
        }
        else if (filter != FoldersOnly)
        {
            patterns.AddRange(filter.Split(',', StringSplitOptions.TrimEntries));
        }
        return patterns;
    }

    /// <summary>Whether <paramref name="name"/> matches a file-name pattern the way the platform's folder search does.</summary>
    public static bool Matches(string pattern, string name)
    {
        if (pattern.Length == 0)
        {
            return false;
        }
        string expression = FileSystemName.TranslateWin32Expression(pattern);
        return FileSystemName.MatchesWin32Expression(expression, name, ignoreCase: true);
    }

    private static void AddMatches(List<FileEntry> candidates, List<string> patterns, List<FileEntry> files)
    {
        if (candidates.Count == 0 || patterns.Count == 0)
        {
            return;
        }
        bool[] taken = new bool[candidates.Count];
        foreach (string pattern in patterns)
        {
            if (pattern.Length == 0)
            {
                continue;
            }
            string expression = FileSystemName.TranslateWin32Expression(pattern);
            bool everything = expression == "*";
            // "*.png" and the like only ask for an ending; that test is several times cheaper than the matcher.
            string? ending = SimpleEnding(pattern);
            // A type filter names a kind of file: "PHOTO.JPG" from a camera is as much a photo as "photo.jpg".
            const StringComparison comparison = StringComparison.OrdinalIgnoreCase;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (taken[i])
                {
                    continue;
                }
                FileEntry candidate = candidates[i];
                string fullName = candidate.FullName;
                bool match = everything
                    || (ending is not null
                        ? fullName.EndsWith(ending, comparison) && fullName.Length - ending.Length > fullName.LastIndexOf(Path.DirectorySeparatorChar)
                        : FileSystemName.MatchesWin32Expression(expression, fullName.AsSpan(fullName.LastIndexOf(Path.DirectorySeparatorChar) + 1), ignoreCase: true));
                if (match)
                {
                    taken[i] = true;
                    files.Add(candidate);
                }
            }
        }
    }

    private static FileEntry Entry(string basePath, ref FileSystemEntry entry, bool withDetails)
    {
        var item = new FileEntry(string.Concat(basePath.AsSpan(), entry.FileName), AttributesOf(ref entry));
        if (withDetails)
        {
            item.SetDetails(entry.IsDirectory ? 0 : entry.Length, entry.LastWriteTimeUtc.UtcDateTime);
        }
        return item;
    }

    // On Unix-like systems the full attributes cost one status call per entry (most of the listing's time
    // in a large folder); the kind of entry comes with the enumeration and hidden means a leading ".", so
    // only those are read there. Windows hands the attributes over with each entry.
    private static FileAttributes AttributesOf(ref FileSystemEntry entry)
    {
        if (OperatingSystem.IsWindows())
        {
            return entry.Attributes;
        }
        return entry.IsDirectory ? FileAttributes.Directory : FileAttributes.Normal;
    }

    /// <summary>".png" for "*.png" (a star, a dot and no further wildcard), else null.</summary>
    private static string? SimpleEnding(string pattern)
    {
        if (pattern.Length < 3 || pattern[0] != '*' || pattern[1] != '.' || pattern.AsSpan(1).IndexOfAny('*', '?') >= 0)
        {
            return null;
        }
        return pattern[1..];
    }

    private static bool IsHidden(ref FileSystemEntry entry)
    {
        if (OperatingSystem.IsWindows())
        {
            return (entry.Attributes & FileAttributes.Hidden) != 0;
        }
        return entry.FileName.Length > 0 && entry.FileName[0] == '.';
    }
}
