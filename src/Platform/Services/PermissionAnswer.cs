namespace KitLens.Platform.Services;

/// <summary>The answer to a permission question; its name is what the app logs.</summary>
public enum PermissionAnswer
{
    Denied = 0,
    Granted = 1,

    /// <summary>Not decided yet: the user will be asked.</summary>
    ShouldAsk = 2,
}
