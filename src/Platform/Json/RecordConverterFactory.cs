using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace KitLens.Platform.Json;

/// <summary>
/// Makes the converter of every record type: the serializer's own contract (public fields and settable properties,
/// the parameterless constructor) with the record key rule on top, an exact name first, then one that differs in case.
/// </summary>
internal sealed class RecordConverterFactory : JsonConverterFactory
{
    // The plain contract of a type, without this factory: what members it has and how to create it.
    private static readonly JsonSerializerOptions ContractOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static bool IsRecord(Type type)
        => type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
            && Contract(type).Kind == JsonTypeInfoKind.Object;

    public override bool CanConvert(Type typeToConvert) => IsRecord(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(RecordConverter<>).MakeGenericType(typeToConvert), Contract(typeToConvert))!;

    private static JsonTypeInfo Contract(Type type) => ContractOptions.GetTypeInfo(type);

    private sealed class RecordConverter<T> : JsonConverter<T>
        where T : class
    {
        private readonly Func<object> _create;
        private readonly Dictionary<string, JsonPropertyInfo> _exact = new(StringComparer.Ordinal);
        private readonly Dictionary<string, JsonPropertyInfo> _ignoringCase = new(StringComparer.OrdinalIgnoreCase);

        public RecordConverter(JsonTypeInfo contract)
        {
            _create = contract.CreateObject!;
            IEnumerable<JsonPropertyInfo> settable = contract.Properties
                .Where(member => member.Set is not null)
                .OrderBy(member => (member.AttributeProvider as MemberInfo)?.MetadataToken ?? 0);
            foreach (JsonPropertyInfo member in settable)
            {
                _exact.TryAdd(member.Name, member);
                // The first declared member wins when two names differ only in case.
                _ignoringCase.TryAdd(member.Name, member);
            }
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw ValueRuleException.Mismatch($"a JSON object for {typeof(T).Name}", ref reader);
            }
            object record = _create();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                JsonPropertyInfo? member = Find(key);
                if (member is null)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType == JsonTokenType.Null && KeepsInitialOnNull(member.PropertyType))
                {
                    continue;
                }
                member.Set!(record, ReadMember(ref reader, member, key, options));
            }
            return (T)record;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            => throw new NotSupportedException("Records are only read.");

        private static object? ReadMember(ref Utf8JsonReader reader, JsonPropertyInfo member, string key, JsonSerializerOptions options)
        {
            try
            {
                ValueShape.CheckCollection(ref reader, member.PropertyType);
                return JsonSerializer.Deserialize(ref reader, member.PropertyType, options);
            }
            catch (JsonException failure)
            {
                throw ValueRuleException.Under("." + key, failure);
            }
        }

        // JSON null leaves a list or a nested record as the constructor made it (an empty list stays a list); a text
        // field takes it as no text, and a number refuses it.
        private static bool KeepsInitialOnNull(Type type) => !type.IsValueType && type != typeof(string);

        private JsonPropertyInfo? Find(string key)
            => _exact.TryGetValue(key, out JsonPropertyInfo? exact) ? exact
                : _ignoringCase.TryGetValue(key, out JsonPropertyInfo? loose) ? loose : null;
    }
}
