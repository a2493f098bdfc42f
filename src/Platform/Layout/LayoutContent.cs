using System.Reflection;
using System.Text.Json;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// The app's layout data under one assets folder: "Screens" (screen files and the build list
/// "build.json"), "Templates" (one object tree per file), "Settings" (settings assets) and "Pictures"
/// (images). Keep one instance for the run: it holds the shared settings assets, the decoded pictures
/// and the templates already read. Reading is safe on any thread; building is for the main thread.
/// </summary>
public sealed class LayoutContent
{
    /// <summary>The build list's file name inside the screens folder.</summary>
    public const string BuildListFile = "build.json";

    private readonly object _templateGate = new();
    private readonly Dictionary<string, (PreparedLayout Layout, DateTime Written)> _templates = new(StringComparer.Ordinal);
    private readonly NamedFileIndex _templateFiles;
    private readonly NamedFileIndex _screenFiles;
    private DesignWatcher? _watcher;

    /// <param name="assetsRoot">The folder that holds Screens, Templates, Settings and Pictures.</param>
    /// <param name="assemblies">Assemblies whose component and asset types the files may name, besides the engine's.</param>
    public LayoutContent(string assetsRoot, IEnumerable<Assembly>? assemblies = null)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot);
        Types = new LayoutTypes(assemblies);
        Pictures = new PictureLibrary(Path.Combine(AssetsRoot, "Pictures"));
        Settings = new SettingsRegistry(this, Path.Combine(AssetsRoot, "Settings"));
        _templateFiles = new NamedFileIndex(Path.Combine(AssetsRoot, "Templates"), ".json");
        _screenFiles = new NamedFileIndex(Path.Combine(AssetsRoot, "Screens"), ".json");
    }

    public string AssetsRoot { get; }

    public string ScreensFolder => _screenFiles.Folder;

    public string TemplatesFolder => _templateFiles.Folder;

    public LayoutTypes Types { get; }

    public PictureLibrary Pictures { get; }

    public SettingsRegistry Settings { get; }

    /// <summary>
    /// Design mode (the app's "--design" flag): templates are read again when their file changed, and the
    /// active screen reloads (in a later frame, on the main thread) when its file or a template file
    /// changes on disk. Set it before the first screen is built.
    /// </summary>
    public bool DesignMode { get; set; }

    /// <summary>
    /// Reads the build list: a JSON object {"screens": [...]} whose entries are screen file names relative
    /// to the screens folder ("Start.json"), or objects {"name": ..., "file": ...}. A screen's name defaults
    /// to its file name without the extension.
    /// </summary>
    /// <exception cref="LayoutException">The build list is missing or malformed, or names a file outside the screens folder.</exception>
    public IReadOnlyList<LayoutScreen> LoadBuildList(string file = BuildListFile)
    {
        string full = _screenFiles.InsideFolder(file) ?? throw new LayoutException(file, null, null, "the build list must lie inside the screens folder");
        string display = Display(full);
        byte[] bytes = ReadBytes(full, display);
        var screens = new List<LayoutScreen>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("screens", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new LayoutException(display, null, "screens", "the build list is a JSON object with a \"screens\" array");
            }
            int index = 0;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                string field = $"screens[{index++}]";
                string? screenFile = entry.ValueKind == JsonValueKind.String ? entry.GetString()
                    : entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("file", out JsonElement f) && f.ValueKind == JsonValueKind.String ? f.GetString()
                    : null;
                if (string.IsNullOrEmpty(screenFile))
                {
                    throw new LayoutException(display, null, field, "an entry is a file name or {\"name\": ..., \"file\": ...}");
                }
                string? name = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()
                    : null;
                screens.Add(Screen(screenFile, name, display, field));
            }
        }
        catch (JsonException ex)
        {
            throw new LayoutException(display, null, null, $"malformed JSON at line {(ex.LineNumber ?? 0) + 1}: {ex.Message}", ex);
        }
        return screens;
    }

    /// <summary>A screen source for a screen file relative to the screens folder.</summary>
    public LayoutScreen Screen(string file, string? name = null) => Screen(file, name, file, null);

    /// <summary>
    /// Reads and builds a screen or template file (relative to the assets folder) at once, under
    /// <paramref name="parent"/> or as root objects. Main thread.
    /// </summary>
    /// <exception cref="LayoutException">Nothing of it is left built.</exception>
    public LayoutInstance Load(string file, ScreenObject? parent = null)
    {
        string full = InsideAssets(file) ?? throw new LayoutException(file, null, null, "the file must lie inside the assets folder");
        PreparedLayout layout = ReadFile(full, null);
        if (layout.Kind == LayoutFileKind.Asset)
        {
            throw new LayoutException(layout.File, null, "kind", "an asset file has no objects to build; use Settings.Get");
        }
        return Build(layout, parent);
    }

    /// <summary>
    /// Builds an inactive copy of the template called <paramref name="name"/> (under an inactive holder
    /// root outside the stage) for code that instantiates it under a parent. Main thread.
    /// </summary>
    public ScreenObject LoadTemplate(string name)
    {
        PreparedLayout template = PrepareTemplate(name, "(code)", null, null);
        var session = new BuildSession();
        using (Engine.Stage.DeferLifecycle())
        {
            try
            {
                return session.TemplateRoot(template);
            }
            catch
            {
                session.DestroyAll();
                throw;
            }
        }
    }

    internal LayoutInstance Build(PreparedLayout layout, ScreenObject? parent)
    {
        var session = new BuildSession();
        List<ScreenObject> roots = session.Build(layout, parent);
        return new LayoutInstance(layout, session, roots);
    }

    internal void WatchForDesign(LayoutScreen screen)
    {
        if (DesignMode)
        {
            (_watcher ??= new DesignWatcher(this)).Watch(screen);
        }
    }

    internal LayoutScreen Screen(string file, string? name, string listedIn, string? field)
    {
        string full = _screenFiles.InsideFolder(file) ?? throw new LayoutException(listedIn, null, field, $"\"{file}\" is not inside the screens folder");
        return new LayoutScreen(this, name ?? Path.GetFileNameWithoutExtension(full), full);
    }

    /// <summary>Reads a file of the given kind; any thread.</summary>
    internal PreparedLayout ReadFile(string fullPath, LayoutFileKind? kind, Action<PreparedLayout>? structureReady = null)
    {
        string display = Display(fullPath);
        return LayoutParser.Parse(this, display, ReadBytes(fullPath, display), kind, structureReady);
    }

    /// <summary>The template called <paramref name="name"/>, read once (again after a change in design mode). Any thread.</summary>
    internal PreparedLayout PrepareTemplate(string name, string fromFile, string? path, string? field)
    {
        string file = _templateFiles.Find(name, out string error)
            ?? throw new LayoutException(fromFile, path, field, $"missing reference: no template \"{name}\" ({error})");
        lock (_templateGate)
        {
            DateTime written = DesignMode ? File.GetLastWriteTimeUtc(file) : default;
            if (_templates.TryGetValue(file, out var cached) && cached.Written == written)
            {
                return cached.Layout;
            }
            try
            {
                return ReadFile(file, LayoutFileKind.Template, layout => _templates[file] = (layout, written));
            }
            catch
            {
                _templates.Remove(file);
                throw;
            }
        }
    }

    /// <summary>A path for messages: relative to the assets folder with "/" when inside it.</summary>
    internal string Display(string fullPath)
    {
        string relative = Path.GetRelativePath(AssetsRoot, fullPath);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? fullPath : relative.Replace('\\', '/');
    }

    internal void ForgetFiles()
    {
        _templateFiles.Refresh();
        _screenFiles.Refresh();
    }

    private string? InsideAssets(string relative)
    {
        if (Path.IsPathRooted(relative))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(AssetsRoot, relative));
        return full.StartsWith(AssetsRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static byte[] ReadBytes(string fullPath, string display)
    {
        try
        {
            return File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException(display, null, null, ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot read the file: {ex.Message}", ex);
        }
    }
}
