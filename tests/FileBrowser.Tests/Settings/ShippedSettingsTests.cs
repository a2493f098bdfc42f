/*
 * Loads the settings files the app ships through LayoutContent and checks the values that the
 * browser's photo loading and icon lookup rest on. A changed name, filter or channel in those
 * assets fails here.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Settings;

public sealed class ShippedSettingsTests
{
    [Theory]
    [InlineData("loadPC", FileBrowserPlatform.PC)]
    [InlineData("loadMobile", FileBrowserPlatform.MOBILE)]
    public void ThePhotoSettingsLoadForPhotosOnOneChannel(string name, FileBrowserPlatform platform)
    {
        using var host = new TestHost(320, 200);
        var content = new LayoutContent(AppAssets.Root, [typeof(FileBrowser).Assembly]);

        FBSettingsSO settings = content.Settings.Get<FBSettingsSO>(name);

        Assert.Equal(platform, settings.platformSelected);
        Assert.Equal(FileBrowserOpenOptions.LOAD, settings.openOptions);
        Assert.Equal("*.jpg,*.jpeg,*.png", settings.ReturnFileExtensionsString());
        // Same instance, not just equal: a listener on this channel hears a choice made with
        // either settings object.
        Assert.Same(content.Settings.Get<FBEvent>("Photo Chosen"), settings.MyEvent);
        // Single also fails if the picker bookmark is missing or listed twice.
        BookMark picker = settings.bookMarkList.MarkList.Single(b => b.Type == BookMark.SpecialMark.iOSPath);
        Assert.Equal("%ios%", picker.Path);
        Assert.StartsWith("System", picker.Label);
    }

    [Fact]
    public void TheIconSetNamesEveryIconAfterItsExtension()
    {
        using var host = new TestHost(320, 200);
        var content = new LayoutContent(AppAssets.Root, [typeof(FileBrowser).Assembly]);
        FBItems items = content.Settings.Get<FBItems>("FBItems");
        Assert.NotNull(items.m_FileIcon);
        Assert.NotNull(items.m_DirectoryIcon);
        // The comparison includes the order, so adding or moving an icon in the asset means
        // updating this list.
        Assert.Equal(new[] { "png", "jpg", "jpeg", "txt", "zqa", "zqb", "zqc", "zqd", "zqe", "zqf" }, items.icons.Select(i => i.Name));
    }
}
