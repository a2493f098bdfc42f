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

    /// <summary>
    /// A server that answers every version request with <paramref name="text"/> only once <paramref name="release"/>
    /// completes or 5 seconds have passed, and sets <paramref name="answered"/> just before it answers.
    /// </summary>
    public static LoopbackServer StartSlow(string text, Task release, ManualResetEventSlim answered) =>
        Task.Run(() => LoopbackServer.StartAsync(app => app.MapGet("/ZipApps/{folder}/version.txt", async () =>
        {
            await Task.WhenAny(release, Task.Delay(TimeSpan.FromSeconds(5)));
            answered.Set();
            return Results.Text(text);
        }))).GetAwaiter().GetResult();

    public static void Stop(LoopbackServer server) => Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
}
