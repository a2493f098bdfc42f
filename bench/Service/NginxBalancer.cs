/*
 * Runs an nginx process with a generated configuration in its own temporary folder, so that
 * benchmarks can send requests to several service instances through one address. StartAsync writes
 * the folder and configuration, starts the process and returns only once a health request through
 * nginx succeeds. The caller then uses BaseUrl and must dispose the balancer, which stops nginx
 * and deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace KitLens.Bench.Service;

/// <summary>
/// Debian's nginx in front of service instances on loopback, configured as docs/scaling.md shows
/// (least connections, keep-alive to the instances, bodies buffered in memory). For benchmarks only.
/// </summary>
public sealed class NginxBalancer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private NginxBalancer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    public static async Task<NginxBalancer> StartAsync(IEnumerable<string> instanceUrls)
    {
        string nginx = File.Exists("/usr/sbin/nginx")
            ? "/usr/sbin/nginx"
            : throw new InvalidOperationException("nginx is not installed: apt-get install -y nginx-light");
        // The random name keeps balancers that run at the same time out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "kitlens-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "body"));
        Directory.CreateDirectory(Path.Combine(folder, "proxy"));
        // The mode is set after creation because the process's umask can strip bits from a new
        // directory. The parent folder is included since workers must pass through it to reach the
        // two below.
        foreach (string dir in new[] { folder, Path.Combine(folder, "body"), Path.Combine(folder, "proxy") })
        {
            // Workers run as nobody when the master is root.
            File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);
        }

        int port = FreePort();
        // Authority keeps only host and port, since an upstream server entry takes no scheme or
        // path.
        string servers = string.Concat(instanceUrls.Select(u => $"        server {new Uri(u).Authority} max_fails=1 fail_timeout=5s;\n"));
        // With two dollar signs, single braces stay nginx blocks and double braces insert values.
        // "daemon off" keeps nginx in the foreground, so the started process is the master that is
        // later watched and killed. HTTP/1.1 with an empty Connection header is what lets nginx
        // reuse connections to the instances, and keepalive has to follow least_conn.
        string config = $$"""
            worker_processes 2;
            daemon off;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                client_max_body_size 256m;
                client_body_buffer_size 16m;
                upstream detection {
                    least_conn;
            {{servers}}        keepalive 64;
                }
                server {
                    listen 127.0.0.1:{{port}};
                    location / {
                        proxy_pass http://detection;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $http_host;
                        proxy_read_timeout 300s;
                        proxy_next_upstream error timeout;
                    }
                }
            }
            """;
        string configPath = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(configPath, config);
        // Standard error is redirected so that WaitUntilReadyAsync can put nginx's own message in
        // the exception if it exits early; redirection requires UseShellExecute to be false.
        var start = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("-p");
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(configPath);
        Process process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var balancer = new NginxBalancer(process, folder, port);
        await balancer.WaitUntilReadyAsync();
        return balancer;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // The workers are children of the master, so the whole tree is killed.
            _process.Kill(entireProcessTree: true);
        }

        // Waits for the exit before the folder is deleted, as nginx keeps its logs and temporary
        // files there.
        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task WaitUntilReadyAsync()
    {
        using var client = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        // Up to 100 tries with 100 ms between them, so about 10 seconds plus the time of the
        // requests. The health path is proxied, so success means that nginx listens and an
        // instance answers; an error status is retried like a refused connection.
        for (int attempt = 0; attempt < 100; attempt++)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + await _process.StandardError.ReadToEndAsync());
            }

            try
            {
                using HttpResponseMessage response = await client.GetAsync("health/ready");
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"nginx on {BaseUrl} never reported ready"));
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is closed on return so
    /// that nginx can bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
