namespace KitLens.Train.Evaluation;

/// <summary>
/// One way of reading boxes off the head's maps, to be scored: the overlap above which two boxes count
/// as one part, the overlap above which a weaker box is averaged into the kept one (1: never) and how
/// much those raise the kept one's score (<see cref="Support"/>, 0: not at all).
/// </summary>
internal sealed record DecoderSetting(double SameBoxOverlap, double FuseOverlap)
{
    public double Support { get; init; }

    public override string ToString() =>
        (FuseOverlap < 1 ? $"one box per part above IoU {SameBoxOverlap}, boxes above IoU {FuseOverlap} averaged" : $"one box per part above IoU {SameBoxOverlap}") + (Support > 0 ? $", support {Support}" : "");
}
