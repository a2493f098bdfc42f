namespace KitLens.Train.Synthesis;

/// <summary>
/// A generated photo as a JPEG with its true parts, the boxes of the things on it that are not parts,
/// and the conditions it was made under.
/// </summary>
public sealed record SynthPhoto(byte[] Jpeg, int Width, int Height, IReadOnlyList<TruthPart> Parts, IReadOnlyList<ClutterBox> Clutter, SceneConditions Conditions, string Surface);
