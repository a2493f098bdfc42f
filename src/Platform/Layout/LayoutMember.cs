/*
 * Finds the members of a type that layout data may set, and reads or writes them by reflection.
 * The first Find or All for a type builds a MemberTable, which is cached in a static dictionary
 * and serves later calls. Find looks up a name written in a file, while All gives the full ordered
 * list. Get and Set then work on a target object through the field or property that the member
 * wraps.
 */
using System.Collections.Concurrent;
using System.Reflection;
using KitLens.Platform.Assets;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// A field or property that layout data can set: public instance fields that are not read-only,
/// private fields marked <see cref="DesignerAttribute"/> (base types included), and public properties
/// with a public getter and setter.
/// </summary>
internal sealed class LayoutMember
{
    /// <summary>
    /// Shared by the whole process. Two threads may both build a table for a new type, but one is
    /// kept, and a table is not changed after its constructor.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberTable> Tables = new();
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private LayoutMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private LayoutMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public bool IsField => _field is not null;

    /// <summary>
    /// Each constructor sets one of the two fields, so exactly one is non-null.
    /// </summary>
    public MemberInfo Info => (MemberInfo?)_field ?? _property!;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// A struct target has to be passed as a boxed object that the caller keeps, since the change
    /// lands in that box.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
            return;
        }
        try
        {
            _property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Rethrows the setter's own exception with its stack trace, so callers see the same
            // exception type as from a direct assignment and not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    /// <summary>The member called <paramref name="name"/>: exact spelling first, else the one member whose name matches ignoring case.</summary>
    public static LayoutMember? Find(Type type, string name)
    {
        MemberTable table = Tables.GetOrAdd(type, t => new MemberTable(t));
        if (table.Exact.TryGetValue(name, out LayoutMember? member))
        {
            return member;
        }
        // With members "size" and "Size", either spelling is found above, but "SIZE" matches two
        // and gives null, so an ambiguous name is not settled by chance.
        return table.IgnoringCase.TryGetValue(name, out List<LayoutMember>? list) && list.Count == 1 ? list[0] : null;
    }

    /// <summary>Every settable member of <paramref name="type"/>, fields first, in declaration order from the base type down.</summary>
    public static IReadOnlyList<LayoutMember> All(Type type) => Tables.GetOrAdd(type, t => new MemberTable(t)).Ordered;

    public override string ToString() => Name;

    /// <summary>
    /// Ends the walk up the base types, so members declared on these types do not become layout
    /// members.
    /// </summary>
    private static bool StopsAt(Type t) => t == typeof(object) || t == typeof(Component) || t == typeof(SettingsAsset) || t == typeof(ValueType);

    private sealed class MemberTable
    {
        public MemberTable(Type type)
        {
            var chain = new List<Type>();
            for (Type? t = type; t is not null && !StopsAt(t); t = t.BaseType)
            {
                // Inserting at the front puts the base type first, which gives Ordered its order.
                chain.Insert(0, t);
            }
            var fields = new List<LayoutMember>();
            var properties = new List<LayoutMember>();
            foreach (Type t in chain)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The private backing field of an auto-property does not carry the attribute
                    // by default, so such a property is listed once, through the property loop
                    // below.
                    if (!field.IsInitOnly && !field.IsLiteral && (field.IsPublic || field.IsDefined(typeof(DesignerAttribute), inherit: false)))
                    {
                        fields.Add(new LayoutMember(field));
                    }
                }
                foreach (PropertyInfo property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // Indexers are left out because Get and Set pass no index. A missing accessor
                    // makes the comparison with true fail, so get-only properties drop out too.
                    if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true)
                    {
                        properties.Add(new LayoutMember(property));
                    }
                }
            }
            if (typeof(Component).IsAssignableFrom(type))
            {
                // The walk stops before Component, so Enabled has to be added by hand for
                // component types.
                properties.Add(new LayoutMember(typeof(Component).GetProperty(nameof(Component.Enabled))!));
            }
            Ordered = fields.Concat(properties).ToArray();
            foreach (LayoutMember member in Ordered)
            {
                // Keeps the first entry for a repeated name: a field before a property, and the
                // base type's before a derived one's. The list below receives both, so a name
                // declared twice is found by its exact spelling alone.
                Exact.TryAdd(member.Name, member);
                if (!IgnoringCase.TryGetValue(member.Name, out List<LayoutMember>? list))
                {
                    IgnoringCase[member.Name] = list = new List<LayoutMember>();
                }
                list.Add(member);
            }
        }

        public Dictionary<string, LayoutMember> Exact { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<LayoutMember>> IgnoringCase { get; } = new(StringComparer.OrdinalIgnoreCase);

        public IReadOnlyList<LayoutMember> Ordered { get; }
    }
}
