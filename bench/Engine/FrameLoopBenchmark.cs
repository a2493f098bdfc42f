/*
 * Measures the frame loop's own overhead by giving it many objects whose work is almost nothing.
 * Setup builds the tree under one root and steps the host, and OneFrame then advances it by a
 * sixtieth of a second.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.Testing;

namespace KitLens.Bench.Engine;

/// <summary>Cost of one frame of the loop without drawing: 10,000 objects with 3 components each and 1,000 running tasks.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private TestHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var root = new ScreenObject("Root");
        for (int i = 0; i < 10_000; i++)
        {
            var obj = new ScreenObject("o" + i, root);
            obj.AddComponent<Ticker>();
            var spinner = obj.AddComponent<Spinner>();
            obj.AddComponent<Idle>();
            // One object in ten starts a task: 10,000 / 10 = 1,000.
            if (i % 10 == 0)
            {
                spinner.StartTask(Spin());
            }
        }
        // Runs the first frames here, so their one-off work stays out of the timing.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneFrame() => _host.RunFrame(1f / 60f);

    private static IEnumerator Spin()
    {
        // Never ends, so the number of running tasks stays the same in each measured frame.
        while (true)
        {
            yield return null;
        }
    }

    public sealed class Ticker : Component
    {
        public int Ticks;

        protected override void OnUpdate() => Ticks++;
    }

    public sealed class Spinner : Component
    {
        public float Angle;

        protected override void OnUpdate() => Angle += 1.5f;
    }

    /// <summary>
    /// Overrides no update, so it adds the cost of a component that has nothing to do.
    /// </summary>
    public sealed class Idle : Component
    {
    }
}
