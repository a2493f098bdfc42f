/*
 * Checks how the embedded service picks its address: a free port when the preferred one is taken,
 * and loopback only. Each test starts a service on a folder of its own and stops it at the end of
 * the method, before Dispose deletes that folder.
 */
using System.Net;
using System.Net.Sockets;
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Hosting;

public sealed class EmbeddedDetectionServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kitlens-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_taken_preferred_port_falls_back_to_a_free_loopback_port()
    {
        // Port 0 lets the system choose a free port; the listener holds it until the test ends.
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        int taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
        await using EmbeddedDetectionService service = await EmbeddedDetectionService.StartAsync(_folder, taken);

        Assert.NotEqual(taken, service.Port);
        Assert.Equal($"http://127.0.0.1:{service.Port}/", service.BaseUrl);
        using HttpClient client = ServiceFixture.NewClient(service);
        string photos = await client.GetStringAsync(service.BaseUrl + "photos");
        // A fresh folder has no stored photos, so the list is empty.
        Assert.Equal("[]", photos);
        Assert.True(File.Exists(Path.Combine(_folder, "detections.db")));
    }

    [Fact]
    public async Task The_service_listens_on_loopback_only()
    {
        await using EmbeddedDetectionService service = await EmbeddedDetectionService.StartAsync(_folder, 0);
        IPAddress? outward = Dns.GetHostAddresses(Dns.GetHostName())
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // A machine with no outward IPv4 address has nothing to try, and the test passes without a
        // check.
        if (outward is null)
        {
            return;
        }

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await Assert.ThrowsAsync<SocketException>(async () => await socket.ConnectAsync(outward, service.Port));
    }
}
