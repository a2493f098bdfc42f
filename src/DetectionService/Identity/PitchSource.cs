namespace KitLens.DetectionService.Identity;

/// <summary>What a photo's stud pitch was measured from, most trusted first.</summary>
public enum PitchSource
{
    /// <summary>The period of the stud grid on the parts' tops.</summary>
    Studs,

    /// <summary>The parts' sides, as whole numbers of one pitch (no studs were seen, e.g. only tiles).</summary>
    Edges,

    /// <summary>Nothing to measure: the configured number of studs across the photo.</summary>
    Assumed,
}
