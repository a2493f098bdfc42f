using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;

namespace KitLens.Shell;

/// <summary>Holds the splash for 2 seconds, then loads the next screen of the build order in the background.</summary>
public sealed class SplashScreenIntro : Component
{
    /// <summary>How long the splash stays, in scaled seconds.</summary>
    public const float HoldSeconds = 2f;

    protected override void OnStart() => StartTask(HoldThenMoveOn());

    private static IEnumerator HoldThenMoveOn()
    {
        yield return new WaitForSeconds(HoldSeconds);
        int next = Engine.Screens.ActiveIndex + 1;
        if (next >= Engine.Screens.Count)
        {
            Engine.Log.Info($"The splash is the last screen of the build order; there is no screen {next} to load");
            yield break;
        }
        Engine.Screens.LoadScreenInBackground(next);
    }
}
