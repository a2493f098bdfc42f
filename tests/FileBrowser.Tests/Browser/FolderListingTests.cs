/*
 * Checks FolderListing.Read, which fills one list with folders and another with files chosen by
 * type patterns, and returns whether the folder could be read. The constructor lays out one mixed
 * folder that most of the tests share, and the table of cases pairs type options with the files
 * expected from it. The caller owns both lists, and the tests also cover what Read leaves in them
 * when it fails.
 */
namespace TARVIKFileBrowser.Tests.Browser;

public sealed class FolderListingTests : IDisposable
{
    private readonly FolderFixture _dir = new();

    public FolderListingTests()
    {
        _dir.File("b.jpg");
        _dir.File("a.png");
        _dir.File("c.png");
        _dir.File("d.jpeg");
        _dir.File("notes.txt");
        // A name without a dot: "*.*" must still list it, as one of the cases expects.
        _dir.File("README");
        _dir.File(".hidden.png");
        _dir.Folder("album");
        _dir.Folder(".config");
        // Lies one level down and must never be listed, which shows that Read does not descend
        // into folders.
        _dir.File("album/inner.png");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each row holds showAll, the options, the selected filter and the expected names. With
    /// showAll true the options count; with false only the filter does.
    /// </summary>
    public static TheoryData<bool, string[], string, string[]> Cases => new()
    {
        // Every option in order: png files first, then jpg.
        { true, new[] { "*.png", "*.jpg" }, "*.png", new[] { "a.png", "c.png", "b.jpg" } },
        // "*.*" ends the walk: png first, then every other file once; *.jpg after it adds nothing.
        { true, new[] { "*.png", "*.*", "*.jpg" }, "*.png", new[] { "a.png", "c.png", "b.jpg", "d.jpeg", "notes.txt", "README" } },
        // A "*." option adds no files.
        { true, new[] { "*.", "*.txt" }, "*.", new[] { "notes.txt" } },
        // Only the selected option, split at ",".
        { false, new[] { "*.png", "*.jpg,*.jpeg" }, "*.jpg,*.jpeg", new[] { "b.jpg", "d.jpeg" } },
        { false, new[] { "*.png", "*." }, "*.", Array.Empty<string>() },
        // Letter case does not matter, in the pattern or in the name.
        { false, new[] { "*.PNG" }, "*.PNG", new[] { "a.png", "c.png" } },
        // The options of a combined "all types" caption are split at "," and trimmed.
        { false, new[] { "*.png, *.jpeg" }, "*.png, *.jpeg", new[] { "a.png", "c.png", "d.jpeg" } },
        { false, new[] { "?.png" }, "?.png", new[] { "a.png", "c.png" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FilesFollowTheTypeOptionsInOrderEachOnce(bool showAll, string[] options, string filter, string[] expected)
    {
        var dirs = new List<FileEntry>();
        var files = new List<FileEntry>();

        Assert.True(FolderListing.Read(_dir.Address, showAll, options, filter, dirs, files));

        string[] names = files.Select(f => f.Name).ToArray();
        // Both sides are sorted, so this compares the sets of names and catches duplicates; the
        // order is checked separately below.
        Assert.Equal(expected.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        // Pattern by pattern: the pattern that listed each file never goes back to an earlier one.
        List<string> patterns = FolderListing.Patterns(showAll, options, filter);
        // Turns each file into the index of the first pattern that matches it. For "*.png",
        // "*.jpg" the names a.png, c.png, b.jpg give 0, 0, 1; a list equal to its sorted self
        // never steps back.
        int[] listedBy = names.Select(n => patterns.FindIndex(p => FolderListing.Matches(p, n))).ToArray();
        Assert.Equal(listedBy.Order(), listedBy);
    }

    [Fact]
    public void APhotoNamedInCapitalsIsListedUnderTheLowerCaseType()
    {
        using var dir = new FolderFixture();
        dir.File("SHOT.JPG");
        dir.File("Pic.Jpg");
        // Has ".JPG" in the middle only, so it shows that the pattern must match the end of the
        // name.
        dir.File("note.JPG.txt");
        var dirs = new List<FileEntry>();
        var files = new List<FileEntry>();

        Assert.True(FolderListing.Read(dir.Address, false, new[] { "*.jpg" }, "*.jpg", dirs, files));

        Assert.Equal(new[] { "Pic.Jpg", "SHOT.JPG" }, files.Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void FoldersComeSeparatelyWithoutHiddenOnesAndFilesOnlyFromTheTopLevel()
    {
        var dirs = new List<FileEntry>();
        var files = new List<FileEntry>();

        // Passes Root where the other tests pass Address; the full names must start with Address
        // all the same.
        FolderListing.Read(_dir.Root, true, new[] { "*.*" }, "*.*", dirs, files);

        Assert.Equal(new[] { "album" }, dirs.Select(d => d.Name));
        Assert.True(dirs[0].IsDirectory);
        Assert.Equal(_dir.Address + "album", dirs[0].FullName);
        Assert.DoesNotContain(files, f => f.Name is ".hidden.png" or "inner.png");
        Assert.All(files, f => Assert.StartsWith(_dir.Address, f.FullName));
    }

    [Fact]
    public void AnUnreadableFolderListsNothing()
    {
        string locked = _dir.Folder("locked");
        _dir.File("locked/secret.png");
        // Unix file modes do not exist on Windows, where this call would throw.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(locked, UnixFileMode.None);
        }
        // Mode bits do not stop root, so under root the test switches to a folder that is refused
        // in another way.
        if (Directory.Exists("/proc/1/map_files") && Environment.UserName == "root")
        {
            // Whoever may read everything is still refused this one by the kernel.
            locked = "/proc/1/map_files";
        }
        else if (OperatingSystem.IsWindows())
        {
            // No unreadable folder has been set up on Windows, so the test ends before its
            // assertions.
            return;
        }
        // Old entries are put in first to prove that Read empties both lists even when it returns
        // false.
        var dirs = new List<FileEntry> { new("stale", FileAttributes.Directory) };
        var files = new List<FileEntry> { new("stale", FileAttributes.Normal) };

        Assert.False(FolderListing.Read(locked, true, new[] { "*.*" }, "*.*", dirs, files));
        Assert.Empty(dirs);
        Assert.Empty(files);
    }

    [Fact]
    public void AMissingFolderListsNothing()
    {
        var dirs = new List<FileEntry>();
        var files = new List<FileEntry>();
        Assert.False(FolderListing.Read(_dir["gone"], true, new[] { "*.*" }, "*.*", dirs, files));
        Assert.Empty(files);
    }
}
