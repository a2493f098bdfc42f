using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Shell.Tests;

/// <summary>
/// An update server on the loopback address: "ZipApps/{app}/version.txt" for each app given, 404 for the rest.
/// It starts and stops off the calling thread, because a host's main-thread context only runs its
/// continuations inside frames.
/// </summary>
internal static class VersionFiles
{
    public static LoopbackServer Start(Dictionary<string, string> versions) =>
        Task.Run(() => LoopbackServer.StartAsync(app => app.MapGet("/ZipApps/{folder}/version.txt", (string folder) =>
            versions.TryGetValue(folder, out string? text) ? Results.Text(text) : Results.NotFound()))).GetAwaiter().GetResult();

    public static void Stop(LoopbackServer server) => Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
}
