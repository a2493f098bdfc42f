using KitLens.Platform.Net;

namespace KitLens.Platform.Tests.Net;

internal static class RequestPolling
{
    /// <summary>Polls as the frame loop would, until the request is done (bounded so a fault cannot hang the run).</summary>
    public static WebRequest SendAndWait(this WebRequest request)
    {
        request.Send();
        return request.WaitUntilDone();
    }

    public static WebRequest WaitUntilDone(this WebRequest request)
    {
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60));
        Assert.True(request.IsDone, $"{request} did not finish");
        return request;
    }
}
