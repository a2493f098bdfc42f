/*
 * Checks InputFlash, which sets a colour to red and fades it back to white, reading and writing it
 * through two delegates. The first test calls Step by hand to count the fade exactly; the others
 * let the host's clock drive it, once to the end and once cut short by Stop.
 */
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class InputFlashTests
{
    [Fact]
    public void AFlashFadesForFortyTwoStepsAndEndsWhite()
    {
        using var host = new TestHost(320, 200);
        Color? background = Color.White;
        int writes = 0;
        var flash = new InputFlash(() => background, c =>
        {
            background = c;
            writes++;
        });

        flash.Start();
        Assert.Equal(InputFlash.Red, background);
        // Start writes red itself, so the count is reset to cover only the fade steps.
        writes = 0;
        // The first 41 steps must leave some red; only the 42nd reaches white and stops the flash.
        for (int call = 1; call <= 41; call++)
        {
            flash.Step();
            Assert.NotEqual(Color.White, background);
        }
        flash.Step();
        Assert.Equal(Color.White, background);
        Assert.Equal(42, writes);
        Assert.False(flash.IsRunning);
    }

    [Fact]
    public void TheTimerRunsEveryFourHundredthsOfASecondUntilWhite()
    {
        using var host = new TestHost(320, 200);
        Color? background = Color.White;
        var flash = new InputFlash(() => background, c => background = c);

        flash.Start();
        // At 0.04 seconds a step, 42 steps take 1.68 seconds. After 1.5 seconds the flash is
        // nearly white but running; after 1.8 it is over.
        host.StepSeconds(1.5f, 0.01f);
        Assert.True(flash.IsRunning);
        Assert.True(background!.Value.B is > 0.95f and < 1f);
        host.StepSeconds(0.3f, 0.01f);
        Assert.False(flash.IsRunning);
        Assert.Equal(Color.White, background);
    }

    [Fact]
    public void StopCancelsAndRestoresWhite()
    {
        using var host = new TestHost(320, 200);
        Color? background = Color.White;
        var flash = new InputFlash(() => background, c => background = c);

        flash.Start();
        host.StepSeconds(0.2f, 0.01f);
        flash.Stop();
        Assert.Equal(Color.White, background);
        // Lets five more timer periods pass to show that no late step changes the colour after
        // Stop.
        host.StepSeconds(0.2f, 0.01f);
        Assert.Equal(Color.White, background);
        Assert.False(flash.IsRunning);
    }
}
