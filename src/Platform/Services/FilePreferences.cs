using System.Text.Json;
using System.Text.Json.Nodes;

namespace KitLens.Platform.Services;

/// <summary>
/// Preferences persisted as one JSON file ({"ints": {...}, "strings": {...}}). <see cref="Save"/> writes a
/// temporary file beside it, flushes it to the disk and renames it over the old one, so a crash at any point
/// leaves a complete file. A file that cannot be read is reported in the log and the store starts empty;
/// the next save replaces it.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>Opens the store at <paramref name="filePath"/>, loading it if it exists.</summary>
    public FilePreferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public override void Save()
    {
        base.Save();
        var ints = new JsonObject();
        var strings = new JsonObject();
        foreach ((string key, object value) in Values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            if (value is int number)
            {
                ints[key] = number;
            }
            else
            {
                strings[key] = (string)value;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["strings"] = strings };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });

        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string temporary = FilePath + TemporarySuffix;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, FilePath, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllBytes(FilePath));
            if (root is not JsonObject rootObject)
            {
                throw new JsonException("the file does not hold a JSON object");
            }
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            if (rootObject["ints"] is JsonObject ints)
            {
                foreach ((string key, JsonNode? node) in ints)
                {
                    loaded[key] = node?.GetValue<int>() ?? throw new JsonException($"integer '{key}' is null");
                }
            }
            if (rootObject["strings"] is JsonObject strings)
            {
                foreach ((string key, JsonNode? node) in strings)
                {
                    loaded[key] = node?.GetValue<string>() ?? throw new JsonException($"string '{key}' is null");
                }
            }
            foreach ((string key, object value) in loaded)
            {
                Values[key] = value;
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Preferences file {FilePath} cannot be read ({exception.Message}); starting with empty preferences");
            Values.Clear();
        }
    }
}
