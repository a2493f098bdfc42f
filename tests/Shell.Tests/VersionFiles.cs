using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Shell.Tests;

/// <summary>An update server on the loopback address: "ZipApps/{app}/version.txt" for each app given, 404 for the rest.</summary>
internal static class VersionFiles
{
    public static Task<LoopbackServer> StartAsync(Dictionary<string, string> versions) =>
        LoopbackServer.StartAsync(app => app.MapGet("/ZipApps/{folder}/version.txt", (string folder) =>
            versions.TryGetValue(folder, out string? text) ? Results.Text(text) : Results.NotFound()));
}
