/*
 * Checks the device queries of Util against a TestHost whose TestApplication is given a model and
 * platform before each query, so the result does not depend on the machine that runs the tests.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Services;
using TarvikCommon;

namespace KitLens.Common.Tests.Utilities;

public sealed class DeviceQueryTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The match is case-sensitive: "iPhone12,1" becomes "iPhone", while "iphone12,1" comes back
    /// whole, as does an empty model.
    /// </summary>
    [Theory]
    [InlineData("iPhone12,1", "iPhone")]
    [InlineData("iPad8,1", "iPad")]
    [InlineData("iphone12,1", "iphone12,1")]
    [InlineData("Pixel 7 (Google)", "Pixel 7 (Google)")]
    [InlineData("", "")]
    public void GetDeviceName_reduces_only_iPhone_and_iPad_models_to_their_family(string model, string expected)
    {
        _host.TestServices.TestApplication.DeviceModel = model;

        Assert.Equal(expected, Util.GetDeviceName());
    }

    /// <summary>
    /// The platform alone decides: "iPad" on MacOS gives false, "TV box" on Android gives true.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Tablet", true)]
    [InlineData(RuntimePlatform.Android, "TV box", true)]
    [InlineData(RuntimePlatform.IOS, "iPad8,1", true)]
    [InlineData(RuntimePlatform.Linux, "ThinkPad", false)]
    [InlineData(RuntimePlatform.Windows, "Surface touch", false)]
    [InlineData(RuntimePlatform.MacOS, "iPad", false)]
    public void IsTouchDevice_follows_the_build_platform_not_the_device(RuntimePlatform platform, string model, bool expected)
    {
        _host.TestServices.TestApplication.Platform = platform;
        _host.TestServices.TestApplication.DeviceModel = model;

        Assert.Equal(expected, Util.IsTouchDevice());
    }
}
