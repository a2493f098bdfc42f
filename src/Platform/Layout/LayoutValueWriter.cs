using System.Collections;
using System.Text.Json.Nodes;
using KitLens.Platform.Assets;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// Writes values in the layout format, the reverse of the parser: for the authoring command's new asset
/// files and for values written back after running a method.
/// </summary>
internal static class LayoutValueWriter
{
    /// <summary>Marks a value the format cannot hold (delegates, events, objects outside the file).</summary>
    public static readonly JsonNode Unwritable = new JsonObject();

    /// <param name="reference">Writes a reference to an object or component, or returns <see cref="Unwritable"/>.</param>
    public static JsonNode? Write(object? value, Type declared, Func<object, JsonNode?> reference)
    {
        if (typeof(Delegate).IsAssignableFrom(declared) || typeof(IBindableEvent).IsAssignableFrom(declared))
        {
            return Unwritable;
        }
        switch (value)
        {
            case null:
                return null;
            case string text:
                return JsonValue.Create(text);
            case bool flag:
                return JsonValue.Create(flag);
            case Enum e:
                return JsonValue.Create(e.ToString());
            case float f:
                return JsonValue.Create(f);
            case double d:
                return JsonValue.Create(d);
            case decimal m:
                return JsonValue.Create(m);
            case char c:
                return JsonValue.Create(c.ToString());
            case int or long or short or byte or sbyte or uint or ushort or ulong:
                return JsonValue.Create(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
            case Vector2 v:
                return new JsonArray(v.X, v.Y);
            case Vector3 v:
                return new JsonArray(v.X, v.Y, v.Z);
            case Rect r:
                return new JsonArray(r.X, r.Y, r.Width, r.Height);
            case SpriteBorder b:
                return new JsonArray(b.Left, b.Bottom, b.Right, b.Top);
            case Color c:
                return new JsonArray(c.R, c.G, c.B, c.A);
            case Color32 c:
                return new JsonArray(c.R, c.G, c.B, c.A);
            case Sprite sprite:
                return new JsonObject { ["$picture"] = sprite.Name };
            case Texture2D texture:
                return new JsonObject { ["$picture"] = texture.Name };
            case SettingsAsset asset:
                return string.IsNullOrEmpty(asset.Name) ? Unwritable : new JsonObject { ["$asset"] = asset.Name };
            case ScreenObject or Component:
                return reference(value);
            case IList list when declared.IsArray || (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>)):
                Type element = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
                var array = new JsonArray();
                foreach (object? item in list)
                {
                    JsonNode? node = Write(item, element, reference);
                    if (ReferenceEquals(node, Unwritable))
                    {
                        return Unwritable;
                    }
                    array.Add(node);
                }
                return array;
        }
        Type type = value.GetType();
        if (type.IsPrimitive || type.IsPointer || typeof(Delegate).IsAssignableFrom(type))
        {
            return Unwritable;
        }
        return WriteMembers(value, reference);
    }

    /// <summary>The storable members of <paramref name="target"/> as a JSON object: fields, then properties not backed by a written field.</summary>
    public static JsonObject WriteMembers(object target, Func<object, JsonNode?> reference)
    {
        var result = new JsonObject();
        foreach (LayoutMember member in StoredMembers(target.GetType()))
        {
            JsonNode? node = Write(member.Get(target), member.Type, reference);
            if (!ReferenceEquals(node, Unwritable))
            {
                result[member.Name] = node;
            }
        }
        return result;
    }

    /// <summary>
    /// The members a file stores for <paramref name="type"/>: its fields, and its properties except those
    /// that only mirror a field ("_name", "m_Name" or the same name in another case).
    /// </summary>
    public static IEnumerable<LayoutMember> StoredMembers(Type type)
    {
        IReadOnlyList<LayoutMember> all = LayoutMember.All(type);
        var fieldNames = all.Where(m => m.IsField).Select(m => m.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (LayoutMember member in all)
        {
            if (typeof(Delegate).IsAssignableFrom(member.Type))
            {
                continue;
            }
            if (!member.IsField && (fieldNames.Contains(member.Name) || fieldNames.Contains("_" + member.Name) || fieldNames.Contains("m_" + member.Name)))
            {
                continue;
            }
            if (!member.IsField && member.Name == nameof(Component.Enabled))
            {
                continue;
            }
            yield return member;
        }
    }
}
