/*
 * Runs the version check against a loopback server and looks at its outcome, its printed output
 * and the request it made. Each served row starts its own server through VersionFiles, hands it to
 * Check and stops it in a finally block. The remaining tests cover a refused connection and the
 * building of the version file address, which need no server.
 */
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Shell.Tests;

public sealed class VersionCheckTests
{
    /// <summary>
    /// Versions are plain decimals, not dotted parts: "1.10" reads as 1.1, which is below 1.9 and
    /// so not newer. A failed check carries no published number.
    /// </summary>
    public static TheoryData<string?, string, VersionCheckOutcome, float?> ServedVersions => new()
    {
        { "1.05", "1.05", VersionCheckOutcome.NotNewer, 1.05f },
        { "1.0", "1.05", VersionCheckOutcome.NotNewer, 1.0f },
        { "1.06\n", "1.05", VersionCheckOutcome.Newer, 1.06f },
        { "1.10", "1.9", VersionCheckOutcome.NotNewer, 1.1f },
        { "1.0b", "1.05", VersionCheckOutcome.Failed, null },
        { "", "1.05", VersionCheckOutcome.Failed, null },
        { null, "1.05", VersionCheckOutcome.Failed, null },
    };

    [Theory]
    [MemberData(nameof(ServedVersions))]
    public void Published_version_is_compared_as_a_number(string? served, string current, VersionCheckOutcome outcome, float? published)
    {
        // A null text starts a server with no apps, so the request gets a 404, while an empty text
        // is a successful reply that fails only when it is parsed.
        LoopbackServer server = VersionFiles.Start(served is null ? [] : new() { ["Kit"] = served });
        try
        {
            Check(server, served, current, outcome, published);
        }
        finally
        {
            VersionFiles.Stop(server);
        }
    }

    private static void Check(LoopbackServer server, string? served, string current, VersionCheckOutcome outcome, float? published)
    {
        string address = VersionCheck.VersionFileAddress(server.BaseUrl, "Kit", out _)!;
        var output = new StringWriter();

        VersionCheckResult result = VersionCheck.Run(address, float.Parse(current, System.Globalization.CultureInfo.InvariantCulture), output);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(published, result.Published);
        // Comparing the whole list also proves that the check sends exactly one request, without a
        // retry, even when it fails.
        Assert.Equal(["/ZipApps/Kit/version.txt"], server.Requests.Select(r => r.PathAndQuery));
        // The output opens with the HTTP status, not the verdict: the "1.0b" row starts with "OK"
        // although its outcome is Failed.
        Assert.StartsWith(served is null ? "Not Found" : "OK", output.ToString());
        // A failure must both return an error and print it; for the other outcomes this condition
        // has to be false.
        Assert.Equal(outcome == VersionCheckOutcome.Failed, result.Error is not null && output.ToString().Contains(result.Error));
    }

    [Fact]
    public void No_server_fails_with_the_connection_error()
    {
        var output = new StringWriter();
        VersionCheckResult result = VersionCheck.Run(LoopbackServer.RefusedUrl("ZipApps/Kit/version.txt"), 1f, output, TimeSpan.FromSeconds(10));
        Assert.Equal(VersionCheckOutcome.Failed, result.Outcome);
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.Contains(result.Error, output.ToString());
    }

    [Theory]
    [InlineData(null, "Kit", null, "no update server")]
    [InlineData("", "Kit", null, "no update server")]
    [InlineData("https://updates.example/", "Kit", "https://updates.example/ZipApps/Kit/version.txt", null)]
    [InlineData("https://updates.example/", "My Kit", "https://updates.example/ZipApps/My%20Kit/version.txt", null)]
    [InlineData("https://updates.example/", "a/b", "https://updates.example/ZipApps/a%2Fb/version.txt", null)]
    [InlineData("https://updates.example/", "..", null, "not an app folder")]
    [InlineData("https://updates.example/", "", null, "not an app folder")]
    [InlineData("https://updates.example", "Kit", null, "ending with a slash")]
    [InlineData("updates/", "Kit", null, "ending with a slash")]
    [InlineData("http://updates.example/", "Kit", null, "must use https")]
    [InlineData("http://127.0.0.1:5/", "Kit", "http://127.0.0.1:5/ZipApps/Kit/version.txt", null)]
    [InlineData("ftp://updates.example/", "Kit", null, "must use https")]
    public void Version_file_address_needs_a_secure_base(string? baseAddress, string folder, string? address, string? error)
    {
        Assert.Equal(address, VersionCheck.VersionFileAddress(baseAddress, folder, out string? why));
        if (error is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.Contains(error, why);
        }
    }
}
