/*
 * Tests how Util creates, deletes and pastes files and folders on the real file system, inside a
 * TempFolder held by each test instance. The operations report through a returned string:
 * "success", one of two fixed messages about folder names, or the file system's own message. The
 * tests therefore check the returned text first and then look at the disk to see what was created,
 * moved or left alone. The theories take their rows from static tables, which hold relative names
 * or delegates because _root exists only once the test instance is built.
 */
using KitLens.Common.Tests.Support;
using KitLens.TestSupport;
using TarvikCommon;

namespace KitLens.Common.Tests.Utilities;

public sealed class FileOperationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files written through this
    /// field by one case do not count as taken names in the next.
    /// </summary>
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    // The slash is the directory separator here, so a typed name holding one never reaches the test as part of
    // the last element; the other eight are refused wherever they stand in it.
    public static TheoryData<string> ForbiddenCharacters => new() { "\\", ":", "*", "?", "\"", "<", ">", "|" };

    [Theory]
    [MemberData(nameof(ForbiddenCharacters))]
    public void CreateFolder_refuses_a_name_with_any_forbidden_character_and_creates_nothing(string forbidden)
    {
        // Covers the character in the middle, alone, at the start and at the end, so a check of
        // one position only would not pass.
        foreach (string name in new[] { "New" + forbidden + "Folder", forbidden, forbidden + "x", "x" + forbidden })
        {
            Assert.Equal("Name contains invalid characters.", Util.CreateFolder(_root.File("x/" + name)));
        }
        // The parent "x" did not exist either, so its absence shows that the name is refused
        // before any missing parent is created.
        Assert.False(Directory.Exists(_root.File("x")));
    }

    [Fact]
    public void The_nine_forbidden_characters_are_tested_in_their_fixed_order()
    {
        // Assert.Equal on sequences compares position by position, so reordering the array fails
        // here even if it holds the same characters.
        Assert.Equal(["\\", "/", ":", "*", "?", "\"", "<", ">", "|"], Util.InvalidFolderNameCharacters);
    }

    [Fact]
    public void CreateFolder_tests_only_the_last_element_and_creates_missing_parents()
    {
        Assert.Equal("success", Util.CreateFolder(_root.File("a/b")));
        Assert.True(Directory.Exists(_root.File("a/b")));
        // The "?" stands in a parent element, which the name check passes over; the element tested
        // is "plain".
        Assert.Equal("success", Util.CreateFolder(_root.File("we?ird/../plain")));
    }

    [Fact]
    public void CreateFolder_twice_reports_the_existing_folder()
    {
        Assert.Equal("success", Util.CreateFolder(_root.File("twice")));
        Assert.Equal("That folder exists already.", Util.CreateFolder(_root.File("twice")));
    }

    [Fact]
    public void CreateFolder_over_a_file_returns_the_file_systems_message()
    {
        string file = _root.Write("taken", "x");
        string result = Util.CreateFolder(file);

        // A file in the way is neither a success nor an existing folder, so both fixed strings are
        // ruled out and some other non-blank text must come back.
        Assert.NotEqual(Util.Success, result);
        Assert.NotEqual(Util.FolderExistsMessage, result);
        Assert.False(string.IsNullOrWhiteSpace(result));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void DeleteFileOrDirectory_removes_a_whole_tree_or_a_single_file()
    {
        _root.Write("tree/a.txt", "a");
        _root.Write("tree/sub/b.txt", "b");
        _root.Write("tree/sub/deeper/c.txt", "c");
        string single = _root.Write("single.txt", "s");

        Assert.Equal("success", Util.DeleteFileOrDirectory(_root.File("tree")));
        Assert.Equal("success", Util.DeleteFileOrDirectory(single));
        Assert.False(Directory.Exists(_root.File("tree")));
        Assert.False(File.Exists(single));
    }

    /// <summary>
    /// Each row pairs a label with a call that receives the test's own folder, so rows that need a
    /// real file or directory create it when the call runs. The row that moves a missing file onto
    /// itself matters because equal paths otherwise succeed without any change: the source must
    /// still be found missing.
    /// </summary>
    public static TheoryData<string, Func<TempFolder, string>> BadInput => new()
    {
        { "CreateFolder empty path", _ => Util.CreateFolder(string.Empty) },
        { "CreateFolder null path", _ => Util.CreateFolder(null!) },
        { "CreateFolder under a file", root => Util.CreateFolder(Path.Combine(root.Write("file", "x"), "child")) },
        { "CreateFolder with a NUL", root => Util.CreateFolder(root.File("bad\0name")) },
        { "Delete missing path", root => Util.DeleteFileOrDirectory(root.File("nothing-here")) },
        { "Delete empty path", _ => Util.DeleteFileOrDirectory(string.Empty) },
        { "Delete null path", _ => Util.DeleteFileOrDirectory(null!) },
        { "Paste missing source", root => Util.PasteFile(root.File("missing.txt"), root.File("copy.txt"), false) },
        { "Move missing source", root => Util.PasteFile(root.File("missing.txt"), root.File("moved.txt"), true) },
        { "Move missing source onto itself", root => Util.PasteFile(root.File("missing.txt"), root.File("missing.txt"), true) },
        { "Paste into a missing folder", root => Util.PasteFile(root.Write("a.txt", "a"), root.File("no/such/folder/a.txt"), false) },
        { "Paste a folder", root => Util.PasteFile(Directory.CreateDirectory(root.File("dir")).FullName, root.File("dir-copy"), false) },
        { "Paste null paths", _ => Util.PasteFile(null!, null!, false) },
        { "Paste empty paths", _ => Util.PasteFile(string.Empty, string.Empty, true) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_comes_back_as_the_file_systems_message_never_as_an_exception(string scenario, Func<TempFolder, string> call)
    {
        // An exception escaping from the call would fail the test at this point, so reaching the
        // asserts already proves that the failure was turned into a string.
        string result = call(_root);

        Assert.NotEqual(Util.Success, result);
        Assert.False(string.IsNullOrWhiteSpace(result), scenario);
    }

    [Fact]
    public void Deleting_a_missing_path_gives_a_not_found_message()
    {
        string result = Util.DeleteFileOrDirectory(_root.File("ghost"));

        Assert.Contains("ghost", result, StringComparison.Ordinal);
    }

    // Each row: files present before, source, destination, cut, the file the content must land in.
    public static TheoryData<string[], string, string, bool, string> PasteCases => new()
    {
        { ["x/a.txt", "y/a.txt", "y/a(1).txt"], "x/a.txt", "y/a.txt", false, "y/a(2).txt" },
        { ["x/a.txt"], "x/a.txt", "x/a.txt", false, "x/a(1).txt" },
        { ["x/a.txt", "x/a(1).txt"], "x/a(1).txt", "x/a(1).txt", false, "x/a(1)(1).txt" },
        { ["x/a.txt", "y/a.txt"], "x/a.txt", "y/a.txt", true, "y/a(1).txt" },
        { ["x/readme", "y/readme"], "x/readme", "y/readme", false, "y/readme(1)" },
        { ["x/photo.tar.gz", "y/photo.tar.gz"], "x/photo.tar.gz", "y/photo.tar.gz", false, "y/photo.tar(1).gz" },
        { ["x/a.txt"], "x/a.txt", "y/a.txt", true, "y/a.txt" },
    };

    /// <summary>
    /// The number goes between the stem and the last extension and counts up from 1 until no file
    /// has that name: with y/a.txt and y/a(1).txt present the result is y/a(2).txt. A stem that
    /// already ends in a number is not parsed, so copying x/a(1).txt onto itself gives
    /// x/a(1)(1).txt.
    /// </summary>
    [Theory]
    [MemberData(nameof(PasteCases))]
    public void PasteFile_picks_the_first_free_numbered_name_from_the_wanted_stem(string[] existing, string source, string destination, bool isCut, string landing)
    {
        // PasteFile does not create the destination folder, and the row that moves to a free name
        // has no existing file in "y" that would bring it into being.
        Directory.CreateDirectory(_root.File("y"));
        foreach (string file in existing)
        {
            _root.Write(file, "old " + file);
        }
        // Overwrites the source's "old" text so that the pasted content can be told from each file
        // that was there before.
        File.WriteAllText(_root.File(source), "pasted");
        int before = Directory.GetFiles(_root.Path, "*", SearchOption.AllDirectories).Length;

        Assert.Equal("success", Util.PasteFile(_root.File(source), _root.File(destination), isCut));

        Assert.Equal("pasted", File.ReadAllText(_root.File(landing)));
        Assert.Equal(!isCut, File.Exists(_root.File(source)));
        int after = Directory.GetFiles(_root.Path, "*", SearchOption.AllDirectories).Length;
        // A move keeps the number of files and a copy adds exactly one, which rules out stray or
        // lost files beyond the landing file.
        Assert.Equal(isCut ? before : before + 1, after);
        foreach (string file in existing.Where(f => f != source))
        {
            Assert.Equal("old " + file, File.ReadAllText(_root.File(file)));
        }
    }

    [Fact]
    public void PasteFile_never_produces_a_doubly_numbered_name()
    {
        string source = _root.Write("x/a.txt", "a");
        Directory.CreateDirectory(_root.File("y"));
        // Each round asks for the same name, so the number must be put on the wanted stem each
        // time; adding it to the previous candidate would give a(1)(2).txt in the third round.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("success", Util.PasteFile(source, _root.File("y/a.txt"), false));
        }

        // Ordinal order puts "(" before ".", which is why a.txt comes last in the expected list.
        string[] names = Directory.GetFiles(_root.File("y")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["a(1).txt", "a(2).txt", "a(3).txt", "a.txt"], names);
    }

    [Fact]
    public void Moving_a_file_onto_its_own_path_changes_nothing()
    {
        string file = _root.Write("x/a.txt", "same");

        Assert.Equal("success", Util.PasteFile(file, file, true));

        // Had the file counted as an obstacle to its own move, it would now be called a(1).txt.
        Assert.Equal(["a.txt"], Directory.GetFiles(_root.File("x")).Select(Path.GetFileName));
        Assert.Equal("same", File.ReadAllText(file));
    }

    [Fact]
    public void A_folder_with_the_candidate_name_does_not_force_a_rename()
    {
        string source = _root.Write("x/a.txt", "a");
        Directory.CreateDirectory(_root.File("y/a(1).txt"));
        _root.Write("y/a.txt", "old");

        // The search for a free name looks at files only, so it settles on y/a(1).txt. If folders
        // counted as taken, the copy would land in y/a(2).txt and report success.
        string result = Util.PasteFile(source, _root.File("y/a.txt"), false);

        // The folder is in the way of the first free file name, so the copy fails with the platform's message.
        Assert.NotEqual("success", result);
        Assert.True(Directory.Exists(_root.File("y/a(1).txt")));
    }
}
