/*
 * Runs one inspector-button method on live objects built from a layout or asset file and carries
 * the resulting value changes back into the file's JSON. Opening reads the file into two views: a
 * PreparedLayout to build from and a JsonObject to edit. RunInspectorButton takes a snapshot of
 * the stored values as JSON text, invokes the method, takes a second snapshot and puts the
 * differences into the JsonObject. Save then writes that document, so a run without a later Save
 * leaves the disk untouched. Snapshot keys join the two views, as WriteChanges finds the JSON node
 * from the ids inside them.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// The authoring command's editing of one layout or asset file: builds it (on the running engine's
/// stage), runs a method that an InspectorButton attribute names, and writes the values that changed
/// back into the file. Keys already in the file are updated in place; new keys are added for other
/// changed fields. Comments in the file are not kept. Main thread.
/// </summary>
public sealed class LayoutEditor : IDisposable
{
    /// <summary>
    /// With default options JsonNode.Parse throws on comments and trailing commas. Skipped comments
    /// leave no trace in the tree, so they are gone once it is written back.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private readonly LayoutContent _content;
    private readonly string _fullPath;
    private readonly PreparedLayout _layout;
    /// <summary>
    /// WriteChanges edits this tree in memory, and it runs ahead of the disk until Save. The specs
    /// in _layout keep the names and paths from the time of opening.
    /// </summary>
    private readonly JsonObject _document;
    /// <summary>
    /// Null for an asset file, where _asset is set instead; the methods below pick their branch by
    /// testing _asset.
    /// </summary>
    private readonly LayoutInstance? _instance;
    private readonly object? _asset;
    /// <summary>
    /// Leads from a live object back to its spec, so that Reference can write a path for it. Keys
    /// match by identity, whatever equality the objects define. It stays empty for an asset.
    /// </summary>
    private readonly Dictionary<object, ObjectSpec> _specOf = new(ReferenceEqualityComparer.Instance);

    private LayoutEditor(LayoutContent content, string fullPath)
    {
        _content = content;
        _fullPath = fullPath;
        _layout = content.ReadFile(fullPath, null);
        // The cast needs a JSON object at the root. ReadFile has been through the same file by
        // now, so a file that does not load is reported from there.
        _document = (JsonObject)JsonNode.Parse(File.ReadAllText(fullPath), documentOptions: ReadOptions)!;
        if (_layout.Kind == LayoutFileKind.Asset)
        {
            // The asset type needs a parameterless constructor. Members that the file leaves out
            // keep the values this constructor gives them, and those count as the starting state
            // in the first snapshot.
            _asset = Activator.CreateInstance(_layout.AssetType!)!;
            var session = new BuildSession();
            foreach (MemberAssignment assignment in _layout.AssetMembers)
            {
                assignment.Member.Set(_asset, assignment.Value.Create(session));
            }
            return;
        }
        _instance = content.Build(_layout, null);
        // Has to come after Build, because the session supplies the live object for each spec.
        foreach (ObjectSpec spec in _layout.Objects)
        {
            _specOf[_instance.Session.ObjectOf(spec)] = spec;
        }
    }

    /// <summary>True once a run changed something that <see cref="Save"/> has not written yet.</summary>
    public bool HasChanges { get; private set; }

    /// <summary>Reads and builds <paramref name="file"/> (a path, absolute or relative to the current folder).</summary>
    /// <exception cref="LayoutException">The file does not load.</exception>
    public static LayoutEditor Open(LayoutContent content, string file) => new(content, Path.GetFullPath(file));

    /// <summary>
    /// Runs <paramref name="method"/> on the component of type <paramref name="componentType"/> on the object at
    /// <paramref name="objectPath"/> (for an asset file the path is ignored and the type is the asset's), after
    /// checking that a field of the type carries an InspectorButton attribute naming the method. Returns a line
    /// per changed value ("Path: Type.field = value").
    /// </summary>
    public IReadOnlyList<string> RunInspectorButton(string objectPath, string componentType, string method)
    {
        // Target and method are both resolved before the first snapshot, so a wrong path, type or
        // method name ends the call with an ArgumentException before the button's code has run.
        object target = FindTarget(objectPath, componentType);
        MethodInfo run = FindButtonMethod(target.GetType(), method);
        Dictionary<string, string> before = Snapshot();
        try
        {
            run.Invoke(target, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Invoke wraps whatever the method throws, so the useful message sits in the inner
            // exception. WriteChanges is not reached on this path, and _document and HasChanges
            // stay as they were.
            throw new InvalidOperationException($"{target.GetType().Name}.{method} failed: {ex.InnerException.Message}", ex.InnerException);
        }
        return WriteChanges(before, Snapshot());
    }

    /// <summary>Writes the file with the changed values (only when something changed).</summary>
    public void Save()
    {
        if (!HasChanges)
        {
            return;
        }
        // The text goes to a sibling file first and then replaces the target in one move, so a
        // write that breaks off halfway leaves the old layout whole. HasChanges is cleared last,
        // so after a failure Save can be called again.
        string temporary = _fullPath + ".tmp";
        File.WriteAllText(temporary, _document.ToJsonString(AssetMenu.WriteOptions) + "\n");
        File.Move(temporary, _fullPath, overwrite: true);
        HasChanges = false;
    }

    /// <summary>
    /// An asset has no instance, so there is nothing to destroy for it.
    /// </summary>
    public void Dispose() => _instance?.Destroy();

    private object FindTarget(string objectPath, string componentType)
    {
        if (_asset is not null)
        {
            if (_asset.GetType().Name != componentType && _asset.GetType().FullName != componentType)
            {
                throw new ArgumentException($"{_layout.File} holds a {_asset.GetType().Name}, not a {componentType}.");
            }
            return _asset;
        }
        ScreenObject obj = _instance!.Find(objectPath) ?? throw new ArgumentException($"{_layout.File} has no object \"{objectPath}\".");
        // Compares the short or full name of the component's own type, so the name of a base class
        // finds nothing. Of two components with the same type, the first in Components is taken.
        return obj.Components.FirstOrDefault(c => c.GetType().Name == componentType || c.GetType().FullName == componentType)
            ?? throw new ArgumentException($"\"{objectPath}\" in {_layout.File} has no {componentType} component.");
    }

    /// <summary>
    /// Works in two passes: first it makes sure that some field's attribute names the method, then
    /// it looks up the method itself. Without the first pass a caller could run an arbitrary
    /// parameterless method by name.
    /// </summary>
    private static MethodInfo FindButtonMethod(Type type, string method)
    {
        bool named = false;
        // Walks up the base types by hand because reflection does not return a base class's
        // private fields when asked on the derived type.
        for (Type? t = type; t is not null && !named; t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                foreach (object attribute in field.GetCustomAttributes(inherit: false))
                {
                    Type attributeType = attribute.GetType();
                    // The attribute is recognised by its type name and its MethodName property is
                    // read by reflection, so attributes from different namespaces or assemblies
                    // match alike. The method name must match in case.
                    if (attributeType.Name == "InspectorButtonAttribute"
                        && attributeType.GetProperty("MethodName")?.GetValue(attribute) is string name && name == method)
                    {
                        named = true;
                    }
                }
            }
        }
        if (!named)
        {
            throw new ArgumentException($"No field of {type.Name} carries an InspectorButton attribute naming \"{method}\".");
        }
        // Starts at the most derived type, so a redeclared method wins over the one in its base.
        // Type.EmptyTypes picks the overload without parameters when there are several.
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? found = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (found is not null)
            {
                return found;
            }
        }
        throw new ArgumentException($"{type.Name} has no method {method}() without arguments.");
    }

    /// <summary>Every stored value of the file's objects (or of the asset) as "key" -> JSON text.</summary>
    private Dictionary<string, string> Snapshot()
    {
        // For object 3 and the component at file index 1 the keys are "3|name", "3|active",
        // "3|rect|member", "3|c1|member" and "3|c1|enabled"; an asset has "asset|member".
        // WriteChanges takes them apart again, so a new shape needs a branch there too.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_asset is not null)
        {
            AddMembers(values, "asset", _asset);
            return values;
        }
        foreach (ObjectSpec spec in _layout.Objects)
        {
            ScreenObject obj = _instance!.Session.ObjectOf(spec);
            values[$"{spec.Id}|name"] = JsonValue.Create(obj.Name).ToJsonString();
            values[$"{spec.Id}|active"] = obj.ActiveSelf ? "true" : "false";
            AddMembers(values, $"{spec.Id}|rect", obj.Transform);
            foreach (ComponentSpec component in spec.Components)
            {
                Component live = _instance.Session.ComponentOf(component);
                AddMembers(values, $"{spec.Id}|c{component.FileIndex}", live);
                values[$"{spec.Id}|c{component.FileIndex}|enabled"] = live.Enabled ? "true" : "false";
            }
        }
        return values;
    }

    /// <summary>
    /// Adds one entry per stored member of the target. Reference is handed to the writer as the
    /// callback that turns an object or component into its JSON form.
    /// </summary>
    private void AddMembers(Dictionary<string, string> values, string prefix, object target)
    {
        foreach (LayoutMember member in LayoutValueWriter.StoredMembers(target.GetType()))
        {
            JsonNode? node = LayoutValueWriter.Write(member.Get(target), member.Type, Reference);
            // Unwritable is a marker compared by identity and leaves the member out of the
            // snapshot, so it cannot be reported as changed. A null node is different: it is a
            // real null value and is stored as the text "null".
            if (!ReferenceEquals(node, LayoutValueWriter.Unwritable))
            {
                values[$"{prefix}|{member.Name}"] = node?.ToJsonString() ?? "null";
            }
        }
    }

    /// <summary>
    /// Turns a live object or component into the "$ref" form that the parser reads. Objects that
    /// are not in _specOf, such as ones the method has just created, have no path in the file and
    /// give Unwritable.
    /// </summary>
    private JsonNode? Reference(object value)
    {
        ScreenObject obj = value is Component component ? component.Object : (ScreenObject)value;
        if (!_specOf.TryGetValue(obj, out ObjectSpec? spec))
        {
            return LayoutValueWriter.Unwritable;
        }
        // Uses the path from the time of opening even if the object now has another name. Both
        // snapshots then hold the same text for an unchanged reference, and RewriteRenamedPaths
        // brings the path up to date afterwards.
        var node = new JsonObject { ["$ref"] = spec.Path };
        if (value is Component c && c is not UI.RectTransform)
        {
            node["$component"] = _content.Types.NameFor(c.GetType());
            var sameType = obj.Components.Where(other => other.GetType() == c.GetType()).ToList();
            // The parser takes a missing "$index" as 0, so the key is written from the second
            // component of a type onwards: the third of three gets 2.
            if (sameType.IndexOf(c) > 0)
            {
                node["$index"] = sameType.IndexOf(c);
            }
        }
        return node;
    }

    /// <summary>
    /// Puts the entries of the second snapshot that are new or different into _document and returns
    /// a line for each. Keys found in the first snapshot alone are passed over, so a value that has
    /// become unwritable keeps its old text in the file.
    /// </summary>
    private IReadOnlyList<string> WriteChanges(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var lines = new List<string>();
        foreach ((string key, string current) in after)
        {
            string value = current;
            if (before.TryGetValue(key, out string? old) && old == value)
            {
                continue;
            }
            // "3|c1|speed" becomes "3", "c1" and "speed". The text "null" parses to a null node,
            // and assigning that writes a JSON null.
            string[] parts = key.Split('|');
            JsonNode? node = JsonNode.Parse(value);
            if (_asset is not null)
            {
                Fields(_document, "fields")[parts[1]] = node;
                lines.Add($"{_asset.GetType().Name}.{parts[1]} = {value}");
                continue;
            }
            // Relies on a spec's Id being its position in _layout.Objects.
            ObjectSpec spec = _layout.Objects[int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)];
            JsonObject objectNode = ObjectNode(spec);
            string label;
            if (parts[1] is "name" or "active")
            {
                objectNode[parts[1]] = node;
                label = parts[1];
            }
            else if (parts[1] == "rect")
            {
                // The first Fields call creates a missing "rect" object and attaches it, so the
                // second call returns that same object.
                Fields(objectNode, "rect")[ExistingKey(Fields(objectNode, "rect"), parts[2])] = node;
                label = $"rect.{parts[2]}";
            }
            else
            {
                // Drops the leading "c", so "c1" gives 1. This counts entries in the file's
                // "components" array, which is why the label below searches by FileIndex and does
                // not index spec.Components.
                int index = int.Parse(parts[1][1..], System.Globalization.CultureInfo.InvariantCulture);
                var componentNode = (JsonObject)objectNode["components"]![index]!;
                if (parts[2] == "enabled")
                {
                    componentNode["enabled"] = node;
                }
                else
                {
                    JsonObject fields = Fields(componentNode, "fields");
                    fields[ExistingKey(fields, parts[2])] = node;
                }
                label = $"{spec.Components.First(c => c.FileIndex == index).Type.Name}.{parts[2]}";
            }
            lines.Add($"{spec.Path}: {label} = {value}");
        }
        // Must follow the loop, since references written there still carry the old paths. An asset
        // has no objects whose names could change.
        if (_asset is null)
        {
            RewriteRenamedPaths();
        }
        // Or-ed in, so a run that changes nothing does not hide unsaved changes of an earlier run.
        HasChanges |= lines.Count > 0;
        return lines;
    }

    /// <summary>References and binding targets in the file name objects by path; follow objects that the run renamed.</summary>
    private void RewriteRenamedPaths()
    {
        // Renaming "Canvas/Panel" to "Canvas/Box" gives an entry for the panel and another for
        // "Canvas/Panel/OK", because the path of a child contains its parent's name.
        var renames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ObjectSpec spec in _layout.Objects)
        {
            string live = LivePath(spec);
            if (live != spec.Path)
            {
                renames[spec.Path] = live;
            }
        }
        if (renames.Count > 0)
        {
            Rewrite(_document, renames);
        }
    }

    /// <summary>
    /// Takes the names from the live objects but the parents from the spec tree, so the result
    /// follows the nesting in the file even if the run moved objects.
    /// </summary>
    private string LivePath(ObjectSpec spec)
    {
        string name = _instance!.Session.ObjectOf(spec).Name;
        return spec.Parent is null ? name : LivePath(spec.Parent) + "/" + name;
    }

    /// <summary>
    /// Visits the whole tree and replaces path strings under the keys "$ref" and "target". A value
    /// is looked up once and not again after its replacement, so two objects that swap names come
    /// out right.
    /// </summary>
    private static void Rewrite(JsonNode? node, Dictionary<string, string> renames)
    {
        if (node is JsonArray array)
        {
            foreach (JsonNode? item in array)
            {
                Rewrite(item, renames);
            }
            return;
        }
        if (node is not JsonObject obj)
        {
            return;
        }
        // The keys are copied first because assigning to the object while enumerating it would
        // break the enumeration.
        foreach (string key in obj.Select(p => p.Key).ToArray())
        {
            JsonNode? value = obj[key];
            if ((key == "$ref" || key == "target") && value is JsonValue text && text.TryGetValue(out string? path)
                && renames.TryGetValue(path, out string? renamed))
            {
                obj[key] = renamed;
            }
            else
            {
                Rewrite(value, renames);
            }
        }
    }

    /// <summary>
    /// Position holds the child index at each level: [0, 2] leads to objects[0], then children[2].
    /// The indexes stay valid because edits here set keys and do not add or remove array items.
    /// </summary>
    private JsonObject ObjectNode(ObjectSpec spec)
    {
        JsonNode node = _document["objects"]![spec.Position[0]]!;
        for (int i = 1; i < spec.Position.Length; i++)
        {
            node = node["children"]![spec.Position[i]]!;
        }
        return (JsonObject)node;
    }

    /// <summary>
    /// Returns the object under the key, or attaches an empty one when the key is absent or holds
    /// something else, so callers can assign into the result directly.
    /// </summary>
    private static JsonObject Fields(JsonObject owner, string key)
    {
        if (owner[key] is JsonObject existing)
        {
            return existing;
        }
        var created = new JsonObject();
        owner[key] = created;
        return created;
    }

    /// <summary>The key the file already uses for a member (it may differ in case), else the member's own name.</summary>
    private static string ExistingKey(JsonObject fields, string member)
        => fields.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, member, StringComparison.OrdinalIgnoreCase)) ?? member;
}
