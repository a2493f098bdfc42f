using System.Text.Json;

namespace KitLens.DetectionService.Api;

/// <summary>The serializer settings of every reply; key names come from the records' attributes.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.General)
    {
        WriteIndented = false,
    };
}
