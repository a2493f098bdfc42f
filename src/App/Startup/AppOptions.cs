/*
 * Turns the argument list into an init-only options record that AppRunner and AppSession read.
 * Parse walks the arguments once from left to right and replaces the record with a changed copy
 * for each option, so a repeated option keeps its last value. Bad input found by Parse or its
 * helpers ends in an ArgumentException, which Program prints with the usage text.
 */
using System.Globalization;

namespace KitLens.App.Startup;

/// <summary>The command line of the app, shared by people and checks.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>
    /// Null when no limit was given; AppRunner then runs a headless app without a script for a
    /// single counted frame, and a window without a script until quit.
    /// </summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Script { get; init; }

    public bool Gallery { get; init; }

    public bool Design { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    public string? ServiceUrl { get; init; }

    /// <summary>Every argument as given, for the application services' command line.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Arguments that are not options, kept in order (the updater passes the install path first).</summary>
    public IReadOnlyList<string> Positional { get; init; } = [];

    public const string Usage = """
        Usage: KitLens [options]
          --headless            run without a window
          --frames N            run N frames, then quit
          --screenshot FILE     write the last drawn frame as PNG
          --script FILE         run a flow script (frames, seconds, call, click, type, key, screenshot, expect-log, until-log, quit)
          --gallery             show the widget gallery instead of the app
          --design              reload a screen when its layout file changes
          --size WxH            window or frame size in pixels (default 1280x800)
          --service-url URL     use this detection service instead of the embedded one
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        var positional = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advances the loop's own index, so the value is not read again as an argument: with
            // "--frames 5 --gallery", i moves from 0 to 1 here and the loop goes on at 2. A
            // missing value, as after a trailing "--size", throws.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Next()) },
                "--screenshot" => options with { Screenshot = Next() },
                "--script" => options with { Script = Next() },
                "--gallery" => options with { Gallery = true },
                "--design" => options with { Design = true },
                "--size" => WithSize(options, Next()),
                "--service-url" => options with { ServiceUrl = Next() },
                _ when arg.StartsWith("--", StringComparison.Ordinal) => throw new ArgumentException($"Unknown option {arg}."),
                _ => Add(options, positional, arg),
            };
        }
        return options with { Positional = positional, Arguments = args.ToArray() };
    }

    /// <summary>
    /// Changes the shared list and hands the options back untouched, so that this case fits the
    /// switch expression; Parse attaches the list to the record after the loop.
    /// </summary>
    private static AppOptions Add(AppOptions options, List<string> positional, string arg)
    {
        positional.Add(arg);
        return options;
    }

    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames > 0
            ? frames
            : throw new ArgumentException($"--frames needs a whole number above zero, not \"{text}\".");

    /// <summary>
    /// The separator is a lower-case x and must occur exactly once: "640x480" gives 640 and 480,
    /// while "640X480" and "640x480x2" throw. The limits are inclusive, so 320x240 passes and
    /// 319x240 does not.
    /// </summary>
    private static AppOptions WithSize(AppOptions options, string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            && w >= 320 && h >= 240 && w <= 8192 && h <= 8192)
        {
            return options with { Width = w, Height = h };
        }
        throw new ArgumentException($"--size needs WIDTHxHEIGHT between 320x240 and 8192x8192, not \"{text}\".");
    }
}
