namespace KitLens.Platform.Services;

/// <summary>The desktop has no runtime permissions: every one is held, and a request is granted and logged.</summary>
public sealed class DesktopPermissions : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission, Action<string, PermissionAnswer>? onAnswer = null)
    {
        ArgumentNullException.ThrowIfNull(permission);
        Engine.Log.Info($"Permission {permission} granted (the desktop has no runtime permissions)");
        onAnswer?.Invoke(permission, PermissionAnswer.Granted);
    }
}
