namespace KitLens.Train.Synthesis;

/// <summary>The conditions a photo is scored under: surface, how parts lie, view and distance.</summary>
/// <param name="Textured">The surface has grain, weave, lines, tiles or a photographed texture (else plain).</param>
/// <param name="Touching">Parts touch each other or lie in small heaps (else they lie apart).</param>
/// <param name="Tilted">The camera looks at a slant of 12 to 40 degrees (else almost straight down).</param>
/// <param name="Near">15 to 40 studs fit across the photo's long side (else 40 to 100).</param>
public sealed record SceneConditions(bool Textured, bool Touching, bool Tilted, bool Near);
