using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>A share sheet for tests: records each request and answers it at once with <see cref="Result"/> and <see cref="ChosenApp"/>.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> _requests = new();

    public ShareResult Result { get; set; } = ShareResult.Shared;

    public string ChosenApp { get; set; } = "test.share";

    public IReadOnlyList<ShareRequest> Requests => _requests;

    public void ShareFile(string filePath, string? mimeType, string subject, string title, Action<ShareResult, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        _requests.Add(new ShareRequest(filePath, mimeType, subject, title));
        onResult(Result, ChosenApp);
    }
}

/// <summary>One recorded share request.</summary>
public sealed record ShareRequest(string FilePath, string? MimeType, string Subject, string Title);
