/*
 * Checks that the splash screen waits two seconds and then loads the screen after it in the build
 * order, or stays and logs the reason when it is the last one. Time advances in steps of 0.05 s.
 */
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;

namespace KitLens.Shell.Tests;

public sealed class SplashScreenIntroTests
{
    [Fact]
    public void Splash_loads_exactly_the_next_screen_after_two_seconds()
    {
        using var host = new TestHost();
        var builds = new List<string>();
        host.Screens.SetBuildList(
        [
            new CodeScreen("start", () => builds.Add("start")),
            new CodeScreen("splash", () =>
            {
                builds.Add("splash");
                new ScreenObject("Splash").AddComponent<SplashScreenIntro>();
            }),
            new CodeScreen("detection", () => builds.Add("detection")),
            new CodeScreen("after", () => builds.Add("after")),
        ]);
        // Starting at index 1 shows that the target is the following screen and not a fixed one.
        host.Screens.LoadNow(1);

        // 1.95 s is one frame short of the two seconds, so the splash must still be active.
        host.StepSeconds(1.95f, 0.05f);
        Assert.Equal(1, Engine.Screens.ActiveIndex);

        host.StepUntil(() => Engine.Screens.ActiveIndex != 1, maxFrames: 100, deltaTime: 0.05f);
        // The load is asked for at 2 s; reading the screen on a worker may take a few frames more.
        Assert.InRange(Engine.Time.Time, 2.0, 3.0);

        // Five more seconds would expose a second load, which would build "after".
        host.StepSeconds(5f, 0.05f);
        Assert.Equal(2, Engine.Screens.ActiveIndex);
        Assert.Equal(["splash", "detection"], builds);
    }

    [Fact]
    public void A_splash_at_the_end_of_the_build_order_stays_and_says_why()
    {
        using var host = new TestHost();
        host.Screens.SetBuildList([new CodeScreen("splash", () => new ScreenObject("Splash").AddComponent<SplashScreenIntro>())]);
        host.Screens.LoadNow(0);

        host.StepSeconds(3f, 0.05f);

        Assert.Equal(0, Engine.Screens.ActiveIndex);
        Assert.True(host.LogLines.Contains("last screen of the build order"));
    }
}
