/// <summary>
/// The names under which the strip's photos are uploaded: each photo's file name, made unique where two photos
/// from different folders share one ("a.jpg", "a (2).jpg"), so each finds its own results in the reply.
/// </summary>
public static class UploadNames
{
    public static Dictionary<ThumbnailData, string> For(IReadOnlyList<ThumbnailData> entries)
    {
        var taken = new HashSet<string>(entries.Select(e => e.fileName.Trim()), StringComparer.OrdinalIgnoreCase);
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new Dictionary<ThumbnailData, string>(ReferenceEqualityComparer.Instance);
        foreach (ThumbnailData entry in entries)
        {
            string name = entry.fileName.Trim();
            if (!used.Add(name))
            {
                name = FreeName(name, taken, used);
                used.Add(name);
            }
            names[entry] = name;
        }
        return names;
    }

    private static string FreeName(string name, HashSet<string> taken, HashSet<string> used)
    {
        string stem = Path.GetFileNameWithoutExtension(name);
        string extension = Path.GetExtension(name);
        for (int n = 2; ; n++)
        {
            string candidate = $"{stem} ({n}){extension}";
            if (!taken.Contains(candidate) && !used.Contains(candidate))
            {
                return candidate;
            }
        }
    }
}
