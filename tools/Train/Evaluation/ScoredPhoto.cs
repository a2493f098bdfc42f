using KitLens.Train.Synthesis;

namespace KitLens.Train.Evaluation;

/// <summary>What a model found in one photo beside the photo's truth (boxes in photo pixels) and conditions.</summary>
public sealed record ScoredPhoto(IReadOnlyList<ScoredBox> Found, IReadOnlyList<TruthPart> Truth, int Width, int Height, SceneConditions Conditions);
