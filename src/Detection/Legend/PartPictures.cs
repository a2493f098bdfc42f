using KitLens.Platform.Media;

/// <summary>
/// Pictures of the parts the layout ships no picture for. The app installs a <see cref="Source"/> at
/// start-up that draws the picture of any catalogue part by name; a picture is drawn when first asked
/// for and kept for the run (the most recently used <see cref="Capacity"/> of them), so the app need not
/// carry a picture file for each of the catalogue's thousands of parts. Main thread only.
/// </summary>
public static class PartPictures
{
    /// <summary>How many drawn pictures are kept; the least recently used goes first.</summary>
    public const int Capacity = 96;

    private static readonly Dictionary<string, LinkedListNode<(string Key, Sprite? Picture)>> s_byName = new(StringComparer.Ordinal);
    private static readonly LinkedList<(string Key, Sprite? Picture)> s_recent = new();
    private static Func<string, Sprite?>? s_source;

    /// <summary>
    /// Draws the picture of the part with the given name (as the service reports it), or gives null for
    /// a name it does not know. Setting it forgets every picture drawn so far.
    /// </summary>
    public static Func<string, Sprite?>? Source
    {
        get => s_source;
        set
        {
            s_source = value;
            s_byName.Clear();
            s_recent.Clear();
        }
    }

    /// <summary>
    /// The drawn picture of <paramref name="partName"/>, matched in any letter case; null without a
    /// source, for an empty name, or for a name the source does not know. A name is drawn once, also
    /// when it turned out unknown.
    /// </summary>
    public static Sprite? Find(string? partName)
    {
        if (s_source is null || string.IsNullOrWhiteSpace(partName))
        {
            return null;
        }

        string key = partName.Trim().ToLowerInvariant();
        if (s_byName.TryGetValue(key, out LinkedListNode<(string Key, Sprite? Picture)>? node))
        {
            s_recent.Remove(node);
            s_recent.AddFirst(node);
            return node.Value.Picture;
        }

        Sprite? picture = s_source(key);
        s_byName[key] = s_recent.AddFirst((key, picture));
        if (s_recent.Count > Capacity)
        {
            s_byName.Remove(s_recent.Last!.Value.Key);
            s_recent.RemoveLast();
        }

        return picture;
    }
}
