/*
 * Checks the log's bounded memory of recent lines, its level filter, its once-only logging of
 * repeated exceptions, and the attribute that fails a test over undeclared errors. The log tests
 * each make their own AppLog and read it back through the RecentLogLines that KeepRecentLines
 * returns. The watch test instead calls the attribute's Before and After by hand, passing two
 * empty private methods found by reflection, whose own attributes decide whether After throws.
 */
using System.Reflection;
using KitLens.Platform.Diagnostics;
using KitLens.TestSupport;
using Xunit.Sdk;

namespace KitLens.Platform.Tests.Diagnostics;

public sealed class AppLogTests
{
    private const string WatchedError = "an error the inner test logs";

    [Fact]
    public void The_recent_lines_are_a_bounded_ring_that_drops_the_oldest()
    {
        var sink = new RecentLogLines(capacity: 3);
        for (int i = 1; i <= 5; i++)
        {
            sink.Write(new LogEntry(LogLevel.Info, $"line {i}", 0));
        }

        Assert.Equal(["line 3", "line 4", "line 5"], sink.Entries.Select(e => e.Message));
        Assert.False(sink.Contains("line 2"));
    }

    [Fact]
    public void A_log_keeps_recent_lines_only_once_asked_and_in_one_ring_for_every_reader()
    {
        var log = new AppLog();
        log.Info("before anyone asked");
        Assert.Null(log.RecentLines);

        RecentLogLines lines = log.KeepRecentLines(capacity: 2);
        log.Info("one");
        log.Info("two");
        log.Info("three");

        // A second call without a capacity returns the ring already in use, and the two lines left
        // of three show that its capacity is still 2.
        Assert.Same(lines, log.KeepRecentLines());
        Assert.Equal(["two", "three"], lines.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Debug_lines_are_dropped_unless_the_minimum_level_lets_them_through()
    {
        var log = new AppLog();
        RecentLogLines lines = log.KeepRecentLines();
        log.Debug("whole reply");
        log.Info("plain line");
        Assert.Equal(["plain line"], lines.Entries.Select(e => e.Message));

        log.MinimumLevel = LogLevel.Debug;
        log.Debug("whole reply");
        Assert.Equal(LogLevel.Debug, lines.Entries[^1].Level);
    }

    [Fact]
    public void The_same_exception_from_the_same_place_is_logged_once_with_its_stack()
    {
        var log = new AppLog();
        RecentLogLines lines = log.KeepRecentLines();
        for (int i = 0; i < 3; i++)
        {
            // Thrown makes a new exception object each time, so repeats cannot be recognised by
            // reference. Three calls from OnUpdate and one from OnStart leave two entries, told
            // apart by the place given.
            log.Exception("OnUpdate of Probe", Thrown());
        }
        log.Exception("OnStart of Probe", Thrown());

        Assert.Equal(2, lines.Entries.Count);
        Assert.All(lines.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.Contains(nameof(Thrown), lines.Entries[0].Message);
    }

    [Fact]
    [ExpectsLoggedError(WatchedError)]
    public void The_test_watch_fails_an_unexpected_error_and_lets_a_declared_one_through()
    {
        var watch = new FailOnUnexpectedLoggedErrorsAttribute();
        MethodInfo undeclared = typeof(AppLogTests).GetMethod(nameof(Undeclared), BindingFlags.NonPublic | BindingFlags.Static)!;
        MethodInfo declared = typeof(AppLogTests).GetMethod(nameof(Declared), BindingFlags.NonPublic | BindingFlags.Static)!;
        using var host = new KitLens.Platform.Testing.TestHost();
        AppLog log = host.Log;
        new AppLog().Error("a log apart from the host is not watched");

        watch.Before(undeclared);
        log.Error(WatchedError);
        XunitException failure = Assert.ThrowsAny<XunitException>(() => watch.After(undeclared));
        Assert.Contains(WatchedError, failure.Message);

        watch.Before(declared);
        log.Error(WatchedError);
        log.Warning("a warning is no error");
        watch.After(declared);
    }

    private static void Undeclared()
    {
    }

    /// <summary>
    /// The declared text is only a part of WatchedError, so this also shows that a declaration need
    /// not quote the whole message.
    /// </summary>
    [ExpectsLoggedError("inner test logs")]
    private static void Declared()
    {
    }

    private static InvalidOperationException Thrown()
    {
        // The exception is really thrown because .NET records a stack trace only then; the test
        // looks for this method's name in the logged stack.
        try
        {
            throw new InvalidOperationException("on purpose");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }
}
