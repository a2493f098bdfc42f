using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;

namespace KitLens.Detection.Tests.Support;

/// <summary>
/// A <see cref="LoopbackServer"/> started and stopped synchronously on the thread pool, so a test that also
/// holds a headless host never awaits on the host's main-thread context. Start it before the host and
/// dispose it after the host.
/// </summary>
public sealed class BlockingServer : IDisposable
{
    private BlockingServer(LoopbackServer server)
    {
        Server = server;
    }

    public LoopbackServer Server { get; }

    public static BlockingServer Start(Action<WebApplication> map) =>
        new(Task.Run(() => LoopbackServer.StartAsync(map)).GetAwaiter().GetResult());

    public void Dispose() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
