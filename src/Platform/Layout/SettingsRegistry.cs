using KitLens.Platform.Assets;

namespace KitLens.Platform.Layout;

/// <summary>
/// The settings assets of the run: each is read from its file the first time a layout (or code) asks
/// for it by name, then the same instance is handed to everyone until the app ends, run-time changes
/// included. Asset files are never written here. Names are file names without the extension under the
/// settings folder, or paths under it when a name is not unique. Safe on any thread.
/// </summary>
public sealed class SettingsRegistry
{
    private readonly object _gate = new();
    private readonly LayoutContent _content;
    private readonly NamedFileIndex _files;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _byFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    internal SettingsRegistry(LayoutContent content, string folder)
    {
        _content = content;
        _files = new NamedFileIndex(folder, ".json");
    }

    public string Folder => _files.Folder;

    /// <summary>Names of the assets loaded (or added) so far.</summary>
    public IReadOnlyCollection<string> LoadedNames
    {
        get
        {
            lock (_gate)
            {
                return _assets.Keys.ToArray();
            }
        }
    }

    /// <summary>Adds an asset made in code under <paramref name="name"/>; later requests for the name get it.</summary>
    public void Add(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (_gate)
        {
            if (asset is SettingsAsset settings)
            {
                settings.Name = name;
            }
            _assets[name] = asset;
        }
    }

    public T Get<T>(string name) where T : class
        => Get(name) as T ?? throw new InvalidCastException($"Settings asset \"{name}\" is a {Get(name).GetType().Name}, not a {typeof(T).Name}.");

    /// <summary>The shared instance of the asset called <paramref name="name"/>, read from its file on first use.</summary>
    /// <exception cref="KeyNotFoundException">No asset file has that name (or it names several).</exception>
    /// <exception cref="LayoutException">The asset file is broken.</exception>
    public object Get(string name)
    {
        lock (_gate)
        {
            if (_assets.TryGetValue(name, out object? asset))
            {
                return asset;
            }
            string file = _files.Find(name, out string error) ?? throw new KeyNotFoundException($"no settings asset \"{name}\" ({error})");
            if (_byFile.TryGetValue(file, out asset))
            {
                _assets[name] = asset;
                return asset;
            }
            if (!_loading.Add(file))
            {
                throw new LayoutException(_content.Display(file), null, null, $"settings asset \"{name}\" refers back to itself");
            }
            try
            {
                asset = Load(file);
            }
            finally
            {
                _loading.Remove(file);
            }
            _byFile[file] = asset;
            _assets[name] = asset;
            return asset;
        }
    }

    private object Load(string file)
    {
        PreparedLayout layout = _content.ReadFile(file, LayoutFileKind.Asset);
        object asset = Activator.CreateInstance(layout.AssetType!)!;
        if (asset is SettingsAsset settings)
        {
            settings.Name = Path.GetFileNameWithoutExtension(file);
        }
        var session = new BuildSession();
        foreach (MemberAssignment assignment in layout.AssetMembers)
        {
            try
            {
                assignment.Member.Set(asset, assignment.Value.Create(session));
            }
            catch (Exception ex) when (ex is not LayoutException)
            {
                throw new LayoutException(layout.File, null, assignment.Field, $"setting the value failed: {ex.Message}", ex);
            }
        }
        return asset;
    }
}
