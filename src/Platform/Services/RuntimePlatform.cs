namespace KitLens.Platform.Services;

/// <summary>The platform the app runs on.</summary>
public enum RuntimePlatform
{
    Linux = 0,
    Windows = 1,
    MacOS = 2,
    Android = 3,
    IOS = 4,
    Web = 5,
}
