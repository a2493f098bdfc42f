using System.Text;
using System.Text.Json;

namespace KitLens.Platform.Json;

/// <summary>
/// A value that breaks a reading rule. It is thrown without a path: the serializer fills in where it caught it, and
/// each enclosing record adds the key below which that was, so the message names the whole path once it reaches the top.
/// </summary>
internal sealed class ValueRuleException : JsonException
{
    private readonly string _before;
    private readonly string _after;

    private ValueRuleException(string before, string after, string below)
        : base(before + after)
    {
        _before = before;
        _after = after;
        Inner = below;
    }

    /// <summary>The part of the path under <see cref="JsonException.Path"/>, added by the records the failure passed through.</summary>
    public string Inner { get; }

    public static ValueRuleException Mismatch(string expected, ref Utf8JsonReader reader)
        => new($"Expected {expected} at ", $" but found {Found(ref reader)}.", string.Empty);

    public static ValueRuleException DoesNotFit(string expected, ref Utf8JsonReader reader)
        => new($"Value {Raw(ref reader)} at ", $" does not fit {expected}.", string.Empty);

    /// <summary>The failure of a value read below <paramref name="key"/> (".name"), for the enclosing record to throw.</summary>
    public static ValueRuleException Under(string key, JsonException failure)
    {
        string under = key + Relative(failure.Path);
        return failure is ValueRuleException rule
            ? new ValueRuleException(rule._before, rule._after, under + rule.Inner)
            : new ValueRuleException("The value at ", " does not have the expected shape.", under);
    }

    /// <summary>The failure as the reader's callers see it, with its whole path.</summary>
    public static JsonRecordException ToRecordException(JsonException failure)
    {
        if (failure is ValueRuleException rule)
        {
            string path = (failure.Path ?? "$") + rule.Inner;
            return new JsonRecordException(rule._before + path + rule._after, path);
        }
        string where = failure.Path ?? "$";
        return new JsonRecordException($"The value at {where} does not have the expected shape.", where, failure);
    }

    private static string Relative(string? path) => path is null or "$" ? string.Empty : path[1..];

    private static string Found(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => $"the string \"{Raw(ref reader)}\"",
        JsonTokenType.Number => $"the number {Raw(ref reader)}",
        JsonTokenType.True or JsonTokenType.False => $"the value {Raw(ref reader)}",
        _ => "null",
    };

    // The value as it stands in the text (a string without its quotes, escapes kept).
    private static string Raw(ref Utf8JsonReader reader)
        => reader.HasValueSequence ? Encoding.UTF8.GetString(reader.ValueSequence) : Encoding.UTF8.GetString(reader.ValueSpan);
}
