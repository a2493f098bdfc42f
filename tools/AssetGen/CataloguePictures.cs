using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>The part pictures the app ships, one PNG per part, named after the part.</summary>
public static class CataloguePictures
{
    /// <summary>
    /// Redraws the pictures the app ships, one per PNG already in <paramref name="folder"/> that names a
    /// catalogue part. The app draws every other part's picture when it is first asked for, so the
    /// shipped set stays small however large the catalogue grows.
    /// </summary>
    /// <returns>How many pictures were written.</returns>
    public static int WriteShipped(PartCatalogue catalogue, string folder)
    {
        int written = 0;
        foreach (string file in Directory.GetFiles(folder, "*.png"))
        {
            CataloguePart? part = catalogue.Find(Path.GetFileNameWithoutExtension(file));
            if (part is not null)
            {
                File.WriteAllBytes(file, PartPicture.RenderPng(part));
                written++;
            }
        }

        return written;
    }
}
