namespace KitLens.Platform.Layout;

/// <summary>
/// The files of one folder tree that are looked up by name: a plain name is the file name without its
/// extension and must be unique in the tree; a name with "/" is a path relative to the folder (without
/// the extension). Lookups never leave the folder. Built on first use; safe on any thread.
/// </summary>
internal sealed class NamedFileIndex
{
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly string[] _extensions;
    private Dictionary<string, List<string>>? _byName;

    public NamedFileIndex(string folder, params string[] extensions)
    {
        _folder = Path.GetFullPath(folder);
        _extensions = extensions;
    }

    public string Folder => _folder;

    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate)
            {
                return Index().Keys.ToArray();
            }
        }
    }

    /// <summary>Forgets what was found, so that files added since are seen.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            _byName = null;
        }
    }

    /// <summary>The full path for <paramref name="name"/>, or null with the reason.</summary>
    public string? Find(string name, out string error)
    {
        error = string.Empty;
        if (name.Contains('/') || name.Contains('\\'))
        {
            foreach (string extension in _extensions)
            {
                string? candidate = InsideFolder(name + extension);
                if (candidate is not null && File.Exists(candidate))
                {
                    return candidate;
                }
            }
            error = $"no file \"{name}\" under {_folder}";
            return null;
        }
        lock (_gate)
        {
            if (!Index().TryGetValue(name, out List<string>? files))
            {
                error = $"no file named \"{name}\" under {_folder}";
                return null;
            }
            if (files.Count > 1)
            {
                error = $"\"{name}\" names {files.Count} files ({string.Join(", ", files.Select(f => Path.GetRelativePath(_folder, f)))}); refer to it by its path";
                return null;
            }
            return files[0];
        }
    }

    /// <summary>The full path of <paramref name="relative"/> inside the folder, or null when it would lead outside it.</summary>
    public string? InsideFolder(string relative)
    {
        if (Path.IsPathRooted(relative))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_folder, relative));
        string root = _folder.EndsWith(Path.DirectorySeparatorChar) ? _folder : _folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) ? full : null;
    }

    private Dictionary<string, List<string>> Index()
    {
        if (_byName is not null)
        {
            return _byName;
        }
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(_folder))
        {
            foreach (string file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string extension = Path.GetExtension(file);
                if (!_extensions.Contains(extension, StringComparer.OrdinalIgnoreCase))
                {
                    continue;
                }
                string name = Path.GetFileNameWithoutExtension(file);
                if (!index.TryGetValue(name, out List<string>? list))
                {
                    index[name] = list = new List<string>(1);
                }
                list.Add(file);
            }
        }
        _byName = index;
        return index;
    }
}
