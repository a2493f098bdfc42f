namespace KitLens.Platform.Tasks;

/// <summary>Yield this to resume once this many unscaled seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
