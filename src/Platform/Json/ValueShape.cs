using System.Text.Json;

namespace KitLens.Platform.Json;

/// <summary>What the record rules expect of a list or array value, checked before the serializer reads it.</summary>
internal static class ValueShape
{
    public static bool IsCollection(Type type) => ItemType(type) is not null;

    /// <summary>Throws the rule's message when a list or array field meets anything but an array or null.</summary>
    public static void CheckCollection(ref Utf8JsonReader reader, Type type)
    {
        Type? item = ItemType(type);
        if (item is not null && reader.TokenType is not (JsonTokenType.StartArray or JsonTokenType.Null))
        {
            string what = RecordConverterFactory.IsRecord(item) ? $"{item.Name} objects" : item.Name;
            throw ValueRuleException.Mismatch($"a JSON array of {what}", ref reader);
        }
    }

    private static Type? ItemType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }
}
