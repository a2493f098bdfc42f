using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>A layout file read and checked: everything but the live objects. Made on any thread; built on the main thread.</summary>
internal sealed class PreparedLayout(string file, LayoutFileKind kind)
{
    public string File { get; } = file;

    public LayoutFileKind Kind { get; } = kind;

    public List<ObjectSpec> Roots { get; } = new();

    /// <summary>Every object in file order, depth first.</summary>
    public List<ObjectSpec> Objects { get; } = new();

    /// <summary>For an asset file: the asset's type and its values.</summary>
    public Type? AssetType { get; set; }

    public List<MemberAssignment> AssetMembers { get; } = new();

    public ObjectSpec? FindObject(string path)
    {
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        ObjectSpec? current = Roots.Find(r => r.Name == parts[0]);
        for (int i = 1; i < parts.Length && current is not null; i++)
        {
            current = current.Children.Find(c => c.Name == parts[i]);
        }
        return current;
    }

    /// <summary>The component that a reference picks on <paramref name="target"/>; null means its rect transform.</summary>
    public static bool TryPickComponent(ObjectSpec target, Type wanted, int index, out ComponentSpec? component)
    {
        component = null;
        if (index == 0 && wanted.IsAssignableFrom(typeof(UI.RectTransform)))
        {
            return true;
        }
        int seen = wanted.IsAssignableFrom(typeof(UI.RectTransform)) ? 1 : 0;
        foreach (ComponentSpec candidate in target.Components)
        {
            if (wanted.IsAssignableFrom(candidate.Type))
            {
                if (seen == index)
                {
                    component = candidate;
                    return true;
                }
                seen++;
            }
        }
        return false;
    }

    public override string ToString() => $"{Kind} {File}";
}
