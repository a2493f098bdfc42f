namespace KitLens.Train.Training;

/// <summary>
/// How one training run goes: how many of the set's photos it takes, the time its epochs may fill, the
/// peak learning rate and the head it goes on from (empty: from nothing).
/// </summary>
internal sealed record TrainingRun(int Count, TimeSpan Budget, float LearningRate, string From);
