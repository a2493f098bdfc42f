/*
 * Tests the loaders of Util that fetch images and text from a local server or from disk. Most are
 * routines that a TaskRunner runs while _host steps frames, and the test may look at the results
 * only once the task is done. GetRemoteTexture returns a Task instead, and LoadTextFromPath does
 * its work before it returns. Callbacks add a short description of what they received to _calls,
 * so that one comparison covers both the number of calls and their content. Address turns a source
 * word such as "404" into a URL or a path, and Describe renders the loaded object.
 */
using System.Collections;
using System.Text;
using KitLens.Common.Tests.Support;
using KitLens.TestSupport;
using KitLens.Platform.Hosting;
using KitLens.Platform.Media;
using KitLens.Platform.Tasks;
using TarvikCommon;

namespace KitLens.Common.Tests.Utilities;

/// <summary>
/// The class fixture is created once and its server is shared by all tests of the class, while the
/// host, the files and _calls belong to a single test case.
/// </summary>
public sealed class LoaderTests : IClassFixture<LoaderServerFixture>, IDisposable
{
    private readonly LoaderServerFixture _fixture;
    private readonly TestHost _host = new();
    private readonly TempFolder _files = new();
    private readonly List<string> _calls = new();

    public LoaderTests(LoaderServerFixture fixture)
    {
        // Both files must be on disk before a test asks Address for "ok" or "broken". The broken
        // one has a picture's name but text inside, so it can be found and read and fails only
        // when decoded.
        _fixture = fixture;
        _files.Write("photo.png", TestImages.Png(640, 480));
        _files.Write("broken.png", "this is not a picture");
    }

    public void Dispose()
    {
        _host.Dispose();
        _files.Dispose();
    }

    // Each row: operation, where it reads from, what the callback received (one entry per call), and how the one
    // log line starts (null when nothing may be logged).
    public static TheoryData<string, string, string[], string?> FailureTable => new()
    {
        { "LoadImageFromURL", "empty", [], null },
        { "LoadImageFromURL", "refused", ["null"], "NetworkError: Cannot connect" },
        { "LoadImageFromURL", "404", [], "HTTP/1.1 404 Not Found" },
        { "LoadImageFromURL", "broken", [], "" },
        { "LoadImageFromURL", "ok", ["sprite 640x480"], null },

        { "LoadImageFromPath", "empty", [], "" },
        { "LoadImageFromPath", "missing", [], "" },
        { "LoadImageFromPath", "broken", [], "" },
        { "LoadImageFromPath", "ok", ["sprite 640x480"], null },

        { "LoadImageFromPath+list", "empty", [], "" },
        { "LoadImageFromPath+list", "missing", [], "" },
        { "LoadImageFromPath+list", "broken", [], "" },
        { "LoadImageFromPath+list", "ok", ["list texture 640x480"], null },

        { "LoadTextFromURL", "empty", [], null },
        { "LoadTextFromURL", "refused", ["null"], "NetworkError: Cannot connect" },
        { "LoadTextFromURL", "404", ["text " + LoaderServerFixture.NotFoundBody], null },
        { "LoadTextFromURL", "latin", ["text " + LoaderServerFixture.LatinText], null },
        { "LoadTextFromURL", "plain", ["text kit ✓"], null },
    };

    /// <summary>
    /// The outcomes differ by loader and must not be evened out. An empty URL ends silently, while
    /// an empty path logs a line. A refused connection calls back with null and logs. A 404 makes
    /// the image loader log without calling back, but the text loader hands over the error page's
    /// body as ordinary text and logs nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureTable))]
    public void Frame_stepped_loaders_report_each_outcome_as_documented(string operation, string source, string[] expectedCalls, string? expectedLogStart)
    {
        string address = Address(operation, source);
        // The third argument, null, selects the overload that passes a list; having no list from
        // the caller, that loader must supply one itself, with the texture at index 0.
        IEnumerator routine = operation switch
        {
            "LoadImageFromURL" => Util.LoadImageFromURL(address, sprite => _calls.Add(Describe(sprite))),
            "LoadImageFromPath" => Util.LoadImageFromPath(address, sprite => _calls.Add(Describe(sprite))),
            "LoadImageFromPath+list" => Util.LoadImageFromPath(address, list => _calls.Add("list " + Describe(list[0])), null),
            "LoadTextFromURL" => Util.LoadTextFromURL(address, text => _calls.Add(text is null ? "null" : "text " + text)),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        FrameTask task = TaskRunner.Create().StartTask(routine);
        _host.StepUntil(() => task.IsDone, 2000, what: operation + " of " + source);

        // Finished is expected for the failing rows too: a load failure is reported or dropped
        // inside the routine and must not fault the task.
        Assert.Equal(FrameTaskState.Finished, task.State);
        Assert.Equal(expectedCalls, _calls);
        var lines = _host.LogLines.Entries.Select(e => e.Message).ToList();
        if (expectedLogStart is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            // An expected start of "" accepts any text, since the wording then comes from
            // elsewhere; the check below still demands that the line is not empty.
            string line = Assert.Single(lines);
            Assert.StartsWith(expectedLogStart, line, StringComparison.Ordinal);
            Assert.NotEqual(string.Empty, line);
        }
    }

    [Fact]
    public void Loaded_sprites_cover_the_whole_texture_with_a_bottom_left_pivot_at_16_pixels_per_unit()
    {
        Sprite? loaded = null;
        FrameTask task = TaskRunner.Create().StartTask(Util.LoadImageFromURL(_fixture.Server.Url("photo.png"), s => loaded = s));
        _host.StepUntil(() => task.IsDone, 2000);

        Assert.NotNull(loaded);
        Assert.Equal(new KitLens.Platform.Mathematics.Rect(0, 0, 640, 480), loaded.Rect);
        Assert.Equal(KitLens.Platform.Mathematics.Vector2.Zero, loaded.Pivot);
        Assert.Equal(16f, loaded.PixelsPerUnit);
        Assert.Equal(0u, loaded.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, loaded.MeshType);
        // The size in units is pixels divided by 16: 640 / 16 = 40 and 480 / 16 = 30.
        Assert.Equal(new KitLens.Platform.Mathematics.Vector2(40, 30), loaded.Size);
        Assert.True(loaded.Texture.IsReadable);
    }

    [Fact]
    public void The_list_loader_puts_the_texture_in_front_of_the_callers_own_list()
    {
        var passData = new List<object> { "a.jpg", 6 };
        List<object>? received = null;
        FrameTask task = TaskRunner.Create().StartTask(Util.LoadImageFromPath(_files.File("photo.png"), list => received = list, passData));
        _host.StepUntil(() => task.IsDone, 2000);

        // The loader changes the caller's list instead of copying it: the texture goes in at index
        // 0 and the two existing entries move up to 1 and 2.
        Assert.Same(passData, received);
        Assert.Equal(3, passData.Count);
        Assert.IsType<Texture2D>(passData[0]);
        Assert.Equal("a.jpg", passData[1]);
        Assert.Equal(6, passData[2]);
    }

    [Theory]
    [InlineData("part#2.png")]
    [InlineData("which?.png")]
    [InlineData("100%.png")]
    [InlineData("50%41 off.png")]
    [InlineData("Grüße.png")]
    public void A_file_whose_name_holds_address_marks_loads_as_that_file(string name)
    {
        string path = _files.Write(name, TestImages.Png(64, 48));
        // What an unescaped address would read instead, where that is another file.
        string misread = name.Replace("%41", "A", StringComparison.Ordinal).Split('#', '?')[0];
        // "part#2.png" would be cut to "part" and "50%41 off.png" decoded to "50A off.png", so an
        // 8x8 decoy is put there and a wrong read shows up as the wrong size. "100%.png" and
        // "Grüße.png" come through unchanged; a decoy for them would overwrite the real picture.
        if (misread != name)
        {
            _files.Write(misread, TestImages.Png(8, 8));
        }
        List<object>? received = null;
        string? failure = null;
        FrameTask task = TaskRunner.Create().StartTask(Util.LoadImageFromPath(path, list => received = list, null, error => failure = error));
        _host.StepUntil(() => task.IsDone, 2000, what: name);

        Assert.Null(failure);
        Assert.Equal("texture 64x48", Describe(Assert.Single(received!)));
    }

    [Fact]
    public void The_loader_with_a_failure_callback_hands_over_the_reason()
    {
        var reasons = new List<string>();
        FrameTask broken = TaskRunner.Create().StartTask(Util.LoadImageFromPath(_files.File("broken.png"), _ => _calls.Add("loaded"), null, reasons.Add));
        FrameTask missing = TaskRunner.Create().StartTask(Util.LoadImageFromPath(_files.File("none.png"), _ => _calls.Add("loaded"), null, reasons.Add));
        // The two tasks run side by side and may fail in either order, so the asserts look at the
        // number of reasons and not at their sequence.
        _host.StepUntil(() => broken.IsDone && missing.IsDone, 2000);

        Assert.Empty(_calls);
        Assert.Equal(2, reasons.Count);
        Assert.All(reasons, r => Assert.False(string.IsNullOrWhiteSpace(r)));
    }

    [Fact]
    public void A_loader_whose_owner_is_deactivated_never_calls_back()
    {
        TaskRunner runner = TaskRunner.Create();
        FrameTask task = runner.StartTask(Util.LoadTextFromURL(_fixture.Server.Url("plain.txt"), text => _calls.Add(text ?? "null")));
        // Deactivating the runner's object right after the start stops the task while its request
        // may still be under way.
        runner.Object.SetActive(false);
        _host.Step(30);
        // Stepping takes hardly any real time, so the pause gives the server's reply a chance to
        // arrive; the five steps after it would then expose a late callback.
        Thread.Sleep(200);
        _host.Step(5);

        Assert.Equal(FrameTaskState.Stopped, task.State);
        Assert.Empty(_calls);
    }

    public static TheoryData<string, string> RemoteTextureCases => new()
    {
        { "refused", "null" },
        { "404", "null" },
        { "ok", "texture 640x480" },
        { "broken", "exception" },
    };

    /// <summary>
    /// A refused connection and a 404 both give null, so the caller cannot tell them apart; only a
    /// reply that arrives but cannot be decoded faults the task.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteTextureCases))]
    public void GetRemoteTexture_gives_null_for_transport_and_status_failures_and_fails_only_on_undecodable_replies(string source, string expected)
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        string? outcome = null;
        Task<Texture2D?> load = Util.GetRemoteTexture(Address("LoadImageFromURL", source));
        // FromCurrentSynchronizationContext throws if the thread has no context, so one must be in
        // place by now. The continuation is posted to that context, and the later thread check
        // confirms that it ran on the test's own thread.
        Task observed = load.ContinueWith(
            done =>
            {
                continuedOn = Environment.CurrentManagedThreadId;
                // Reading Result of a faulted task would throw inside the continuation, so
                // IsFaulted is tested first.
                outcome = done.IsFaulted ? "exception" : Describe(done.Result);
            },
            TaskScheduler.FromCurrentSynchronizationContext());
        // Waits for the continuation and not for the load itself; otherwise outcome and
        // continuedOn could still be null when they are compared.
        _host.StepUntil(() => observed.IsCompleted, 3000, what: "the remote texture");

        Assert.Equal(expected, outcome);
        Assert.Equal(mainThread, continuedOn);
        // Unlike LoadImageFromURL, which logs a line for the same refused, 404 and broken sources,
        // this method leaves the log empty.
        Assert.Empty(_host.LogLines.Entries);
    }

    [Fact]
    public void LoadTextFromPath_calls_back_before_returning_and_honours_a_byte_order_mark()
    {
        string utf8 = _files.Write("notes.txt", "Grüße");
        // The preamble is the UTF-16 byte order mark. Without detecting it, a reader that assumes
        // UTF-8 would return garbled text.
        string utf16 = _files.Write("wide.txt", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("Ωμέγα")]);

        Util.LoadTextFromPath(utf8, text => _calls.Add(text));
        Util.LoadTextFromPath(utf16, text => _calls.Add(text));
        // An empty path returns without a callback or an exception, so no third entry may appear
        // in _calls.
        Util.LoadTextFromPath(string.Empty, text => _calls.Add("called for an empty path"));

        Assert.Equal(["Grüße", "Ωμέγα"], _calls);
    }

    [Fact]
    public void LoadTextFromPath_lets_a_read_failure_reach_the_caller()
    {
        // This loader runs within the caller's own call, so a missing file is thrown straight at
        // the caller instead of being logged as LoadImageFromPath does.
        Assert.Throws<FileNotFoundException>(() => Util.LoadTextFromPath(_files.File("nothing.txt"), _ => _calls.Add("called")));
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The prefix test sends both LoadImageFromPath operations to the disk and the others to the
    /// server. "empty" is matched first because it holds for both sides; a pair with no meaning,
    /// such as a local "404", throws instead of testing the wrong thing.
    /// </summary>
    private string Address(string operation, string source)
    {
        bool local = operation.StartsWith("LoadImageFromPath", StringComparison.Ordinal);
        return (local, source) switch
        {
            (_, "empty") => string.Empty,
            (false, "refused") => LoopbackServer.RefusedUrl("photo.png"),
            (false, "404") => _fixture.Server.Url("missing"),
            (false, "broken") => _fixture.Server.Url("broken.png"),
            (false, "ok") => _fixture.Server.Url("photo.png"),
            (false, "latin") => _fixture.Server.Url("latin.txt"),
            (false, "plain") => _fixture.Server.Url("plain.txt"),
            (true, "missing") => _files.File("no-such-photo.png"),
            (true, "broken") => _files.File("broken.png"),
            (true, "ok") => _files.File("photo.png"),
            _ => throw new ArgumentOutOfRangeException(nameof(source)),
        };
    }

    /// <summary>
    /// Sizes stand in for the picture itself, which is enough to tell the 640x480 photo from a
    /// decoy.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        Sprite sprite => $"sprite {sprite.Texture.Width}x{sprite.Texture.Height}",
        Texture2D texture => $"texture {texture.Width}x{texture.Height}",
        _ => value.ToString() ?? "?",
    };
}
