using System.Text.Json;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Layout;

/// <summary>
/// The app's pictures: every image file under the picture folder (any depth) is a <see cref="Sprite"/>
/// named after its file name without the extension. A side file "name.border.json" beside an image
/// gives its border for sliced drawing ({"left", "bottom", "right", "top"} in pixels) and may give
/// "pixelsPerUnit" and "pivot" ([x, y]). Each picture is decoded once, on first use, and kept for the
/// run. Safe on any thread.
/// </summary>
public sealed class PictureLibrary
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];
    private readonly object _gate = new();
    private readonly NamedFileIndex _files;
    private readonly Dictionary<string, Sprite> _loaded = new(StringComparer.Ordinal);

    public PictureLibrary(string folder)
    {
        _files = new NamedFileIndex(folder, ImageExtensions);
    }

    public string Folder => _files.Folder;

    /// <summary>Names of the picture files found, and of pictures added in code.</summary>
    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate)
            {
                return _files.Names.Union(_loaded.Keys).ToArray();
            }
        }
    }

    /// <summary>Adds a picture made in code under <paramref name="name"/>, replacing a file of that name.</summary>
    public void Add(string name, Sprite sprite)
    {
        lock (_gate)
        {
            sprite.Name = name;
            _loaded[name] = sprite;
        }
    }

    /// <summary>The picture called <paramref name="name"/> (a name, or a path under the folder without the extension).</summary>
    /// <exception cref="KeyNotFoundException">No such picture, or the name is ambiguous.</exception>
    /// <exception cref="ImageDecodeException">The image file cannot be decoded.</exception>
    /// <exception cref="InvalidDataException">The border file is malformed or does not fit the image.</exception>
    public Sprite Get(string name)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(name, out Sprite? sprite))
            {
                return sprite;
            }
            string file = _files.Find(name, out string error) ?? throw new KeyNotFoundException($"missing picture: {error}");
            sprite = Load(file);
            sprite.Name = Path.GetFileNameWithoutExtension(file);
            _loaded[name] = sprite;
            return sprite;
        }
    }

    private static Sprite Load(string file)
    {
        Texture2D texture = Texture2D.Decode(File.ReadAllBytes(file), mipChain: false);
        texture.Name = Path.GetFileNameWithoutExtension(file);
        var border = SpriteBorder.None;
        var pivot = Vector2.Half;
        float pixelsPerUnit = 100f;
        string sideFile = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileNameWithoutExtension(file) + ".border.json");
        if (File.Exists(sideFile))
        {
            (border, pivot, pixelsPerUnit) = ReadSideFile(sideFile);
        }
        try
        {
            return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, 0, SpriteMeshType.FullRect, border);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"{sideFile}: {ex.Message}", ex);
        }
    }

    private static (SpriteBorder Border, Vector2 Pivot, float PixelsPerUnit) ReadSideFile(string sideFile)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(sideFile), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{sideFile}: expected a JSON object");
            }
            float Side(string key) => root.TryGetProperty(key, out JsonElement value) ? value.GetSingle() : 0f;
            var border = new SpriteBorder(Side("left"), Side("bottom"), Side("right"), Side("top"));
            var pivot = Vector2.Half;
            if (root.TryGetProperty("pivot", out JsonElement pivotElement))
            {
                pivot = new Vector2(pivotElement[0].GetSingle(), pivotElement[1].GetSingle());
            }
            float pixelsPerUnit = root.TryGetProperty("pixelsPerUnit", out JsonElement ppu) ? ppu.GetSingle() : 100f;
            return (border, pivot, pixelsPerUnit);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{sideFile}: malformed border file: {ex.Message}", ex);
        }
    }
}
