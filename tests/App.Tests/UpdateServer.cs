using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.App.Tests;

/// <summary>
/// An update server on the loopback address that publishes one app's version file. It starts and stops off the
/// calling thread, because a host's main-thread context runs its continuations only inside frames.
/// </summary>
internal static class UpdateServer
{
    public static LoopbackServer Start(string appFolder, string version) =>
        Task.Run(() => LoopbackServer.StartAsync(app => app.MapGet("/ZipApps/{folder}/version.txt", (string folder) =>
            folder == appFolder ? Results.Text(version) : Results.NotFound()))).GetAwaiter().GetResult();

    public static void Stop(LoopbackServer server) => Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
}
