/*
 * Starts one loopback server whose fixed routes give loader tests good, oddly encoded, broken and
 * missing replies. xUnit awaits InitializeAsync before the tests that use the fixture and
 * DisposeAsync after them, so Server is ready inside a test.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

using KitLens.TestSupport;

namespace KitLens.Common.Tests.Support;

/// <summary>
/// One loopback server for the loader tests: a 640 x 480 PNG, a text in Latin-1, a 404 with a body, and a
/// 200 reply that is not an image.
/// </summary>
public sealed class LoaderServerFixture : IAsyncLifetime
{
    public const string NotFoundBody = "<html>no such page</html>";
    public const string LatinText = "Grüße aus dem Kasten";

    private LoopbackServer? _server;

    /// <summary>
    /// Throws when read before InitializeAsync has finished, rather than handing out null.
    /// </summary>
    public LoopbackServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        // Encoded once and captured by the route, so repeated requests get the same bytes.
        byte[] png = TestImages.Png(640, 480);
        _server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/photo.png", () => Results.Bytes(png, "image/png"));
            app.MapGet("/latin.txt", () => Results.Bytes(Encoding.Latin1.GetBytes(LatinText), "text/plain; charset=iso-8859-1"));
            // UTF-8 bytes under a content type that names no charset, unlike the Latin-1 route.
            app.MapGet("/plain.txt", () => Results.Bytes(Encoding.UTF8.GetBytes("kit ✓"), "text/plain"));
            app.MapGet("/broken.png", () => Results.Bytes(Encoding.ASCII.GetBytes("this is not a picture"), "image/png"));
            app.MapGet("/missing", () => Results.Text(NotFoundBody, "text/html", Encoding.UTF8, StatusCodes.Status404NotFound));
        });
    }

    public async Task DisposeAsync()
    {
        // The field is still null if starting the server failed.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
