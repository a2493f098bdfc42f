using System.Globalization;
using System.Text.Json;

namespace KitLens.DetectionService.Catalogue;

/// <summary>
/// The part catalogue shared by the service and the app: the kit's palette, the shapes it makes, and
/// every part (each shape in each colour). Loaded once from "Catalogue/parts.json" beside the assembly;
/// immutable afterwards.
/// </summary>
/// <remarks>
/// The file lists colours and shapes, not parts: a part is named "{shape key}_{colour key}"
/// ("brick_2x4_dark_grey") and numbered shape index x <see cref="ClassesPerShape"/> + colour index + 1,
/// so names and class numbers stay the same as long as the file only grows at the end of its lists.
/// </remarks>
public sealed class PartCatalogue
{
    /// <summary>Relative location of the catalogue file in the build output.</summary>
    public const string RelativePath = "Catalogue/parts.json";

    /// <summary>Room for colours per shape in the class numbers.</summary>
    public const int ClassesPerShape = 100;

    private readonly Dictionary<string, CataloguePart> _byName;
    private readonly Dictionary<(PartShape, CatalogueColour), CataloguePart> _byShapeAndColour;

    private PartCatalogue(double studPitchMm, IReadOnlyList<CatalogueColour> colours, IReadOnlyList<PartShape> shapes, IReadOnlyList<CataloguePart> parts)
    {
        StudPitchMm = studPitchMm;
        Colours = colours;
        Shapes = shapes;
        Parts = parts;
        _byName = parts.ToDictionary(p => p.Name, StringComparer.Ordinal);
        _byShapeAndColour = parts.ToDictionary(p => (p.Shape, p.Colour));
    }

    /// <summary>Distance between stud centres in millimetres.</summary>
    public double StudPitchMm { get; }

    /// <summary>The palette, in file order: solid colours and transparent ones.</summary>
    public IReadOnlyList<CatalogueColour> Colours { get; }

    /// <summary>Every shape, in file order.</summary>
    public IReadOnlyList<PartShape> Shapes { get; }

    /// <summary>Every part: each shape in each colour, shape by shape.</summary>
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

    /// <summary>The part of the given shape and colour; both must come from this catalogue.</summary>
    public CataloguePart Find(PartShape shape, CatalogueColour colour) => _byShapeAndColour[(shape, colour)];

    /// <summary>A colour by its name ("dark grey").</summary>
    public CatalogueColour? FindColour(string name) => Colours.FirstOrDefault(c => c.Name == name);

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

        List<CatalogueColour> colours = ParseColours(root, source);
        List<PartShape> shapes = ParseShapes(root, heights, source);
        if (shapes.Count == 0 || colours.Count == 0)
        {
            throw Invalid(source, "the catalogue lists no parts");
        }

        var parts = new List<CataloguePart>(shapes.Count * colours.Count);
        for (int s = 0; s < shapes.Count; s++)
        {
            for (int c = 0; c < colours.Count; c++)
            {
                PartShape shape = shapes[s];
                CatalogueColour colour = colours[c];
                parts.Add(new CataloguePart(
                    $"{shape.Key}_{colour.Key}",
                    s * ClassesPerShape + c + 1,
                    shape,
                    colour,
                    $"{shape.Label}, {colour.Name}"));
            }
        }

        return new PartCatalogue(pitch, colours, shapes, parts);
    }

    private static List<CatalogueColour> ParseColours(JsonElement root, string source)
    {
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

            if (name.Length == 0 || name != name.Trim().ToLowerInvariant() || name.Contains('_'))
            {
                throw Invalid(source, $"colour name '{name}' must be lower-case words without underscores");
            }

            if (colours.Any(c => c.Name == name))
            {
                throw Invalid(source, $"colour '{name}' appears twice");
            }

            bool transparent = element.TryGetProperty("transparent", out JsonElement flag) && flag.GetBoolean();
            colours.Add(new CatalogueColour(name, (byte)(value >> 16), (byte)(value >> 8), (byte)value, transparent));
        }

        if (colours.Count > ClassesPerShape)
        {
            throw Invalid(source, $"at most {ClassesPerShape} colours fit the class numbers");
        }

        return colours;
    }

    private static List<PartShape> ParseShapes(JsonElement root, Dictionary<string, int> heights, string source)
    {
        var shapes = new List<PartShape>();
        foreach (JsonElement element in root.GetProperty("shapes").EnumerateArray())
        {
            string kind = element.GetProperty("kind").GetString() ?? "";
            if (!heights.TryGetValue(kind, out int height))
            {
                throw Invalid(source, $"a shape has unknown kind '{kind}'");
            }

            int width = element.GetProperty("width").GetInt32();
            bool round = element.TryGetProperty("round", out JsonElement roundFlag) && roundFlag.GetBoolean();
            int? studRows = element.TryGetProperty("studRows", out JsonElement rows) ? rows.GetInt32() : null;
            foreach (JsonElement lengthElement in element.GetProperty("lengths").EnumerateArray())
            {
                int length = lengthElement.GetInt32();
                if (width < 1 || length < width)
                {
                    throw Invalid(source, $"{kind} {width} x {length} must have 1 <= width <= length");
                }

                int studs = kind == "tile" ? 0 : studRows is int r ? Math.Min(r, length) * width : width * length;
                var shape = new PartShape(kind, width, length, round, studs, height);
                if (shapes.Any(s => s.Key == shape.Key))
                {
                    throw Invalid(source, $"shape '{shape.Key}' appears twice");
                }

                shapes.Add(shape);
            }
        }

        return shapes;
    }

    private static InvalidDataException Invalid(string source, string problem) =>
        new($"Part catalogue '{source}': {problem}.");
}
