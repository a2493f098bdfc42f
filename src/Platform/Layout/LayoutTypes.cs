using System.Reflection;

namespace KitLens.Platform.Layout;

/// <summary>
/// Finds the types that layout files name (components, settings assets) among the assemblies it is
/// given: by full name ("TarvikCommon.Popup"), or by the plain type name when only one type has it.
/// Starts with the engine's own assembly. Safe on any thread.
/// </summary>
public sealed class LayoutTypes
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = new();
    private Dictionary<string, List<Type>>? _byName;

    public LayoutTypes(IEnumerable<Assembly>? assemblies = null)
    {
        AddAssembly(typeof(LayoutTypes).Assembly);
        foreach (Assembly assembly in assemblies ?? [])
        {
            AddAssembly(assembly);
        }
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
            {
                return _assemblies.ToArray();
            }
        }
    }

    /// <summary>Adds an assembly whose types layout files may name; adding one twice does nothing.</summary>
    public void AddAssembly(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_assemblies.Contains(assembly))
            {
                _assemblies.Add(assembly);
                _byName = null;
            }
        }
    }

    /// <summary>
    /// The non-abstract type called <paramref name="name"/> that derives from <paramref name="baseType"/>,
    /// or null with the reason in <paramref name="error"/> (unknown, or ambiguous between several).
    /// </summary>
    public Type? Resolve(string name, Type baseType, out string error)
    {
        List<Type> candidates = Lookup(name).FindAll(t => baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface);
        if (candidates.Count == 1)
        {
            error = string.Empty;
            return candidates[0];
        }
        error = candidates.Count == 0
            ? $"unknown {Describe(baseType)} type \"{name}\""
            : $"\"{name}\" is ambiguous ({string.Join(", ", candidates.Select(t => t.FullName))}); write the full name";
        return null;
    }

    /// <summary>The name to write in a file for <paramref name="type"/>: its plain name when that alone finds it, else its full name.</summary>
    public string NameFor(Type type)
    {
        List<Type> same = Lookup(type.Name);
        return same.Count == 1 && same[0] == type ? type.Name : type.FullName ?? type.Name;
    }

    /// <summary>Every loadable type of the known assemblies that derives from <paramref name="baseType"/>.</summary>
    public IEnumerable<Type> TypesDerivedFrom(Type baseType)
    {
        return Index().Values.SelectMany(list => list).Distinct()
            .Where(t => baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface);
    }

    private static string Describe(Type baseType) => baseType == typeof(Scene.Component) ? "component" : baseType.Name;

    private List<Type> Lookup(string name)
    {
        Dictionary<string, List<Type>> index = Index();
        return index.TryGetValue(name, out List<Type>? found) ? found : new List<Type>();
    }

    private Dictionary<string, List<Type>> Index()
    {
        lock (_gate)
        {
            if (_byName is not null)
            {
                return _byName;
            }
            var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (Assembly assembly in _assemblies)
            {
                foreach (Type type in LoadableTypes(assembly))
                {
                    if (type.IsGenericTypeDefinition || type.FullName is null || type.Name.Contains('<'))
                    {
                        continue;
                    }
                    Add(index, type.Name, type);
                    Add(index, type.FullName.Replace('+', '.'), type);
                }
            }
            _byName = index;
            return index;
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type type)
    {
        if (!index.TryGetValue(key, out List<Type>? list))
        {
            index[key] = list = new List<Type>(1);
        }
        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
