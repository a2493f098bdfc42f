using KitLens.App.Startup;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Scene;
using KitLens.Shell;

namespace KitLens.App.Tests;

/// <summary>
/// The app's real layout data on a headless host at the reference resolution, with the update server unset.
/// Templates are carried the way a screen carries them: a root holder with a <see cref="TemplateInstance"/>.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    private readonly string? _previousUpdateServer;

    public ShellRig(int width = 1280, int height = 800)
    {
        _previousUpdateServer = CheckForUpdate.UpdateServerAddress;
        CheckForUpdate.UpdateServerAddress = null;
        Host = new TestHost(width, height);
        Content = new LayoutContent(AssetsRoot, AppModules.Assemblies);
    }

    /// <summary>The app's assets as copied beside the tests.</summary>
    public static string AssetsRoot { get; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>Where renders are written for a person to look at.</summary>
    public static string RenderFolder { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kitlens-app-renders")).FullName;

    public TestHost Host { get; }

    public LayoutContent Content { get; }

    /// <summary>Adds a root object called <paramref name="holder"/> that carries a copy of the template <paramref name="template"/>.</summary>
    public ScreenObject Carry(string holder, string template)
    {
        ScreenObject source = Content.LoadTemplate(template);
        TemplateInstance instance;
        using (Engine.Stage.DeferLifecycle())
        {
            instance = new ScreenObject(holder).AddComponent<TemplateInstance>();
            instance.template = source;
        }
        return instance.Instance ?? throw new InvalidOperationException($"The template {template} was not copied.");
    }

    /// <summary>Runs frames until state colours have faded in, then saves the picture under <see cref="RenderFolder"/>.</summary>
    public string Render(string name)
    {
        Host.Step(12);
        string path = Path.Combine(RenderFolder, name + ".png");
        Host.SavePng(path);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        CheckForUpdate.UpdateServerAddress = _previousUpdateServer;
    }
}
