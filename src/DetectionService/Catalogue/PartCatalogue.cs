using System.Globalization;
using System.Text.Json;

namespace KitLens.DetectionService.Catalogue;

/// <summary>
/// The part catalogue shared by the service and the app: every part the detector can name, with shape,
/// size and colour. Loaded once from "Catalogue/parts.json" beside the assembly; immutable afterwards.
/// </summary>
public sealed class PartCatalogue
{
    /// <summary>Relative location of the catalogue file in the build output.</summary>
    public const string RelativePath = "Catalogue/parts.json";

    private readonly Dictionary<string, CataloguePart> _byName;

    private PartCatalogue(double studPitchMm, IReadOnlyList<CatalogueColour> colours, IReadOnlyList<CataloguePart> parts)
    {
        StudPitchMm = studPitchMm;
        Colours = colours;
        Parts = parts;
        _byName = parts.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    /// <summary>Distance between stud centres in millimetres.</summary>
    public double StudPitchMm { get; }

    /// <summary>Every colour the catalogue uses, in file order.</summary>
    public IReadOnlyList<CatalogueColour> Colours { get; }

    /// <summary>Every part, in file order.</summary>
    public IReadOnlyList<CataloguePart> Parts { get; }

    /// <summary>The default catalogue file beside the running assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>Loads the catalogue from <see cref="DefaultPath"/>.</summary>
    public static PartCatalogue LoadDefault() => Load(DefaultPath);

    /// <summary>Loads and validates a catalogue file; throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static PartCatalogue Load(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Parse(stream, path);
    }

    /// <summary>Looks a part up by its exact name.</summary>
    public CataloguePart? Find(string name) => _byName.GetValueOrDefault(name);

    internal static PartCatalogue Parse(Stream stream, string source)
    {
        using JsonDocument document = JsonDocument.Parse(stream);
        JsonElement root = document.RootElement;
        double pitch = root.GetProperty("studPitchMm").GetDouble();

        var heights = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty height in root.GetProperty("heights").EnumerateObject())
        {
            heights[height.Name] = height.Value.GetInt32();
        }

        var colours = new List<CatalogueColour>();
        foreach (JsonElement element in root.GetProperty("colours").EnumerateArray())
        {
            string name = element.GetProperty("name").GetString() ?? throw Invalid(source, "a colour has no name");
            string rgb = element.GetProperty("rgb").GetString() ?? "";
            if (rgb.Length != 7 || rgb[0] != '#'
                || !int.TryParse(rgb.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int value))
            {
                throw Invalid(source, $"colour '{name}' has no #RRGGBB value");
            }

            colours.Add(new CatalogueColour(name, (byte)(value >> 16), (byte)(value >> 8), (byte)value));
        }

        var parts = new List<CataloguePart>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement element in root.GetProperty("parts").EnumerateArray())
        {
            string name = element.GetProperty("name").GetString() ?? throw Invalid(source, "a part has no name");
            string kind = element.GetProperty("kind").GetString() ?? "";
            string colourName = element.GetProperty("colour").GetString() ?? "";
            CatalogueColour colour = colours.FirstOrDefault(c => c.Name == colourName)
                ?? throw Invalid(source, $"part '{name}' uses unknown colour '{colourName}'");
            if (!heights.TryGetValue(kind, out int height))
            {
                throw Invalid(source, $"part '{name}' has unknown kind '{kind}'");
            }

            int width = element.GetProperty("width").GetInt32();
            int length = element.GetProperty("length").GetInt32();
            if (width < 1 || length < width)
            {
                throw Invalid(source, $"part '{name}' must have 1 <= width <= length");
            }

            if (!names.Add(name))
            {
                throw Invalid(source, $"part name '{name}' appears twice");
            }

            parts.Add(new CataloguePart(
                name,
                element.GetProperty("partClass").GetInt32(),
                kind,
                width,
                length,
                colour,
                element.TryGetProperty("description", out JsonElement description) ? description.GetString() ?? name : name,
                height));
        }

        if (parts.Count == 0)
        {
            throw Invalid(source, "the catalogue lists no parts");
        }

        return new PartCatalogue(pitch, colours, parts);
    }

    private static InvalidDataException Invalid(string source, string problem) =>
        new($"Part catalogue '{source}': {problem}.");
}
