using KitLens.Platform.Scene;

namespace KitLens.App.Startup;

/// <summary>The placeholder first screen until the layout files take over.</summary>
public static class StartScreen
{
    public static void Build()
    {
        _ = new ScreenObject("Start");
    }
}
