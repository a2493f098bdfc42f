namespace KitLens.Train.Synthesis;

/// <summary>A generated photo as a JPEG with its true parts and the conditions it was made under.</summary>
public sealed record SynthPhoto(byte[] Jpeg, int Width, int Height, IReadOnlyList<TruthPart> Parts, SceneConditions Conditions, string Surface);
