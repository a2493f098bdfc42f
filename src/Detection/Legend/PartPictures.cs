using KitLens.Platform;
using KitLens.Platform.Media;

/// <summary>
/// Pictures of the parts the layout ships no picture for. The app installs a <see cref="Source"/> at
/// start-up that draws the picture of any catalogue part by name; a picture is drawn when first asked
/// for and kept for the run (the most recently used <see cref="Capacity"/> of them), so the app need not
/// carry a picture file for each of the catalogue's thousands of parts. Each host keeps its own. Main thread only.
/// </summary>
public static class PartPictures
{
    /// <summary>How many drawn pictures are kept; the least recently used goes first.</summary>
    public const int Capacity = 96;

    private static readonly HostLocal<Pictures> s_pictures = new(() => new());

    /// <summary>
    /// Draws the picture of the part with the given name (as the service reports it), or gives null for
    /// a name it does not know. Setting it forgets every picture drawn so far.
    /// </summary>
    public static Func<string, Sprite?>? Source
    {
        get => s_pictures.Value.Source;
        set => s_pictures.Value = new Pictures { Source = value };
    }

    /// <summary>
    /// The drawn picture of <paramref name="partName"/>, matched in any letter case; null without a
    /// source, for an empty name, or for a name the source does not know. A name is drawn once, also
    /// when it turned out unknown.
    /// </summary>
    public static Sprite? Find(string? partName)
    {
        Pictures pictures = s_pictures.Value;
        if (pictures.Source is null || string.IsNullOrWhiteSpace(partName))
        {
            return null;
        }

        string key = partName.Trim().ToLowerInvariant();
        if (pictures.ByName.TryGetValue(key, out LinkedListNode<(string Key, Sprite? Picture)>? node))
        {
            pictures.Recent.Remove(node);
            pictures.Recent.AddFirst(node);
            return node.Value.Picture;
        }

        Sprite? picture = pictures.Source(key);
        pictures.ByName[key] = pictures.Recent.AddFirst((key, picture));
        if (pictures.Recent.Count > Capacity)
        {
            pictures.ByName.Remove(pictures.Recent.Last!.Value.Key);
            pictures.Recent.RemoveLast();
        }

        return picture;
    }

    /// <summary>One run's source and the pictures it drew, most recently used first.</summary>
    private sealed class Pictures
    {
        public Func<string, Sprite?>? Source { get; init; }

        public Dictionary<string, LinkedListNode<(string Key, Sprite? Picture)>> ByName { get; } = new(StringComparer.Ordinal);

        public LinkedList<(string Key, Sprite? Picture)> Recent { get; } = new();
    }
}
