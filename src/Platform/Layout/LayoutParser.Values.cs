/*
 * Turns JSON values into ValueSpecs for members of a given type, and checks them while the file is
 * read so that errors carry the object path and field. ReadValue is the entry point: it sends a
 * value to the reader for references, events, constants or lists, or treats it as a record, and
 * lists and records lead back into it. Assets and pictures are fetched at once and become
 * constants, while references to objects and templates stay specs to be resolved at build time.
 * Problems are raised as a LayoutException through Error or Mismatch.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

internal sealed partial class LayoutParser
{
    /// <summary>
    /// The keys that ReadBinding accepts in one binding object.
    /// </summary>
    private static readonly string[] BindingKeys = ["target", "asset", "component", "method", "value", "eventArgument"];

    /// <summary>
    /// The order of the tests matters: references come first because an object with a "$" key would
    /// otherwise be read as a record. The allowReferences flag is passed down unchanged and is
    /// false where the value belongs to an asset, which has no objects around it to point at.
    /// </summary>
    private ValueSpec ReadValue(JsonElement e, Type t, string? path, string field, bool allowReferences)
    {
        if (e.ValueKind == JsonValueKind.Object && IsReference(e))
        {
            return ReadReference(e, t, path, field, allowReferences);
        }
        // Stands before the null test because null for an event means no bindings, not a null
        // event.
        if (typeof(IBindableEvent).IsAssignableFrom(t))
        {
            return ReadEvent(e, t, path, field, allowReferences);
        }
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable value types; a plain int or a struct has no
            // null and is refused.
            if (t.IsValueType && nullable is null)
            {
                throw Mismatch(e, t, path, field);
            }
            return ConstantValue.Null;
        }
        if (nullable is not null)
        {
            // An int? is read as an int from here on, since null has been dealt with. Reflection
            // accepts a boxed int for an int? member.
            return ReadValue(e, nullable, path, field, allowReferences);
        }
        // Null here means that the type is not a constant type, not that the value was null. A bad
        // value for a constant type throws inside ReadConstant.
        object? constant = ReadConstant(e, t, path, field);
        if (constant is not null)
        {
            return new ConstantValue(constant);
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ReadList(e, t, path, field, allowReferences);
        }
        // These types are filled by reference, and a proper reference has returned at the top.
        // Reaching this line means that a plain value was written, so the message shows the form
        // to use.
        if (t == typeof(ScreenObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Sprite) || t == typeof(Texture2D)
            || typeof(Assets.SettingsAsset).IsAssignableFrom(t))
        {
            throw Error(path, field, $"expected a reference for {t.Name} ({ReferenceHint(t)}) or null, found {Describe(e)}");
        }
        // What is left has to be built as a record, so the type must be one that can be created.
        // Classes need a parameterless constructor, public or not; structs do without one.
        // Primitive types that ReadConstant does not handle end here as well.
        if (t.IsInterface || t.IsAbstract || t.IsPrimitive || t == typeof(object) || t.IsPointer
            || (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null))
        {
            throw Error(path, field, $"values of type {t.Name} cannot be written in a layout file");
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(e, t, path, field);
        }
        // A record is a nested object such as a settings struct. Its members go through
        // ReadMembers with the same field prefix, so errors inside it name the full way down.
        var members = new List<MemberAssignment>();
        ReadMembers(e, t, path, field, members, allowReferences);
        return new RecordValue(t, members.ToArray());
    }

    /// <summary>A plain value (number, string, bool, enum, vector, colour, rect), or null when the type is not one of those.</summary>
    private object? ReadConstant(JsonElement e, Type t, string? path, string field)
    {
        if (t == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(e, t, path, field);
        }
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(e, t, path, field),
            };
        }
        if (t.IsEnum)
        {
            return ReadEnum(e, t, path, field);
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol outside the basic plane, which takes two, is
            // refused.
            return e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 1 ? e.GetString()![0] : throw Mismatch(e, t, path, field);
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                throw Mismatch(e, t, path, field);
            }
            // The three branches have no common number type, so each is boxed as its own type: a
            // decimal member gets a decimal and a float member a float.
            return t == typeof(float) ? e.GetSingle() : t == typeof(double) ? e.GetDouble() : e.GetDecimal();
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong))
        {
            return ReadInteger(e, t, path, field);
        }
        if (t == typeof(Vector2))
        {
            float[] v = ReadFloats(e, t, path, field, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (t == typeof(Vector3))
        {
            // The third number is optional: [4, 5] gives (4, 5, 0).
            float[] v = ReadFloats(e, t, path, field, 2, 3);
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
        }
        if (t == typeof(Rect))
        {
            float[] v = ReadFloats(e, t, path, field, 4, 4);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        if (t == typeof(SpriteBorder))
        {
            float[] v = ReadFloats(e, t, path, field, 4, 4);
            return new SpriteBorder(v[0], v[1], v[2], v[3]);
        }
        if (t == typeof(Color) || t == typeof(Color32))
        {
            return ReadColour(e, t, path, field);
        }
        return null;
    }

    private object ReadEnum(JsonElement e, Type t, string? path, string field)
    {
        // A whole number is converted directly, without a look at the declared names. A number
        // with a fraction fails TryGetInt64 and ends as a mismatch.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number))
        {
            return Enum.ToObject(t, number);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            // Enum.TryParse also takes digits in a string, so the names are checked first and "3"
            // is refused. A list such as "Left, Top" passes when each trimmed part is a declared
            // name in the same case.
            bool named = text.Split(',').All(part => Enum.GetNames(t).Contains(part.Trim(), StringComparer.Ordinal));
            if (named && Enum.TryParse(t, text, ignoreCase: false, out object? value))
            {
                return value!;
            }
            throw Error(path, field, $"\"{text}\" is not a value of {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))})");
        }
        throw Mismatch(e, t, path, field);
    }

    /// <summary>
    /// Reads through decimal, which holds the full range of long and ulong exactly, where a double
    /// would lose digits above 2^53.
    /// </summary>
    private object ReadInteger(JsonElement e, Type t, string? path, string field)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(e, t, path, field);
        }
        decimal value;
        try
        {
            value = e.GetDecimal();
        }
        catch (FormatException)
        {
            // GetDecimal throws for numbers beyond decimal's range, such as 1e40.
            throw Mismatch(e, t, path, field);
        }
        // Judges the value and not its spelling: 3.0 and 1e2 pass as 3 and 100, while 2.5 is
        // refused.
        if (value != decimal.Truncate(value))
        {
            throw Error(path, field, $"expected a whole number for {t.Name}, found {e.GetRawText()}");
        }
        try
        {
            // The range check happens in this conversion: 300 for a byte or -1 for a uint throws
            // OverflowException, which becomes an error with the field's location.
            return Convert.ChangeType(value, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(path, field, $"{e.GetRawText()} is out of the range of {t.Name}");
        }
    }

    private float[] ReadFloats(JsonElement e, Type t, string? path, string field, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max
            || e.EnumerateArray().Any(item => item.ValueKind != JsonValueKind.Number))
        {
            string count = min == max ? $"{min}" : $"{min} to {max}";
            throw Error(path, field, $"expected an array of {count} numbers for {t.Name}, found {Describe(e)}");
        }
        return e.EnumerateArray().Select(item => item.GetSingle()).ToArray();
    }

    /// <summary>
    /// Takes a hex string or an array for both colour types. Array channels are whole numbers from
    /// 0 to 255 for Color32, but floats with 1 as full alpha for Color, so the same numbers mean
    /// different colours in the two types. Alpha may be left out and is then full.
    /// </summary>
    private object ReadColour(JsonElement e, Type t, string? path, string field)
    {
        Color colour;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString()!, out colour))
            {
                throw Error(path, field, $"\"{e.GetString()}\" is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            }
        }
        else
        {
            float[] v = ReadFloats(e, t, path, field, 3, 4);
            if (t == typeof(Color32))
            {
                // Checked before the byte casts, which would drop a fraction or wrap a larger
                // number without an error.
                if (v.Any(c => c < 0 || c > 255 || c != MathF.Floor(c)))
                {
                    throw Error(path, field, "Color32 channels are whole numbers from 0 to 255");
                }
                return new Color32((byte)v[0], (byte)v[1], (byte)v[2], v.Length > 3 ? (byte)v[3] : (byte)255);
            }
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        if (t == typeof(Color32))
        {
            // Hex text arrives as float channels and is scaled back to bytes. Rounding matters:
            // 0.50196 times 255 is about 127.9998, which rounds to 128 where a bare cast would
            // give 127.
            return new Color32((byte)MathF.Round(colour.R * 255), (byte)MathF.Round(colour.G * 255), (byte)MathF.Round(colour.B * 255), (byte)MathF.Round(colour.A * 255));
        }
        return colour;
    }

    /// <summary>
    /// Reads the items through ReadValue, so lists may nest. The index is added to the field name,
    /// and an error in an inner list is reported as, say, "rows[1][0]".
    /// </summary>
    private ValueSpec ReadList(JsonElement e, Type t, string? path, string field, bool allowReferences)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(e, t, path, field);
        }
        Type element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var items = new ValueSpec[e.GetArrayLength()];
        int index = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            items[index] = ReadValue(item, element, path, $"{field}[{index}]", allowReferences);
            index++;
        }
        return new ListValue(t, element, items);
    }

    /// <summary>
    /// One key starting with "$" is enough. An object that mixes such a key with ordinary ones
    /// therefore goes to ReadReference and is not read as a record.
    /// </summary>
    private static bool IsReference(JsonElement e)
    {
        foreach (JsonProperty property in e.EnumerateObject())
        {
            if (property.Name.StartsWith('$'))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// When several forms are present, "$asset" is taken first, then "$picture", then "$template",
    /// then "$ref". The first two stand before the allowReferences test because an asset may use
    /// them too; they yield finished values that need no objects.
    /// </summary>
    private ValueSpec ReadReference(JsonElement e, Type t, string? path, string field, bool allowReferences)
    {
        CheckKeys(e, path, field, ["$ref", "$template", "$component", "$index", "$asset", "$picture"]);
        if (e.TryGetProperty("$asset", out JsonElement asset))
        {
            return new ConstantValue(ReadAssetReference(asset, t, path, field));
        }
        if (e.TryGetProperty("$picture", out JsonElement picture))
        {
            if (picture.ValueKind != JsonValueKind.String)
            {
                throw Error(path, field, "\"$picture\" takes a picture name");
            }
            // A Texture2D field receives the sprite's texture. Other fields receive the sprite
            // itself, so their type must be able to hold a Sprite.
            if (t != typeof(Texture2D) && !t.IsAssignableFrom(typeof(Sprite)))
            {
                throw Error(path, field, $"a picture cannot go into a field of type {t.Name}");
            }
            Sprite sprite;
            try
            {
                // Failures to find, read or decode the picture are turned into an error at this
                // field; other exceptions pass through as they are.
                sprite = _content.Pictures.Get(picture.GetString()!);
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidDataException or ImageDecodeException or IOException)
            {
                throw Error(path, field, ex.Message);
            }
            return new ConstantValue(t == typeof(Texture2D) ? sprite.Texture : sprite);
        }
        if (!allowReferences)
        {
            throw Error(path, field, "an asset cannot refer to objects or templates");
        }
        bool isTemplate = e.TryGetProperty("$template", out JsonElement templateName);
        if (!isTemplate && !e.TryGetProperty("$ref", out _))
        {
            throw Error(path, field, "a reference needs \"$ref\", \"$template\", \"$asset\" or \"$picture\"");
        }
        JsonElement target = isTemplate ? templateName : e.GetProperty("$ref");
        if (target.ValueKind != JsonValueKind.String)
        {
            throw Error(path, field, "a reference takes a path or name string");
        }
        string name = target.GetString()!;
        ObjectSpec spec;
        PreparedLayout? template = null;
        if (isTemplate)
        {
            template = _content.PrepareTemplate(name, _layout.File, path, field);
            // A template reference aims at the template's top object, so "$component" is looked up
            // there and not on its children.
            spec = template.Roots[0];
        }
        else
        {
            spec = _layout.FindObject(name) ?? throw Error(path, field, $"missing reference: no object \"{name}\" in this file");
        }
        Type? componentType = null;
        if (e.TryGetProperty("$component", out JsonElement componentName))
        {
            if (componentName.ValueKind != JsonValueKind.String)
            {
                throw Error(path, field, "\"$component\" takes a component type name");
            }
            componentType = _content.Types.Resolve(componentName.GetString()!, typeof(Component), out string error)
                ?? throw Error(path, field, error);
        }
        // Stays 0 without the key, which means the first matching component; 1 means the second.
        int index = 0;
        if (e.TryGetProperty("$index", out JsonElement indexElement) && (!indexElement.TryGetInt32(out index) || index < 0))
        {
            throw Error(path, field, "\"$index\" takes a whole number from 0");
        }
        // Without "$component", a field that can hold a ScreenObject gets the object itself.
        if (componentType is null && t.IsAssignableFrom(typeof(ScreenObject)))
        {
            return template is null ? new ObjectRefValue(spec) : new TemplateRefValue(template, true, null);
        }
        // Without "$component", the field's own type says what to look for: a field of some
        // component type with a bare "$ref" gets the component of that type on the object.
        Type wanted = componentType ?? t;
        if (!typeof(Component).IsAssignableFrom(wanted) && !wanted.IsInterface)
        {
            throw Error(path, field, $"an object reference cannot go into a field of type {t.Name}");
        }
        if (!t.IsAssignableFrom(wanted) && !wanted.IsInterface)
        {
            throw Error(path, field, $"a {wanted.Name} cannot go into a field of type {t.Name}");
        }
        // A pick can succeed with a null component, which ReadBinding treats as the object's
        // RectTransform. A real component must also fit the field, since the search went by the
        // wanted type.
        if (!PreparedLayout.TryPickComponent(spec, wanted, index, out ComponentSpec? component)
            || (component is not null && !t.IsAssignableFrom(component.Type)))
        {
            string which = index == 0 ? $"{wanted.Name} component" : $"{index + 1} {wanted.Name} components";
            throw Error(path, field, $"missing reference: object \"{spec.Path}\"{(template is null ? string.Empty : $" of template \"{name}\"")} has no {which}");
        }
        // The false flag tells the template value that a component is wanted and not the object,
        // the opposite of the true passed further up.
        return template is null ? new ComponentRefValue(spec, component) : new TemplateRefValue(template, false, component);
    }

    /// <summary>
    /// Fetches the asset while parsing and checks it against the field's type. ReadBinding passes
    /// object as the type, so that every asset passes the check and the method lookup decides.
    /// </summary>
    private object ReadAssetReference(JsonElement asset, Type t, string? path, string field)
    {
        if (asset.ValueKind != JsonValueKind.String)
        {
            throw Error(path, field, "\"$asset\" takes an asset name");
        }
        object value;
        try
        {
            value = _content.Settings.Get(asset.GetString()!);
        }
        catch (KeyNotFoundException ex)
        {
            throw Error(path, field, $"missing reference: {ex.Message}");
        }
        if (!t.IsInstanceOfType(value))
        {
            throw Error(path, field, $"asset \"{asset.GetString()}\" is a {value.GetType().Name}, not a {t.Name}");
        }
        return value;
    }

    private ValueSpec ReadEvent(JsonElement e, Type t, string? path, string field, bool allowReferences)
    {
        // Checked first because an instance is created below to ask for its argument type.
        if (t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) is null)
        {
            throw Error(path, field, $"event type {t.Name} needs a public parameterless constructor to be bound in a layout");
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            return new EventValue(t, Array.Empty<BindingSpec>());
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, field, $"expected an array of bindings, found {Describe(e)}");
        }
        // An empty array is allowed in an asset, since it binds nothing.
        if (!allowReferences && e.GetArrayLength() > 0)
        {
            throw Error(path, field, "an asset cannot bind events to objects");
        }
        // This instance serves just to read ArgumentType, which is null for an event without an
        // argument. The EventValue carries the type and not this instance.
        Type? argumentType = ((IBindableEvent)Activator.CreateInstance(t)!).ArgumentType;
        var bindings = new List<BindingSpec>();
        int index = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            bindings.Add(ReadBinding(item, argumentType, path, $"{field}[{index++}]"));
        }
        return new EventValue(t, bindings.ToArray());
    }

    /// <summary>
    /// Reads one binding in three steps: the target and its type, then the public methods with the
    /// right name and parameter count, then how the argument is supplied. An "asset" key takes
    /// precedence over "target".
    /// </summary>
    private BindingSpec ReadBinding(JsonElement e, Type? argumentType, string? path, string field)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, field, $"a binding must be a JSON object, found {Describe(e)}");
        }
        CheckKeys(e, path, field, BindingKeys);
        ValueSpec target;
        Type targetType;
        if (e.TryGetProperty("asset", out JsonElement asset))
        {
            object assetValue = ReadAssetReference(asset, typeof(object), path, field + ".asset");
            target = new ConstantValue(assetValue);
            targetType = assetValue.GetType();
        }
        else if (e.TryGetProperty("target", out JsonElement targetPath) && targetPath.ValueKind == JsonValueKind.String)
        {
            string name = targetPath.GetString()!;
            ObjectSpec spec = _layout.FindObject(name) ?? throw Error(path, field + ".target", $"missing reference: no object \"{name}\" in this file");
            if (e.TryGetProperty("component", out JsonElement componentName))
            {
                Type componentType = componentName.ValueKind == JsonValueKind.String
                    ? _content.Types.Resolve(componentName.GetString()!, typeof(Component), out string error) ?? throw Error(path, field + ".component", error)
                    : throw Error(path, field + ".component", "takes a component type name");
                if (!PreparedLayout.TryPickComponent(spec, componentType, 0, out ComponentSpec? component))
                {
                    throw Error(path, field + ".component", $"missing reference: object \"{name}\" has no {componentType.Name} component");
                }
                target = new ComponentRefValue(spec, component);
                // A successful pick without a component spec stands for the object's
                // RectTransform, so methods are looked up on that type.
                targetType = component?.Type ?? typeof(UI.RectTransform);
            }
            else
            {
                target = new ObjectRefValue(spec);
                targetType = typeof(ScreenObject);
            }
        }
        else
        {
            throw Error(path, field, "a binding needs a \"target\" object path (with an optional \"component\") or an \"asset\"");
        }
        if (!e.TryGetProperty("method", out JsonElement methodName) || methodName.ValueKind != JsonValueKind.String)
        {
            throw Error(path, field + ".method", "a binding needs a \"method\" name");
        }
        string method = methodName.GetString()!;
        // Presence counts, so "value": null is a constant null argument. For "eventArgument" just
        // true counts, and false is the same as leaving it out.
        bool hasValue = e.TryGetProperty("value", out JsonElement value);
        bool passesArgument = e.TryGetProperty("eventArgument", out JsonElement passes) && passes.ValueKind == JsonValueKind.True;
        if (hasValue && passesArgument)
        {
            throw Error(path, field, "a binding takes either a constant \"value\" or the event's argument, not both");
        }
        // Narrowing by parameter count here lets the code below read parameter 0 without a check.
        // GetMethods includes inherited public methods.
        MethodInfo[] candidates = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && !m.IsGenericMethodDefinition && m.GetParameters().Length == (hasValue || passesArgument ? 1 : 0))
            .ToArray();
        if (passesArgument)
        {
            if (argumentType is null)
            {
                throw Error(path, field, "this event has no argument to pass");
            }
            // The parameter must accept the argument type by assignment, without number
            // conversion: an event with an int does not bind to a method that takes a float.
            MethodInfo found = candidates.FirstOrDefault(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(argumentType))
                ?? throw Error(path, field + ".method", $"{targetType.Name} has no public method {method}({argumentType.Name})");
            return new BindingSpec(target, found, BindingArgumentMode.EventArgument, null);
        }
        if (!hasValue)
        {
            MethodInfo found = candidates.FirstOrDefault()
                ?? throw Error(path, field + ".method", $"{targetType.Name} has no public method {method}() without arguments");
            return new BindingSpec(target, found, BindingArgumentMode.None, null);
        }
        if (candidates.Length == 0)
        {
            throw Error(path, field + ".method", $"{targetType.Name} has no public method {method} taking one argument");
        }
        LayoutException? last = null;
        // Overloads are tried in turn, and the first whose parameter type can read the value wins.
        // For "Hi" with Show(int) and Show(string), the int attempt throws a mismatch, which is
        // kept, and the string attempt succeeds.
        foreach (MethodInfo candidate in candidates)
        {
            try
            {
                // References can be allowed outright here, because ReadEvent refuses a non-empty
                // binding list when they are not.
                ValueSpec constant = ReadValue(value, candidate.GetParameters()[0].ParameterType, path, field + ".value", allowReferences: true);
                return new BindingSpec(target, candidate, BindingArgumentMode.Constant, constant);
            }
            catch (LayoutException ex)
            {
                last = ex;
            }
        }
        // Reached when every overload failed. There was at least one candidate, so last is set and
        // the message is that of the final attempt.
        throw last!;
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it can stand in a throw
    /// expression and the compiler sees that the path ends there.
    /// </summary>
    private LayoutException Mismatch(JsonElement e, Type t, string? path, string field)
        => Error(path, field, $"wrong type: expected {Expectation(t)}, found {Describe(e)}");

    /// <summary>
    /// Words the expected type for Mismatch. Enums are tested before the general case so that the
    /// message asks for a name.
    /// </summary>
    private static string Expectation(Type t)
    {
        if (t == typeof(string))
        {
            return "a string";
        }
        if (t == typeof(bool))
        {
            return "true or false";
        }
        if (t.IsEnum)
        {
            return $"a {t.Name} name";
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            return $"a number ({t.Name})";
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return "an array";
        }
        return $"a {t.Name}";
    }

    /// <summary>
    /// Shows the JSON form that suits the type. The last line covers ScreenObject and components,
    /// the remaining types that ReadValue sends here.
    /// </summary>
    private static string ReferenceHint(Type t)
    {
        if (t == typeof(Sprite) || t == typeof(Texture2D))
        {
            return "{\"$picture\": name}";
        }
        if (typeof(Assets.SettingsAsset).IsAssignableFrom(t))
        {
            return "{\"$asset\": name}";
        }
        return "{\"$ref\": path} or {\"$template\": name}";
    }
}
