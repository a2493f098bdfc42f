using System.IO.Compression;
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Photographed surfaces from two Debian packages (gimp-data's patterns and sweethome3d's floor and
/// wall textures). A fixed part of them is held out: training never sees those, the held-out score
/// uses only them. Without the packages the library is empty and scenes use procedural surfaces only.
/// </summary>
public sealed class TextureLibrary
{
    public const string GimpPatterns = "/usr/share/gimp/2.0/patterns";
    public const string SweetHomeJar = "/usr/share/sweethome3d/sweethome3d.jar";
    public const string Packages = "gimp-data sweethome3d";

    private const string JarTextures = "com/eteks/sweethome3d/io/resources/textures/";

    /// <summary>The textures kept for scoring: wood, stone, tiles, paper and leather that training never sees.</summary>
    public static readonly IReadOnlySet<string> HeldOutNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "Wood/walnut", "Wood/parque2", "Wood/corkboard", "Stone/marble2", "Stone/granite1", "Stone/slate",
        "Paper/crinklepaper", "Animal/leather", "woodenFloor", "greyTile", "blackAndWhiteTiles", "pavingStone",
        "stoneTiles", "beigeTile",
    };

    private TextureLibrary(IReadOnlyList<NamedTexture> training, IReadOnlyList<NamedTexture> heldOut)
    {
        Training = training;
        HeldOut = heldOut;
    }

    /// <summary>No photographed surfaces: procedural ones only, the same on every machine.</summary>
    public static TextureLibrary None { get; } = new([], []);

    public IReadOnlyList<NamedTexture> Training { get; }

    public IReadOnlyList<NamedTexture> HeldOut { get; }

    public bool IsComplete => Training.Count > 0 && HeldOut.Count > 0;

    public static TextureLibrary Load()
    {
        var all = new List<NamedTexture>();
        if (Directory.Exists(GimpPatterns))
        {
            foreach (string file in Directory.EnumerateFiles(GimpPatterns, "*.pat", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string name = Path.ChangeExtension(Path.GetRelativePath(GimpPatterns, file), null).Replace('\\', '/');
                try
                {
                    all.Add(new NamedTexture(name, GimpPattern.Read(File.ReadAllBytes(file))));
                }
                catch (InvalidDataException)
                {
                    // A pattern we cannot read is simply not used.
                }
            }
        }

        if (File.Exists(SweetHomeJar))
        {
            using ZipArchive jar = ZipFile.OpenRead(SweetHomeJar);
            foreach (ZipArchiveEntry entry in jar.Entries.Where(e => e.FullName.StartsWith(JarTextures, StringComparison.Ordinal) && e.Name.EndsWith(".jpg", StringComparison.Ordinal)).OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                using Stream stream = entry.Open();
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                SKBitmap? bitmap = SKBitmap.Decode(memory.ToArray());
                if (bitmap is not null)
                {
                    all.Add(new NamedTexture(Path.GetFileNameWithoutExtension(entry.Name), bitmap));
                }
            }
        }

        return new TextureLibrary(
            all.Where(t => !HeldOutNames.Contains(t.Name)).ToList(),
            all.Where(t => HeldOutNames.Contains(t.Name)).ToList());
    }
}
