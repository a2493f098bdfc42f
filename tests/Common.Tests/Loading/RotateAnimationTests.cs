/*
 * Steps a RotateAnimation with different speeds and frame lengths and compares the resulting Z
 * rotation with speed times elapsed time.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;

namespace KitLens.Common.Tests.Loading;

public sealed class RotateAnimationTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Thirty frames of 1/60 s and five of 1/10 s both last 0.5 s, so -800 degrees per second gives
    /// -400 in both rows.
    /// </summary>
    [Theory]
    [InlineData(-800f, 1f / 60f, 30, -400f)]
    [InlineData(-800f, 1f / 10f, 5, -400f)]
    [InlineData(90f, 0.25f, 2, 45f)]
    [InlineData(0f, 0.1f, 50, 0f)]
    public void The_turn_follows_elapsed_time_not_the_frame_rate(float speed, float delta, int frames, float expectedDegrees)
    {
        var spinner = new ScreenObject("spinner");
        spinner.AddComponent<RotateAnimation>().speed = speed;
        _host.Step(1, 0f);

        _host.Step(frames, delta);

        float turned = spinner.Transform.RotationZ;
        Assert.Equal(Normalise(expectedDegrees), Normalise(turned), 2);
    }

    /// <summary>
    /// Brings equal angles to one value in 0..360, negatives included: -400 % 360 is -40, and
    /// adding 360 gives 320.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
