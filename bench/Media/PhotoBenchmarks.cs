/*
 * Times three jobs on one generated JPEG: decoding it, turning it a quarter and resampling it to a
 * thumbnail. Setup makes the photo once and keeps it in three forms: the bytes for the in-process
 * decoder, a temporary file for the external djpeg process and a decoded texture for the pixel
 * benchmarks. Each benchmark disposes the texture it creates, while the shared photo lives until
 * Cleanup.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KitLens.Platform.Media;

namespace KitLens.Bench.Media;

/// <summary>
/// Decoding a 4000 × 3000 JPEG through the texture decoder against libjpeg-turbo's own djpeg on the same
/// file, and the quarter turn and 200 × 200 centred resample on the decoded photo.
/// </summary>
[MemoryDiagnoser]
public class PhotoBenchmarks
{
    private byte[] _jpeg = [];
    private string _jpegPath = string.Empty;
    private Texture2D _photo = null!;

    [GlobalSetup]
    public void Setup()
    {
        _jpeg = TestPhoto.Create();
        // The process id in the name keeps benchmark processes running side by side from
        // overwriting each other's photo.
        _jpegPath = Path.Combine(Path.GetTempPath(), $"kitlens-bench-{Environment.ProcessId}.jpg");
        File.WriteAllBytes(_jpegPath, _jpeg);
        _photo = Texture2D.Decode(_jpeg, mipChain: false);
        Console.WriteLine($"// test photo: {TestPhoto.Width} x {TestPhoto.Height}, {_jpeg.Length / 1024.0 / 1024.0:0.00} MB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _photo.Dispose();
        File.Delete(_jpegPath);
    }

    [Benchmark(Baseline = true, Description = "djpeg (libjpeg-turbo, process)")]
    public int Djpeg()
    {
        // The decoded pixels go to /dev/null, so the baseline covers process start, file read and
        // decode but no disk write. Process.Start throws if djpeg cannot be found.
        var info = new ProcessStartInfo("djpeg") { RedirectStandardOutput = false, UseShellExecute = false };
        info.ArgumentList.Add("-outfile");
        info.ArgumentList.Add("/dev/null");
        info.ArgumentList.Add(_jpegPath);
        using Process process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    [Benchmark(Description = "Texture2D.Decode (Skia, rows bottom-first)")]
    public int Decode()
    {
        using Texture2D texture = Texture2D.Decode(_jpeg, mipChain: false);
        // A returned value keeps the work from being optimised away as unused.
        return texture.Width;
    }

    [Benchmark(Description = "Quarter turn clockwise (plain loop)")]
    public int QuarterTurn()
    {
        using Texture2D turned = PhotoPixelLoops.QuarterTurn(_photo, clockwise: true);
        return turned.Width;
    }

    [Benchmark(Description = "Quarter turn clockwise (PixelTransforms, tiled)")]
    public int QuarterTurnTiled()
    {
        using Texture2D turned = PixelTransforms.QuarterTurn(_photo, clockwise: true);
        return turned.Width;
    }

    [Benchmark(Description = "Resample and crop to 200 x 200")]
    public int ResampleAndCrop()
    {
        using Texture2D thumbnail = PhotoPixelLoops.ResampleAndCrop(_photo, 200, 200);
        return thumbnail.Width;
    }
}
