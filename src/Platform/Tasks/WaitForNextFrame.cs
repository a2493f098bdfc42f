namespace KitLens.Platform.Tasks;

/// <summary>Yield this (or null) to resume in the next frame.</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}
