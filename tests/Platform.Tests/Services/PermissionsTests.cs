/*
 * Checks two permission services with the same query and request calls: DesktopPermissions, which
 * holds and grants each permission tried here, and ScriptedPermissions, whose answers a test sets
 * beforehand. Answers come through a callback that receives the permission name and the result.
 * Engine.Log is replaced for the length of each test, because the desktop service reports its
 * grants there.
 */
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Services;

namespace KitLens.Platform.Tests.Services;

public sealed class PermissionsTests : IDisposable
{
    private readonly AppLog _previousLog = Engine.Log;
    private readonly AppLog _log = new();

    public PermissionsTests()
    {
        _log.KeepRecentLines();
        Engine.Log = _log;
    }

    public void Dispose() => Engine.Log = _previousLog;

    [Theory]
    [InlineData(AndroidPermission.Camera)]
    [InlineData(AndroidPermission.WriteExternalStorage)]
    [InlineData(AndroidPermission.ManageExternalStorage)]
    public void The_desktop_holds_every_permission_and_grants_requests_in_the_log(string permission)
    {
        var permissions = new DesktopPermissions();
        // The list is compared straight after the request with no wait, so the callback has to run
        // once, before RequestUserPermission returns.
        var answers = new List<(string, PermissionAnswer)>();

        Assert.True(permissions.HasUserAuthorizedPermission(permission));
        permissions.RequestUserPermission(permission, (name, answer) => answers.Add((name, answer)));

        Assert.Equal([(permission, PermissionAnswer.Granted)], answers);
        Assert.True(_log.RecentLines!.Contains($"Permission {permission} granted"));
    }

    [Fact]
    public void Scripted_permissions_answer_as_set_and_record_every_request()
    {
        var permissions = new ScriptedPermissions();
        // This only sets what a later request will answer; the permission is not held until that
        // request has been made, as the first check below shows.
        permissions.AnswerRequests(AndroidPermission.Camera, PermissionAnswer.Granted);
        var answers = new List<PermissionAnswer>();

        Assert.False(permissions.HasUserAuthorizedPermission(AndroidPermission.Camera));
        permissions.RequestUserPermission(AndroidPermission.Camera, (_, answer) => answers.Add(answer));
        // No answer was set for this permission, so the request is denied and the permission stays
        // unheld.
        permissions.RequestUserPermission(AndroidPermission.WriteExternalStorage, (_, answer) => answers.Add(answer));

        Assert.Equal([PermissionAnswer.Granted, PermissionAnswer.Denied], answers);
        Assert.True(permissions.HasUserAuthorizedPermission(AndroidPermission.Camera));
        Assert.False(permissions.HasUserAuthorizedPermission(AndroidPermission.WriteExternalStorage));
        // Requests lists granted and denied ones alike, in the order they were made.
        Assert.Equal([AndroidPermission.Camera, AndroidPermission.WriteExternalStorage], permissions.Requests);
    }
}
