using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>
/// Permissions for tests: none is held until granted; each request is recorded and answered at once with
/// the answer set for that permission (<see cref="PermissionAnswer.Denied"/> unless set). A granted answer
/// makes the permission held.
/// </summary>
public sealed class ScriptedPermissions : IPermissions
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PermissionAnswer> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    /// <summary>Every permission requested, in order.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public void Grant(string permission) => _held.Add(permission);

    public void Revoke(string permission) => _held.Remove(permission);

    /// <summary>Sets how requests for <paramref name="permission"/> are answered.</summary>
    public void AnswerRequests(string permission, PermissionAnswer answer) => _answers[permission] = answer;

    public bool HasUserAuthorizedPermission(string permission) => _held.Contains(permission);

    public void RequestUserPermission(string permission, Action<string, PermissionAnswer>? onAnswer = null)
    {
        ArgumentNullException.ThrowIfNull(permission);
        _requests.Add(permission);
        PermissionAnswer answer = _answers.GetValueOrDefault(permission, PermissionAnswer.Denied);
        if (answer == PermissionAnswer.Granted)
        {
            _held.Add(permission);
        }
        onAnswer?.Invoke(permission, answer);
    }
}
