using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace KitLens.Platform.Json;

/// <summary>
/// Reads JSON text into plain record types by field name:
/// <list type="bullet">
/// <item>a key fills the public field (or settable property) of exactly its name, else one whose name differs only in letter case;</item>
/// <item>keys without a field are ignored; a missing key leaves the field at the value the record's constructor gave it;</item>
/// <item>text fields take JSON strings, and JSON null leaves them without text (null); nested records and lists take null as none;</item>
/// <item><c>int</c> takes whole numbers that fit 32 bits; <c>long</c> 64 bits; <c>double</c> and <c>float</c> any number; <c>bool</c> true or false;
/// enums their underlying whole number; <see cref="List{T}"/> and arrays a JSON array.</item>
/// </list>
/// Any other shape, and invalid JSON, throws <see cref="JsonRecordException"/> and gives no partial record.
/// Stateless and safe on any thread.
/// </summary>
public static class JsonRecordReader
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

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
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException exception)
        {
            string where = exception.LineNumber is { } line
                ? $" at line {line + 1}, position {(exception.BytePositionInLine ?? 0) + 1}"
                : string.Empty;
            throw new JsonRecordException($"Text is not valid JSON{where}.", "$", exception);
        }
        using (document)
        {
            if (document.RootElement.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (!IsCollection(type, out _) && !IsRecord(type))
            {
                throw new ArgumentException($"{type.Name} is neither a record type nor a list.", nameof(type));
            }
            return ReadValue(document.RootElement, type, "$");
        }
    }

    private static object? ReadValue(JsonElement element, Type type, string path)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return element.ValueKind == JsonValueKind.Null ? null : ReadValue(element, nullable, path);
        }
        if (type == typeof(string))
        {
            return element.ValueKind switch
            {
                JsonValueKind.String => element.GetString(),
                JsonValueKind.Null => null,
                _ => throw Mismatch("a string", element, path),
            };
        }
        if (type == typeof(int))
        {
            return ReadInteger(element, path, int.MinValue, int.MaxValue, "32-bit integer", v => (int)v);
        }
        if (type == typeof(long))
        {
            return ReadInteger(element, path, long.MinValue, long.MaxValue, "64-bit integer", v => v);
        }
        if (type == typeof(double))
        {
            return ReadNumber(element, path);
        }
        if (type == typeof(float))
        {
            return (float)ReadNumber(element, path);
        }
        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch("true or false", element, path),
            };
        }
        if (type.IsEnum)
        {
            object number = ReadValue(element, Enum.GetUnderlyingType(type), path)!;
            return Enum.ToObject(type, number);
        }
        if (IsCollection(type, out Type? itemType))
        {
            return element.ValueKind == JsonValueKind.Null ? null : ReadCollection(element, type, itemType!, path);
        }
        if (IsRecord(type))
        {
            return element.ValueKind == JsonValueKind.Null ? null : ReadRecord(element, type, path);
        }
        throw new JsonRecordException($"Fields of type {type.Name} cannot be read from JSON (at {path}).", path);
    }

    private static object ReadInteger(
        JsonElement element, string path, long min, long max, string what, Func<long, object> box)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch($"a {what}", element, path);
        }
        if (!element.TryGetInt64(out long value) || value < min || value > max)
        {
            throw new JsonRecordException(
                $"Value {element.GetRawText()} at {path} does not fit a {what}.", path);
        }
        return box(value);
    }

    private static double ReadNumber(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch("a number", element, path);
        }
        return element.GetDouble();
    }

    private static object ReadCollection(JsonElement element, Type type, Type itemType, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch($"a JSON array of {Describe(itemType)}", element, path);
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
        int index = 0;
        foreach (JsonElement item in element.EnumerateArray())
        {
            list.Add(ReadValue(item, itemType, $"{path}[{index}]"));
            index++;
        }
        if (type.IsArray)
        {
            Array array = Array.CreateInstance(itemType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        return list;
    }

    private static object ReadRecord(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch($"a JSON object for {type.Name}", element, path);
        }
        RecordShape shape = Shapes.GetOrAdd(type, RecordShape.Build);
        object record = shape.Create();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            RecordMember? member = shape.Find(property.Name);
            if (member is null)
            {
                continue;
            }
            string memberPath = $"{path}.{property.Name}";
            member.Set(record, ReadValue(property.Value, member.Type, memberPath));
        }
        return record;
    }

    private static bool IsCollection(Type type, out Type? itemType)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            itemType = type.GetElementType();
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            itemType = type.GetGenericArguments()[0];
            return true;
        }
        itemType = null;
        return false;
    }

    private static bool IsRecord(Type type)
        => type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null;

    private static string Describe(Type type) => IsRecord(type) ? $"{type.Name} objects" : type.Name;

    private static JsonRecordException Mismatch(string expected, JsonElement element, string path)
    {
        string found = element.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string {element.GetRawText()}",
            JsonValueKind.Number => $"the number {element.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => $"the value {element.GetRawText()}",
            _ => "null",
        };
        return new JsonRecordException($"Expected {expected} at {path} but found {found}.", path);
    }

    private sealed class RecordShape
    {
        private readonly Func<object> _create;
        private readonly Dictionary<string, RecordMember> _exact;
        private readonly Dictionary<string, RecordMember> _ignoringCase;

        private RecordShape(Func<object> create, List<RecordMember> members)
        {
            _create = create;
            _exact = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
            _ignoringCase = new Dictionary<string, RecordMember>(StringComparer.OrdinalIgnoreCase);
            foreach (RecordMember member in members)
            {
                _exact.TryAdd(member.Name, member);
                // The first declared member wins when two names differ only in case.
                _ignoringCase.TryAdd(member.Name, member);
            }
        }

        public object Create() => _create();

        public RecordMember? Find(string key)
            => _exact.TryGetValue(key, out RecordMember? exact) ? exact
                : _ignoringCase.TryGetValue(key, out RecordMember? loose) ? loose : null;

        public static RecordShape Build(Type type)
        {
            ConstructorInfo constructor = type.GetConstructor(Type.EmptyTypes)!;
            var members = new List<RecordMember>();
            foreach (MemberInfo info in type.GetMembers(BindingFlags.Public | BindingFlags.Instance).OrderBy(m => m.MetadataToken))
            {
                switch (info)
                {
                    case FieldInfo { IsInitOnly: false, IsLiteral: false } field:
                        members.Add(new RecordMember(field.Name, field.FieldType, field.SetValue));
                        break;
                    case PropertyInfo { CanWrite: true } property when property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic:
                        members.Add(new RecordMember(property.Name, property.PropertyType, property.SetValue));
                        break;
                }
            }
            return new RecordShape(() => constructor.Invoke(null), members);
        }
    }

    private sealed record RecordMember(string Name, Type Type, Action<object, object?> Set);
}
