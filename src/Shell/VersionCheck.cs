using KitLens.Platform.Net;

namespace KitLens.Shell;

/// <summary>What the update server said about the published version.</summary>
public enum VersionCheckOutcome
{
    /// <summary>The published version is greater than the running one.</summary>
    Newer,

    /// <summary>The published version is equal or smaller.</summary>
    NotNewer,

    /// <summary>No answer, an error status, an unreadable body or a body that is not a number.</summary>
    Failed,
}

/// <summary>The result of one version request.</summary>
/// <param name="Outcome">What to do next.</param>
/// <param name="Published">The published version when it could be read, else null.</param>
/// <param name="Error">Why the check failed, or null.</param>
public sealed record VersionCheckResult(VersionCheckOutcome Outcome, float? Published, string? Error);

/// <summary>
/// The update checker's request: a blocking GET of base address + "ZipApps/" + app folder + "/version.txt"
/// with the user's default credentials, read as one number and compared with the running version.
/// </summary>
public static class VersionCheck
{
    /// <summary>
    /// The version file's address, or null with <paramref name="error"/> set when the base address is not an
    /// absolute address ending with a slash, or is plain http to anything but this machine, or when the app
    /// folder is empty, "." or "..". The app folder comes from the executable's path, so it is escaped rather
    /// than allowed to add or climb path segments.
    /// </summary>
    public static string? VersionFileAddress(string? baseAddress, string appFolder, out string? error)
    {
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            error = "no update server is configured";
            return null;
        }
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out Uri? uri) || !baseAddress.EndsWith('/'))
        {
            error = $"the update server address \"{baseAddress}\" is not an absolute address ending with a slash";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            error = $"the update server address \"{baseAddress}\" must use https";
            return null;
        }
        if (appFolder is "" or "." or "..")
        {
            error = $"\"{appFolder}\" is not an app folder name";
            return null;
        }
        error = null;
        return baseAddress + "ZipApps/" + Uri.EscapeDataString(appFolder) + "/version.txt";
    }

    /// <summary>
    /// Sends the request and blocks until the server has answered or failed. The status description of any
    /// reply that arrives is written to <paramref name="output"/>; so is the error of a failed check.
    /// </summary>
    public static VersionCheckResult Run(string address, float currentVersion, TextWriter output, TimeSpan? timeout = null)
    {
        try
        {
            using BlockingHttpResponse response = BlockingHttp.Get(address, timeout);
            output.WriteLine(response.StatusDescription);
            response.EnsureSuccess();
            string body = response.ReadBodyText();
            if (!PublishedVersion.TryParse(body, out float published))
            {
                return Fail(output, $"The version file at {address} does not hold a number: \"{Shorten(body)}\"");
            }
            return new VersionCheckResult(
                PublishedVersion.IsNewer(published, currentVersion) ? VersionCheckOutcome.Newer : VersionCheckOutcome.NotNewer,
                published,
                null);
        }
        catch (BlockingHttpException exception)
        {
            return Fail(output, exception.Message);
        }
    }

    private static VersionCheckResult Fail(TextWriter output, string error)
    {
        output.WriteLine(error);
        return new VersionCheckResult(VersionCheckOutcome.Failed, null, error);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
