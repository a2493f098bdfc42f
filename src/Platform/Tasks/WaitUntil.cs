namespace KitLens.Platform.Tasks;

/// <summary>Yield this to resume in the first frame in which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IPendingOperation
{
    public bool IsDone => condition();
}
