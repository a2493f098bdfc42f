using KitLens.Platform.Diagnostics;

namespace KitLens.Platform.Hosting;

/// <summary>
/// A host without a window: the caller steps frames with a given delta time, simulates input and
/// draws any frame to a PNG. The app runs on one with --headless, and every screen test on a subclass.
/// </summary>
public partial class HeadlessHost : GameHost
{
    public const float DefaultDelta = 1f / 60f;

    /// <summary>
    /// Starts a host with no platform services: the caller installs them (the app's --headless mode installs the
    /// desktop ones; tests use the testing assembly's host, which installs stand-ins).
    /// </summary>
    public HeadlessHost(int width = 1280, int height = 800, AppLog? log = null)
        : base(width, height, log)
    {
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    public void Step(int frames = 1, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame(deltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float deltaTime = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / deltaTime - 1e-4);
        Step(Math.Max(1, frames), deltaTime);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds and returns how many ran; throws when it
    /// still does not hold after <paramref name="maxFrames"/> frames. Frames also wait a little real time
    /// so work on worker threads (requests, decoding) can finish.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = DefaultDelta, string? what = null)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }
            RunFrame(deltaTime);
            if (frame > 2)
            {
                Thread.Sleep(1);
            }
        }
        if (condition())
        {
            return maxFrames;
        }
        throw new TimeoutException($"Still waiting after {maxFrames} frames{(what is null ? string.Empty : " for " + what)}.");
    }
}
