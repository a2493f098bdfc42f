/*
 * Checks the preference store by writing through one FilePreferences and reading through a second
 * one opened on the same path, which plays the part of a program restart. Values live in the
 * instance until Save writes them, so the order set, save, reopen matters in each test that
 * expects a value to last. The constructor also swaps the process-wide Engine.Log for one that
 * keeps its recent lines, which lets tests look for warnings, and Dispose restores the earlier
 * log.
 */
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Services;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Services;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly AppLog _log = new();
    private readonly AppLog _previousLog = Engine.Log;

    public FilePreferencesTests()
    {
        // The tests read RecentLines without a null check, so keeping lines has to be switched on
        // before a store logs anything.
        _log.KeepRecentLines();
        Engine.Log = _log;
    }

    private string StorePath => _folder.File("prefs/preferences.json");

    public void Dispose()
    {
        Engine.Log = _previousLog;
        _folder.Dispose();
    }

    [Fact]
    public void Integers_and_strings_survive_a_save_and_a_new_start()
    {
        var store = new FilePreferences(StorePath);
        store.SetInt("privacy_policy", 1);
        store.SetInt("NavPanel", -5);
        store.SetString("LastVisitedAddress", "/home/ünï/photos/");
        store.Save();

        var reopened = new FilePreferences(StorePath);

        Assert.Equal(1, reopened.GetInt("privacy_policy"));
        Assert.Equal(-5, reopened.GetInt("NavPanel"));
        Assert.Equal("/home/ünï/photos/", reopened.GetString("LastVisitedAddress"));
        // A key that was never set reads as 0 for an integer, and as the fallback passed in for a
        // string.
        Assert.Equal(0, reopened.GetInt("terms_usage"));
        Assert.Equal("fallback", reopened.GetString("missing", "fallback"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_save()
    {
        var store = new FilePreferences(StorePath);
        store.SetInt("a", 1);

        Assert.False(File.Exists(StorePath));
        Assert.Equal(0, new FilePreferences(StorePath).GetInt("a"));
    }

    [Fact]
    public void A_key_holds_one_value_of_one_kind()
    {
        var store = new FilePreferences(StorePath);
        store.SetString("k", "text");
        // Setting the integer displaces the string under the same key, so after the reload
        // GetString finds nothing and returns its fallback "none".
        store.SetInt("k", 3);
        store.Save();

        var reopened = new FilePreferences(StorePath);
        Assert.Equal(3, reopened.GetInt("k"));
        Assert.Equal("none", reopened.GetString("k", "none"));
        reopened.DeleteKey("k");
        Assert.False(reopened.HasKey("k"));
    }

    /// <summary>
    /// The rows cover broken syntax, valid JSON whose root is an array, a string and a fraction
    /// where an integer belongs, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"ints":{"a":"text"}}""")]
    [InlineData("""{"ints":{"a":1.5}}""")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_and_replaced_by_an_empty_store(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);

        var store = new FilePreferences(StorePath);

        Assert.False(store.HasKey("a"));
        // Assert.Single fails on two matches as well as on none, so one bad file has to give
        // exactly one warning.
        LogEntry warning = Assert.Single(_log.RecentLines!.Entries, entry => entry.Level == LogLevel.Warning);
        Assert.Contains("cannot be read", warning.Message, StringComparison.Ordinal);
        // The store must stay usable after the warning: this save replaces the corrupt content,
        // and a fresh instance then reads 2.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new FilePreferences(StorePath).GetInt("a"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_in_force()
    {
        var store = new FilePreferences(StorePath);
        store.SetInt("terms_usage", 1);
        store.Save();
        // The next save died after writing half of its temporary file, before the rename.
        File.WriteAllText(StorePath + ".tmp", """{"ints":{"terms_usage":0,""");

        // The leftover says terms_usage is 0 and the saved file says 1, so the value read tells
        // which of the two was used.
        var afterCrash = new FilePreferences(StorePath);

        Assert.Equal(1, afterCrash.GetInt("terms_usage"));
        // A leftover temporary file is no sign of corruption, so nothing but Info entries may be
        // logged.
        Assert.DoesNotContain(_log.RecentLines!.Entries, entry => entry.Level != LogLevel.Info);
        afterCrash.SetInt("privacy_policy", 1);
        afterCrash.Save();
        // The next successful save must leave no temporary file behind, while the value from
        // before the crash is kept beside the new one.
        Assert.False(File.Exists(StorePath + ".tmp"));
        var reopened = new FilePreferences(StorePath);
        Assert.Equal((1, 1), (reopened.GetInt("terms_usage"), reopened.GetInt("privacy_policy")));
    }
}
