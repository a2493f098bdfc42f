namespace KitLens.Platform.UI;

/// <summary>The bundled typefaces a <see cref="Text"/> can use.</summary>
public enum FontFace
{
    /// <summary>Inter: Latin, Greek and Cyrillic text.</summary>
    Inter,

    /// <summary>The Material Design icon font; write icons with the code points in <see cref="Icons"/>.</summary>
    Icons,
}
