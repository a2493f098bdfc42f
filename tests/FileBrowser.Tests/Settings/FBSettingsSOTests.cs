/*
 * Tests what FBSettingsSO does beyond holding values: joining the extension filters into one
 * string, and CheckCustomFolder, which may create a folder, make it the default path and ask for
 * storage permissions. The folder tests compare defaultPath with the host's PersistentDataPath and
 * look at the real disk. Failures and granted permissions are observed through the host's log
 * lines.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Services;

namespace TARVIKFileBrowser.Tests.Settings;

public sealed class FBSettingsSOTests
{
    /// <summary>
    /// An entry may itself hold several patterns; it is passed through unsplit, so "*.jpg,*.jpeg"
    /// and "*.png" give three patterns in the result.
    /// </summary>
    [Theory]
    [InlineData(new[] { "*.*" }, "*.*")]
    [InlineData(new[] { "*.png", "*.jpg" }, "*.png,*.jpg")]
    [InlineData(new[] { "*.jpg,*.jpeg", "*.png" }, "*.jpg,*.jpeg,*.png")]
    public void ExtensionsJoinWithCommas(string[] entries, string expected)
        => Assert.Equal(expected, new FBSettingsSO { fileExtensions = entries.ToList() }.ReturnFileExtensionsString());

    /// <summary>
    /// A new settings object starts with no extensions, and joining none throws instead of
    /// returning an empty filter.
    /// </summary>
    [Fact]
    public void NoExtensionsIsAnError()
        => Assert.Throws<InvalidOperationException>(() => new FBSettingsSO().ReturnFileExtensionsString());

    [Fact]
    public void APersistentCustomFolderIsCreatedOnceAndStaysTheDefault()
    {
        using var host = new TestHost(320, 200);
        string persistent = host.TestServices.Application.PersistentDataPath;
        var settings = new FBSettingsSO { folderForCustom = 3, customFolder = "Photos", defaultPath = "/designer" };
        string expected = persistent + "/Photos";

        settings.CheckCustomFolder();
        Assert.Equal(expected, settings.defaultPath);
        Assert.True(Directory.Exists(expected));
        // The path must be built from the base folder again, not from the current defaultPath, or
        // this call would end in "/Photos/Photos".
        settings.CheckCustomFolder();
        Assert.Equal(expected, settings.defaultPath);
    }

    /// <summary>
    /// Code 3 selects the persistent data folder in the tests around this one; these values select
    /// no base, so customFolder is ignored.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void OtherCodesKeepTheDesignersPathAndCreateNothing(int code)
    {
        using var host = new TestHost(320, 200);
        string persistent = host.TestServices.Application.PersistentDataPath;
        var settings = new FBSettingsSO { folderForCustom = code, customFolder = "Photos", defaultPath = "/designer" };

        settings.CheckCustomFolder();

        Assert.Equal("/designer", settings.defaultPath);
        Assert.False(Directory.Exists(Path.Combine(persistent, "Photos")));
    }

    [Fact]
    public void AnEmptyCustomNameUsesTheBaseFolderItself()
    {
        using var host = new TestHost(320, 200);
        // customFolder keeps its initial value here, and the expected path has no separator added
        // at its end.
        var settings = new FBSettingsSO { folderForCustom = 3 };
        settings.CheckCustomFolder();
        Assert.Equal(host.TestServices.Application.PersistentDataPath, settings.defaultPath);
    }

    [Fact]
    public void ACustomFolderThatCannotBeMadeLeavesTheDefault()
    {
        using var host = new TestHost(320, 200);
        string persistent = host.TestServices.Application.PersistentDataPath;
        // A plain file named "blocked" cannot have a subfolder, so creating "blocked/inner" fails.
        // defaultPath may therefore change only after the folder exists, and the failure is logged
        // instead of thrown.
        File.WriteAllText(Path.Combine(persistent, "blocked"), "a file in the way");
        var settings = new FBSettingsSO { folderForCustom = 3, customFolder = "blocked/inner", defaultPath = "/designer" };

        settings.CheckCustomFolder();

        Assert.Equal("/designer", settings.defaultPath);
        Assert.True(host.LogLines.Contains("Custom folder cannot be created"));
    }

    [Fact]
    public void StoragePermissionsAreAskedForWithoutWaiting()
    {
        using var host = new TestHost(320, 200);
        var permissions = (ScriptedPermissions)host.TestServices.Permissions;

        // Permissions are requested even though no custom folder is configured. The call returns
        // with both requests unanswered, hence no "is ok" line yet.
        new FBSettingsSO().CheckCustomFolder();
        Assert.Equal(new[] { AndroidPermission.WriteExternalStorage, AndroidPermission.ManageExternalStorage }, permissions.Requests);
        Assert.False(host.LogLines.Contains("is ok"));

        permissions.Grant(AndroidPermission.WriteExternalStorage);
        permissions.Grant(AndroidPermission.ManageExternalStorage);
        // A second settings object sees the grants, so the request count stays at 2 and the log
        // reports success.
        new FBSettingsSO().CheckCustomFolder();
        Assert.Equal(2, permissions.Requests.Count);
        Assert.True(host.LogLines.Contains("android.permission.MANAGE_EXTERNAL_STORAGE is ok"));
    }
}
