using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using KitLens.Platform.Assets;

namespace KitLens.Platform.Layout;

/// <summary>
/// The create menu of the authoring command: every asset type that carries a
/// <see cref="CreateAssetMenuAttribute"/>, and new asset files with a type's defaults.
/// </summary>
public static class AssetMenu
{
    internal static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>The entries of the known assemblies, sorted by menu group, then order, then menu path.</summary>
    public static IReadOnlyList<AssetMenuEntry> Entries(LayoutTypes types)
    {
        return types.TypesDerivedFrom(typeof(object))
            .Select(t => (Type: t, Attribute: t.GetCustomAttribute<CreateAssetMenuAttribute>(inherit: false)))
            .Where(p => p.Attribute is not null)
            .Select(p => new AssetMenuEntry(p.Type, p.Attribute!.MenuName, p.Attribute.FileName, p.Attribute.Order))
            .OrderBy(e => Group(e.MenuName), StringComparer.Ordinal)
            .ThenBy(e => e.Order)
            .ThenBy(e => e.MenuName, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The entry with the menu path <paramref name="menuName"/>, or null.</summary>
    public static AssetMenuEntry? Find(LayoutTypes types, string menuName)
        => Entries(types).FirstOrDefault(e => string.Equals(e.MenuName, menuName, StringComparison.Ordinal));

    /// <summary>
    /// A new asset of the entry's type with its defaults (after <see cref="SettingsAsset.Reset"/>, or a public
    /// parameterless Reset method of a type that is not a settings asset), in the layout format.
    /// </summary>
    public static string DefaultFileText(AssetMenuEntry entry, LayoutTypes types)
    {
        object asset = Activator.CreateInstance(entry.Type)
            ?? throw new InvalidOperationException($"{entry.Type.FullName} has no parameterless constructor.");
        if (asset is SettingsAsset settings)
        {
            settings.Reset();
        }
        else
        {
            entry.Type.GetMethod("Reset", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.Invoke(asset, null);
        }
        var file = new JsonObject
        {
            ["kind"] = "asset",
            ["type"] = types.NameFor(entry.Type),
            ["fields"] = LayoutValueWriter.WriteMembers(asset, _ => LayoutValueWriter.Unwritable),
        };
        return file.ToJsonString(WriteOptions) + "\n";
    }

    /// <summary>
    /// Writes a new asset file at <paramref name="path"/>; a path that names a folder gets the entry's default
    /// file name in it. Never overwrites a file. Returns the path written.
    /// </summary>
    public static string CreateFile(AssetMenuEntry entry, LayoutTypes types, string path)
    {
        string target = Directory.Exists(path) ? Path.Combine(path, entry.FileName + ".json") : path;
        if (File.Exists(target))
        {
            throw new IOException($"{target} already exists; choose another name.");
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(DefaultFileText(entry, types));
        }
        return target;
    }

    private static string Group(string menuName)
    {
        int slash = menuName.LastIndexOf('/');
        return slash < 0 ? string.Empty : menuName[..slash];
    }
}
