using System.Text.Json;
using System.Text.Json.Serialization;

namespace KitLens.Platform.Json;

/// <summary>
/// The serializer's reading of single values, with the record rules' words when a value does not fit: numbers only from
/// JSON numbers (never from strings), whole numbers only in their range, text only from strings.
/// </summary>
internal static class ScalarConverters
{
    public static IReadOnlyList<JsonConverter> All { get; } =
    [
        new Scalar<int>("a 32-bit integer", IsNumber, (ref Utf8JsonReader r, out int v) => r.TryGetInt32(out v)),
        new Scalar<long>("a 64-bit integer", IsNumber, (ref Utf8JsonReader r, out long v) => r.TryGetInt64(out v)),
        new Scalar<double>("a number", IsNumber, (ref Utf8JsonReader r, out double v) => r.TryGetDouble(out v)),
        new Scalar<float>("a number", IsNumber, ReadSingle),
        new Scalar<bool>("true or false", token => token is JsonTokenType.True or JsonTokenType.False, ReadBoolean),
        new Scalar<string>("a string", token => token == JsonTokenType.String, ReadString),
    ];

    private delegate bool ValueReading<T>(ref Utf8JsonReader reader, out T value);

    // Any JSON number fits a float field, as it did a double: the value is rounded to single precision.
    private static bool ReadSingle(ref Utf8JsonReader reader, out float value)
    {
        bool read = reader.TryGetDouble(out double number);
        value = (float)number;
        return read;
    }

    private static bool ReadBoolean(ref Utf8JsonReader reader, out bool value)
    {
        value = reader.GetBoolean();
        return true;
    }

    private static bool ReadString(ref Utf8JsonReader reader, out string value)
    {
        value = reader.GetString()!;
        return true;
    }

    private static bool IsNumber(JsonTokenType token) => token == JsonTokenType.Number;

    private sealed class Scalar<T> : JsonConverter<T>
    {
        private readonly string _expected;
        private readonly Func<JsonTokenType, bool> _accepts;
        private readonly ValueReading<T> _read;

        public Scalar(string expected, Func<JsonTokenType, bool> accepts, ValueReading<T> read)
        {
            _expected = expected;
            _accepts = accepts;
            _read = read;
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (!_accepts(reader.TokenType))
            {
                throw ValueRuleException.Mismatch(_expected, ref reader);
            }
            if (!_read(ref reader, out T value))
            {
                throw ValueRuleException.DoesNotFit(_expected, ref reader);
            }
            return value;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            => throw new NotSupportedException("Records are only read.");
    }
}
