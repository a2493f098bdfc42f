using KitLens.Train.Evaluation;

namespace KitLens.Bench.Service;

/// <summary>One model's held-out figures: overall and for each side of each condition.</summary>
public sealed record ModelFigures(string ModelKey, AccuracyFigures Overall, IReadOnlyList<(string Condition, AccuracyFigures Figures)> ByCondition)
{
    /// <summary>The condition with the lowest AP50.</summary>
    public (string Condition, AccuracyFigures Figures) Weakest => ByCondition.MinBy(c => c.Figures.Ap50);
}
