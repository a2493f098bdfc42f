namespace KitLens.Platform.Services;

/// <summary>Runtime permissions by their Android names (<see cref="AndroidPermission"/>). Main thread.</summary>
public interface IPermissions
{
    /// <summary>Whether the app holds <paramref name="permission"/> now.</summary>
    public bool HasUserAuthorizedPermission(string permission);

    /// <summary>
    /// Asks the user for <paramref name="permission"/>. The answer, if wanted, comes once through
    /// <paramref name="onAnswer"/> on the main thread (possibly before this call returns).
    /// </summary>
    public void RequestUserPermission(string permission, Action<string, PermissionAnswer>? onAnswer = null);
}
