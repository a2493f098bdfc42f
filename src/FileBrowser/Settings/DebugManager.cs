using KitLens.Platform;
using KitLens.Platform.Scene;

namespace TARVIKFileBrowser;

/// <summary>A receiver for trying out an event channel: it only writes what it gets to the log.</summary>
public sealed class DebugManager : Component
{
    public void LoadIt(string loadedFilePath) => Engine.Log.Info(loadedFilePath);

    public void SaveIt(string saveFilePath) => Engine.Log.Info("1 :: " + saveFilePath);

    public void SaveIt2(string saveFilePath) => Engine.Log.Info("2 :: " + saveFilePath);
}
