using KitLens.DetectionService.Catalogue;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.App.Startup;

/// <summary>Draws a catalogue part's picture by the part's name, for the pictures the app does not ship.</summary>
public sealed class CataloguePictureSource
{
    private readonly PartCatalogue _catalogue;

    public CataloguePictureSource(PartCatalogue catalogue) => _catalogue = catalogue;

    /// <summary>The part's picture, named after the part; null for a name the catalogue does not know.</summary>
    public Sprite? Draw(string partName)
    {
        CataloguePart? part = _catalogue.Find(partName.Trim().ToLowerInvariant());
        if (part is null)
        {
            return null;
        }

        Texture2D texture = Texture2D.Decode(PartPicture.RenderPng(part), mipChain: false);
        texture.Name = part.Name;
        texture.WrapMode = TextureWrapMode.Clamp;
        Sprite picture = Sprite.CreateWhole(texture, new Vector2(0.5f, 0.5f));
        picture.Name = part.Name;
        return picture;
    }
}
