using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace KitLens.Platform.Json;

/// <summary>
/// Reads JSON text into plain record types by field name, with System.Text.Json:
/// <list type="bullet">
/// <item>a key fills the public field (or settable property) of exactly its name, else one whose name differs only in letter case;</item>
/// <item>keys without a field are ignored; a missing key leaves the field at the value the record's constructor gave it;</item>
/// <item>text fields take JSON strings, and JSON null leaves them without text (null); JSON null leaves a nested record or a
/// list at its initial value;</item>
/// <item><c>int</c> takes whole numbers that fit 32 bits; <c>long</c> 64 bits; <c>double</c> and <c>float</c> any number; <c>bool</c> true or false;
/// enums their underlying whole number; <see cref="List{T}"/> and arrays a JSON array.</item>
/// </list>
/// Any other shape, and invalid JSON, throws <see cref="JsonRecordException"/> and gives no partial record.
/// Stateless and safe on any thread.
/// </summary>
public static class JsonRecordReader
{
    private const int MaxDepth = 64;

    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Reads one JSON object into a new <typeparamref name="T"/>. Empty or blank text, and JSON null, give null (no record).</summary>
    public static T? ReadObject<T>(string? text)
        where T : class
        => (T?)Read(text, typeof(T));

    /// <summary>Reads a top-level JSON array of objects into a list, in order. Empty or blank text, and JSON null, give null.</summary>
    public static List<T>? ReadArray<T>(string? text)
        => (List<T>?)Read(text, typeof(List<T>));

    /// <summary>Reads <paramref name="text"/> as a value of <paramref name="type"/> (a record type, a list or an array).</summary>
    public static object? Read(string? text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        CheckSyntax(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (!RecordConverterFactory.IsRecord(type) && !ValueShape.IsCollection(type))
        {
            throw new ArgumentException($"{type.Name} is neither a record type nor a list.", nameof(type));
        }
        try
        {
            ValueShape.CheckCollection(ref reader, type);
            return JsonSerializer.Deserialize(ref reader, type, Options);
        }
        catch (JsonException failure)
        {
            throw ValueRuleException.ToRecordException(failure);
        }
    }

    // The whole text is checked first, so that invalid JSON (trailing text included) is told apart from JSON of the
    // wrong shape, and no record is built from a text that turns out broken further on.
    private static void CheckSyntax(byte[] utf8)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException exception)
        {
            string where = exception.LineNumber is { } line
                ? $" at line {line + 1}, position {(exception.BytePositionInLine ?? 0) + 1}"
                : string.Empty;
            throw new JsonRecordException($"Text is not valid JSON{where}.", "$", exception);
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            MaxDepth = MaxDepth,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.Converters.Add(new RecordConverterFactory());
        foreach (JsonConverter converter in ScalarConverters.All)
        {
            options.Converters.Add(converter);
        }
        options.MakeReadOnly();
        return options;
    }
}
