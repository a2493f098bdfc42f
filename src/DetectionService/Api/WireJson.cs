using System.Text.Json;

namespace KitLens.DetectionService.Api;

/// <summary>The serializer settings of every reply: the reply records are fields named as their keys.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.General)
    {
        IncludeFields = true,
        WriteIndented = false,
    };
}
