/*
 * Reflects over a component type and caches the result by type, so attaching a component or
 * copying its fields need not repeat the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace KitLens.Platform.Scene;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        // The lookup finds the most derived parameterless OnUpdate; if Component itself declares
        // it, no subclass has its own.
        HasUpdate = type.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        CopiedFields = CollectCopiedFields(type);
    }

    public bool HasUpdate { get; }

    /// <summary>Public instance fields and fields marked <see cref="DesignerAttribute"/>, base types included.</summary>
    public IReadOnlyList<FieldInfo> CopiedFields { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static FieldInfo[] CollectCopiedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Reflection on a derived type does not return private fields of its bases, hence the walk
        // with DeclaredOnly. Stopping before Component keeps attachment, lifecycle flags and
        // running tasks out of the copy.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(DesignerAttribute), inherit: false)))
                {
                    fields.Add(field);
                }
            }
        }
        return fields.ToArray();
    }
}
