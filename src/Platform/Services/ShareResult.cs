namespace KitLens.Platform.Services;

/// <summary>What came of a share; its name is what the app logs.</summary>
public enum ShareResult
{
    /// <summary>The sheet was shown; whether the user shared is not known.</summary>
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}
