/*
 * Turns the UTF-8 JSON of one layout file into a PreparedLayout, with a new parser instance for
 * each call of Parse. Screens and templates take two passes: ReadStructure walks the object tree
 * and queues each object with its JSON, then ReadValues goes through that queue and fills the
 * member lists. Asset files have no object tree and go through ReadAsset alone. Both routes end in
 * ReadMembers, which matches JSON names to members of the resolved type. Problems in the content
 * surface as a LayoutException carrying file, object path and field.
 */
using System.Text.Json;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// Reads one layout file into a <see cref="PreparedLayout"/>: structure first (objects, component types),
/// then every value, so references may point forward in the file. Touches no live object: safe on a
/// worker thread. Throws <see cref="LayoutException"/> on the first problem.
/// </summary>
internal sealed partial class LayoutParser
{
    /// <summary>
    /// The depth limit also bounds the recursion in ReadObject. Each level of children costs two
    /// JSON levels, the array and the object, so an object at nesting level n sits at depth 2n + 1:
    /// level 63 is at 127 and fits, level 64 is at 129 and is reported as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>
    /// The keys CheckKeys accepts on an object entry, matched with exact case. A new key must be
    /// added here as well as read, or files that use it are rejected.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "rect", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    private readonly LayoutContent _content;
    private readonly PreparedLayout _layout;
    /// <summary>
    /// Work handed from ReadObject to ReadValues, parents before their children. The elements are
    /// views into the JsonDocument opened in Parse and can be read only until it is disposed.
    /// </summary>
    private readonly List<(ObjectSpec Spec, JsonElement Element)> _pendingObjects = new();

    private LayoutParser(LayoutContent content, PreparedLayout layout)
    {
        _content = content;
        _layout = layout;
    }

    /// <param name="file">The file's name for messages.</param>
    /// <param name="text">The file's bytes (UTF-8).</param>
    /// <param name="expected">The kind the caller needs, or null for any.</param>
    /// <param name="structureReady">Called once objects and types are known, before values are read (templates register themselves here so that a cycle of templates resolves).</param>
    public static PreparedLayout Parse(LayoutContent content, string file, ReadOnlyMemory<byte> text, LayoutFileKind? expected, Action<PreparedLayout>? structureReady = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            throw new LayoutException(file, null, null, $"malformed JSON at line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}: {ShortReason(ex.Message)}", ex);
        }
        // Both passes must finish inside this block, because disposing the document invalidates
        // every JsonElement taken from it.
        using (document)
        {
            JsonElement root = document.RootElement;
            // Checked before any key is looked up, since TryGetProperty throws
            // InvalidOperationException on anything but an object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LayoutException(file, null, null, $"the file must hold a JSON object, found {Describe(root)}");
            }
            LayoutFileKind kind = ReadKind(file, root);
            if (expected is LayoutFileKind wanted && wanted != kind)
            {
                throw new LayoutException(file, null, "kind", $"expected a {wanted.ToString().ToLowerInvariant()} file, found a {kind.ToString().ToLowerInvariant()} file");
            }
            var layout = new PreparedLayout(file, kind);
            var parser = new LayoutParser(content, layout);
            // Assets return here, so structureReady is not called for them.
            if (kind == LayoutFileKind.Asset)
            {
                parser.ReadAsset(root);
                return layout;
            }
            parser.ReadStructure(root);
            // At this point the layout has its objects and component types, but its member lists
            // are not filled yet; the callback must not rely on values.
            structureReady?.Invoke(layout);
            parser.ReadValues();
            return layout;
        }
    }

    private static LayoutFileKind ReadKind(string file, JsonElement root)
    {
        if (!root.TryGetProperty("kind", out JsonElement kind) || kind.ValueKind != JsonValueKind.String)
        {
            throw new LayoutException(file, null, "kind", "missing \"kind\": write \"screen\", \"template\" or \"asset\"");
        }
        // Matching is case-sensitive. The null arm completes the switch: the check above has
        // already established a JSON string.
        return kind.GetString() switch
        {
            "screen" => LayoutFileKind.Screen,
            "template" => LayoutFileKind.Template,
            "asset" => LayoutFileKind.Asset,
            string other => throw new LayoutException(file, null, "kind", $"unknown kind \"{other}\": write \"screen\", \"template\" or \"asset\""),
            null => throw new LayoutException(file, null, "kind", "missing \"kind\""),
        };
    }

    private void ReadStructure(JsonElement root)
    {
        // "kind" is listed although ReadKind has already consumed it, because CheckKeys looks at
        // all keys of the root.
        CheckKeys(root, null, null, ["kind", "objects"]);
        if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw Error(null, "objects", "missing \"objects\": an array of objects");
        }
        if (_layout.Kind == LayoutFileKind.Template && objects.GetArrayLength() != 1)
        {
            throw Error(null, "objects", $"a template holds exactly one root object, found {objects.GetArrayLength()}");
        }
        int index = 0;
        foreach (JsonElement element in objects.EnumerateArray())
        {
            _layout.Roots.Add(ReadObject(element, null, [index++]));
        }
    }

    /// <summary>
    /// Adds the object to the flat list before descending, so indexes run depth first: a root with
    /// children A and B, where A has a child C, gives root 0, A 1, C 2, B 3. The position holds the
    /// child indexes from the root down, so B is at [0, 1] when the root is the first object.
    /// </summary>
    private ObjectSpec ReadObject(JsonElement element, ObjectSpec? parent, int[] position)
    {
        // Until the name is known, errors locate the entry by index, such as "Menu/children[2]".
        string where = parent is null ? $"objects[{position[^1]}]" : $"{parent.Path}/children[{position[^1]}]";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(where, null, $"an object entry must be a JSON object, found {Describe(element)}");
        }
        if (!element.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(nameElement.GetString()))
        {
            throw Error(where, "name", "every object needs a non-empty \"name\"");
        }
        string name = nameElement.GetString()!;
        // The slash separates path segments; a name "A/B" would read the same as a child B of A.
        // Siblings with equal names are not rejected here and get equal paths.
        if (name.Contains('/'))
        {
            throw Error(where, "name", $"\"{name}\": a name cannot contain \"/\"");
        }
        string path = parent is null ? name : parent.Path + "/" + name;
        // The index equals the slot the spec takes in Objects, so the Add must follow before any
        // child is read.
        var spec = new ObjectSpec(_layout.Objects.Count, name, path, parent, position);
        _layout.Objects.Add(spec);
        CheckKeys(element, path, null, ObjectKeys);
        if (element.TryGetProperty("active", out JsonElement active))
        {
            spec.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, "active", $"expected true or false, found {Describe(active)}"),
            };
        }
        if (element.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw Error(path, "components", $"expected an array, found {Describe(components)}");
            }
            int index = 0;
            foreach (JsonElement component in components.EnumerateArray())
            {
                // Specs are added in array order, one per entry; ReadValues pairs them with the
                // JSON again by index.
                spec.Components.Add(ReadComponentType(component, path, index++));
            }
        }
        _pendingObjects.Add((spec, element));
        if (element.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Error(path, "children", $"expected an array, found {Describe(children)}");
            }
            int index = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                // The spread builds a new array for each child, so specs do not share positions:
                // [0] with index 2 becomes [0, 2].
                spec.Children.Add(ReadObject(child, spec, [.. position, index++]));
            }
        }
        return spec;
    }

    /// <summary>
    /// Resolves the type and the enabled flag only; "fields" is left for ReadValues. Errors name
    /// the component by index until the type is known, then by type name.
    /// </summary>
    private ComponentSpec ReadComponentType(JsonElement element, string path, int index)
    {
        string where = $"components[{index}]";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, where, $"a component entry must be a JSON object, found {Describe(element)}");
        }
        CheckKeys(element, path, where, ComponentKeys);
        if (!element.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Error(path, where + ".type", "every component needs a \"type\"");
        }
        Type? type = _content.Types.Resolve(typeElement.GetString()!, typeof(Component), out string error);
        if (type is null)
        {
            throw Error(path, where + ".type", error);
        }
        var spec = new ComponentSpec(type, index);
        if (element.TryGetProperty("enabled", out JsonElement enabled))
        {
            spec.Enabled = enabled.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, $"{type.Name}.enabled", $"expected true or false, found {Describe(enabled)}"),
            };
        }
        return spec;
    }

    /// <summary>
    /// Needs no kind checks on the components, because ReadObject has already established an array
    /// of objects. The shape of "rect" and "fields" is checked in ReadMembers.
    /// </summary>
    private void ReadValues()
    {
        foreach ((ObjectSpec spec, JsonElement element) in _pendingObjects)
        {
            if (element.TryGetProperty("rect", out JsonElement rect))
            {
                ReadMembers(rect, typeof(UI.RectTransform), spec.Path, "rect", spec.Rect, allowReferences: true);
            }
            if (!element.TryGetProperty("components", out JsonElement components))
            {
                continue;
            }
            int index = 0;
            foreach (JsonElement component in components.EnumerateArray())
            {
                ComponentSpec componentSpec = spec.Components[index++];
                if (component.TryGetProperty("fields", out JsonElement fields))
                {
                    ReadMembers(fields, componentSpec.Type, spec.Path, componentSpec.Type.Name, componentSpec.Members, allowReferences: true);
                }
            }
        }
    }

    private void ReadAsset(JsonElement root)
    {
        CheckKeys(root, null, null, ["kind", "type", "fields"]);
        if (!root.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Error(null, "type", "an asset file needs a \"type\"");
        }
        string typeName = typeElement.GetString()!;
        // Settings assets are tried first, so a name shared with unrelated classes still resolves
        // when just one candidate derives from SettingsAsset. Otherwise other classes are
        // considered; if that fails too, the error of the first attempt is the one reported.
        Type? type = _content.Types.Resolve(typeName, typeof(Assets.SettingsAsset), out string error)
            ?? _content.Types.Resolve(typeName, typeof(object), out _);
        // The second lookup accepts types deriving from object, components included, so they are
        // ruled out here.
        if (type is null || type.IsValueType || type.GetConstructor(Type.EmptyTypes) is null || typeof(Component).IsAssignableFrom(type))
        {
            throw Error(null, "type", type is null ? error : $"{type.FullName} cannot be a settings asset (it needs to be a class with a public parameterless constructor)");
        }
        _layout.AssetType = type;
        if (root.TryGetProperty("fields", out JsonElement fields))
        {
            ReadMembers(fields, type, null, type.Name, _layout.AssetMembers, allowReferences: false);
        }
    }

    /// <summary>
    /// Appends one assignment per JSON property in file order. A property written twice yields two
    /// assignments, whereas TryGetProperty lookups elsewhere take the last one. An empty object
    /// adds nothing.
    /// </summary>
    private void ReadMembers(JsonElement element, Type type, string? path, string prefix, List<MemberAssignment> into, bool allowReferences)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, prefix, $"expected a JSON object of fields, found {Describe(element)}");
        }
        foreach (JsonProperty property in element.EnumerateObject())
        {
            string field = $"{prefix}.{property.Name}";
            LayoutMember? member = LayoutMember.Find(type, property.Name);
            if (member is null)
            {
                throw Error(path, field, $"{type.Name} has no field or settable property \"{property.Name}\" (private fields need the [Designer] attribute)");
            }
            into.Add(new MemberAssignment(member, ReadValue(property.Value, member.Type, path, field, allowReferences), field));
        }
    }

    /// <summary>
    /// Throws on the first key outside the allowed list; missing keys are left to the callers. The
    /// element must already be known to be an object, or EnumerateObject throws.
    /// </summary>
    private void CheckKeys(JsonElement element, string? path, string? field, string[] allowed)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                string where = field is null ? property.Name : $"{field}.{property.Name}";
                throw Error(path, where, $"unknown key \"{property.Name}\" (expected one of: {string.Join(", ", allowed)})");
            }
        }
    }

    private LayoutException Error(string? path, string? field, string problem) => new(_layout.File, path, field, problem);

    /// <summary>
    /// Cuts the zero-based position that System.Text.Json appends to its message, since Parse
    /// prints its own counted from one. Without that suffix the message stays whole.
    /// </summary>
    private static string ShortReason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    /// <summary>
    /// Numbers are quoted as raw text, so the message shows them as the file writes them, 1.50
    /// rather than 1.5.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(element.GetString()!)}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {element.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {element.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => element.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps messages short: 40 characters pass unchanged, 41 become the first 40 plus three dots.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
