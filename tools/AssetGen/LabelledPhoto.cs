namespace KitLens.AssetGen;

/// <summary>A generated photo with the true box (fractions, y down) and name of every part in it.</summary>
public sealed record LabelledPhoto(string FileName, byte[] Jpeg, int Width, int Height, IReadOnlyList<TruthBox> Truth);
