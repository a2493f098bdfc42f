namespace KitLens.Platform.Json;

/// <summary>JSON text that is not valid JSON, or not of the shape the record type expects. The message says what and where.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message, string path, Exception? inner = null)
        : base(message, inner)
    {
        Path = path;
    }

    /// <summary>Where the problem is, as a JSON path such as "$.data[0].partsDetected" ("$" is the whole text).</summary>
    public string Path { get; }
}
