using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KitLens.TestSupport;

/// <summary>
/// A raw server on 127.0.0.1 that answers every connection with a status line announcing more body bytes
/// than it sends, then closes the connection in an orderly way: a server that stops in the middle of a reply.
/// </summary>
public sealed class PartialReplyServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    /// <param name="announcedLength">The Content-Length sent.</param>
    /// <param name="sentLength">How many body bytes really follow before the close.</param>
    public PartialReplyServer(int announcedLength, int sentLength)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(() => ServeAsync(announcedLength, sentLength));
    }

    public int Port { get; }

    public string Url(string relative = "") => $"http://127.0.0.1:{Port}/{relative}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task ServeAsync(int announcedLength, int sentLength)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            using (socket)
            {
                await ReadRequestHeadAsync(socket);
                string head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {announcedLength}\r\n\r\n";
                await socket.SendAsync(Encoding.ASCII.GetBytes(head));
                await socket.SendAsync(new byte[sentLength]);
                socket.Shutdown(SocketShutdown.Send);
                // Let the client read what was sent before the socket goes away.
                byte[] drain = new byte[1024];
                while (await socket.ReceiveAsync(drain) > 0)
                {
                }
            }
        }
    }

    private static async Task ReadRequestHeadAsync(Socket socket)
    {
        var received = new StringBuilder();
        byte[] buffer = new byte[4096];
        while (!received.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await socket.ReceiveAsync(buffer);
            if (read == 0)
            {
                return;
            }
            received.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
    }
}
