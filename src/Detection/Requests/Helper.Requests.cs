using System.Collections;
using System.Text;
using KitLens.Platform;
using KitLens.Platform.Net;
using KitLens.Platform.Services;

/// <summary>Shared operations of the detection client: requests, image helpers and the hierarchy helper.</summary>
public static partial class Helper
{
    public const string ApiMediaType = "application/vnd.api+json";

    /// <summary>The percent-encoded zero-width space that is stripped from every address.</summary>
    public const string EncodedZeroWidthSpace = "%E2%80%8B";

    /// <summary>
    /// A general request to the service, as a frame-stepped task: nothing is sent until the task starts.
    /// The finish callback gets the reply text at index 0, then the caller's items, on the main thread;
    /// <paramref name="status"/>, when given, holds the reply's status by then.
    /// </summary>
    public static IEnumerator ApiRequest(ApiRequestID requestID, string url, Action<List<object>> callbackOnFinish,
        List<object>? passData, string postData, List<string>? getData, ReplyStatus? status = null)
    {
        byte[] body = Encoding.UTF8.GetBytes(postData ?? string.Empty);
        WebRequest request = requestID switch
        {
            ApiRequestID.GET => new WebRequest(getData is null ? url : url + EscapeQuery("?" + string.Join("&", getData)), "GET"),
            ApiRequestID.POST => new WebRequest(url, "POST"),
            ApiRequestID.PATCH => new WebRequest(url, "PATCH"),
            _ => new WebRequest(url, "DELETE"),
        };
        using (request)
        {
            StripZeroWidthSpace(request);
            request.SetRequestHeader("Accept", ApiMediaType);
            request.SetRequestHeader("Content-Type", ApiMediaType);
            SetServiceKey(request);
            LogAddressInDesignMode(request);
            if (body.Length > 0)
            {
                request.SetBody(body, ApiMediaType);
            }
            request.Send();
            yield return request;
            if (status is not null)
            {
                status.Code = request.ResponseCode;
                status.Result = request.Result;
                status.Error = request.Error;
            }
            Complete(request, callbackOnFinish, passData);
        }
    }

    /// <summary>
    /// Uploads a multipart form as a frame-stepped task. While waiting, the progress callback gets the upload
    /// progress once after every frame, the last time in the frame the request completes.
    /// </summary>
    public static IEnumerator ApiRequestForm(MultipartForm form, string uploadURL, Action<List<object>> callbackOnFinish,
        List<object>? passData, Action<float>? callbackOnProgress)
    {
        using var request = new WebRequest(uploadURL, "POST");
        request.SetForm(form);
        StripZeroWidthSpace(request);
        LogAddressInDesignMode(request);
        request.SetRequestHeader("Accept", ApiMediaType);
        SetServiceKey(request);
        request.Send();
        do
        {
            yield return null;
            callbackOnProgress?.Invoke(request.UploadProgress);
        }
        while (!request.IsDone);
        Complete(request, callbackOnFinish, passData);
    }

    /// <summary>
    /// Percent-encodes every character that may not stand in an address: spaces, non-ASCII characters (as
    /// their UTF-8 bytes), the percent sign and other unsafe marks; reserved delimiters stay.
    /// </summary>
    public static string EscapeQuery(string query)
    {
        var escaped = new StringBuilder(query.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(query))
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=".Contains(c)))
            {
                escaped.Append(c);
            }
            else
            {
                escaped.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return escaped.ToString();
    }

    /// <summary>Adds the service's key, when one is set, so that the service knows the request comes from this app.</summary>
    internal static void SetServiceKey(WebRequest request)
    {
        if (!string.IsNullOrEmpty(DetectionSettings.serviceApiKey))
        {
            request.SetRequestHeader("Authorization", "Bearer " + DetectionSettings.serviceApiKey);
        }
    }

    private static void StripZeroWidthSpace(WebRequest request)
    {
        string address = request.Url;
        if (address.Contains(EncodedZeroWidthSpace, StringComparison.OrdinalIgnoreCase))
        {
            request.Url = address.Replace(EncodedZeroWidthSpace, string.Empty, StringComparison.OrdinalIgnoreCase);
        }
    }

    private static void LogAddressInDesignMode(WebRequest request)
    {
        if (Engine.IsRunning && Engine.Services.Application.IsDesignMode)
        {
            Engine.Log.Info("API REQUEST URL :: -->" + request.Url + "<--");
        }
    }

    private static void Complete(WebRequest request, Action<List<object>> callbackOnFinish, List<object>? passData)
    {
        if (request.Result == RequestResult.ConnectionError)
        {
            Engine.Log.Info("NetworkError: " + request.Error);
        }
        string reply = Encoding.UTF8.GetString(request.ReplyBytes);
        List<object> data = passData ?? new List<object>();
        data.Insert(0, reply);
        callbackOnFinish(data);
    }
}
