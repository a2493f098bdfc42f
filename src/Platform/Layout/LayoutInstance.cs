using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>What one layout file became: its top objects, and the holder of the templates it needed.</summary>
public sealed class LayoutInstance
{
    internal LayoutInstance(PreparedLayout layout, BuildSession session, IReadOnlyList<ScreenObject> roots)
    {
        Layout = layout;
        Session = session;
        Roots = roots;
    }

    /// <summary>The file, relative to the assets folder.</summary>
    public string File => Layout.File;

    public IReadOnlyList<ScreenObject> Roots { get; }

    /// <summary>The inactive root that holds the copies of the templates this file refers to, or null.</summary>
    public ScreenObject? TemplateHolder => Session.TemplateHolder;

    internal PreparedLayout Layout { get; }

    internal BuildSession Session { get; }

    /// <summary>Finds an object by its path in the file ("Canvas/Panel/OK").</summary>
    public ScreenObject? Find(string path)
    {
        ObjectSpec? spec = Layout.FindObject(path);
        return spec is not null && Session.TryGetObject(spec, out ScreenObject? obj) ? obj : null;
    }

    /// <summary>Destroys at once everything this file built, templates included.</summary>
    public void Destroy() => Session.DestroyAll();
}
