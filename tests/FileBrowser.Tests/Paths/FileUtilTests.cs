/*
 * Checks the file helpers against a real temporary folder that is deleted after each test. The
 * helpers report failure through a false result or an empty string and not through an exception,
 * so the tests assert the return value and then look at the disk to see what did or did not
 * change. xUnit creates a new instance of the class for each test case, so files laid out by one
 * case are not seen by another.
 */
namespace TARVIKFileBrowser.Tests.Paths;

public sealed class FileUtilTests : IDisposable
{
    private readonly FolderFixture _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void CreateFolderMakesMissingParentsAndIsIdempotent()
    {
        _dir.Folder("x");
        string z = _dir["x/y/z"];

        Assert.True(FileUtil.CreateFolder(z));
        Assert.True(Directory.Exists(_dir["x/y"]));
        Assert.True(Directory.Exists(z));
        // A folder that already exists counts as success, so callers need not check beforehand.
        Assert.True(FileUtil.CreateFolder(z));
    }

    [Fact]
    public void CreateFolderWhereAFileLiesFails()
    {
        string file = _dir.File("taken");
        // A file in the way is a failure, both at the target itself and as a parent of it, and the
        // file survives both attempts.
        Assert.False(FileUtil.CreateFolder(file));
        Assert.False(FileUtil.CreateFolder(Path.Combine(file, "below")));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void DeleteRemovesFilesAndWholeFoldersAndNothingIsNoFailure()
    {
        string file = _dir.File("a.txt");
        _dir.File("tree/sub/b.txt");

        Assert.True(FileUtil.DeleteFile(file));
        Assert.True(FileUtil.DeleteFile(_dir["tree"]));
        // The result says whether the path is gone afterwards, so a path that was not there to
        // begin with gives true.
        Assert.True(FileUtil.DeleteFile(_dir["never-existed"]));
        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(_dir["tree"]));
    }

    /// <summary>
    /// The extension of the existing file is added unless the new name ends in it with the same
    /// case. "holiday.jpg" therefore becomes "holiday.jpg.png", and "holiday.PNG" also gains a
    /// second ending.
    /// </summary>
    [Theory]
    [InlineData("holiday", "holiday.png")]
    [InlineData("holiday.jpg", "holiday.jpg.png")]
    [InlineData("holiday.PNG", "holiday.PNG.png")]
    [InlineData("holiday.png", "holiday.png")]
    public void RenameKeepsTheExtensionCaseSensitively(string newName, string expected)
    {
        string photo = _dir.File("photo.png", "img");

        Assert.True(FileUtil.Rename(photo, newName));
        Assert.False(File.Exists(photo));
        Assert.Equal("img", File.ReadAllText(_dir[expected]));
    }

    /// <summary>
    /// Typing "holiday" collides with holiday.png, since the extension is added before the check
    /// for an existing target. Both files keep their content.
    /// </summary>
    [Fact]
    public void RenameNeverOverwrites()
    {
        string photo = _dir.File("photo.png", "mine");
        string other = _dir.File("holiday.png", "theirs");

        Assert.False(FileUtil.Rename(photo, "holiday"));
        Assert.Equal("mine", File.ReadAllText(photo));
        Assert.Equal("theirs", File.ReadAllText(other));
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    [InlineData("")]
    public void RenameRefusesNamesThatLeaveTheFolder(string newName)
    {
        string photo = _dir.File("photo.png");
        // With sub present, "sub/inner" could be moved to, so the refusal has to come from the
        // name and not from a missing folder.
        _dir.Folder("sub");

        Assert.False(FileUtil.Rename(photo, newName));
        Assert.True(File.Exists(photo));
    }

    /// <summary>
    /// Rename handles existing files only; a folder is refused and stays where it was.
    /// </summary>
    [Fact]
    public void RenameOfAFolderOrAMissingFileFails()
    {
        string folder = _dir.Folder("album");
        Assert.False(FileUtil.Rename(folder, "other"));
        Assert.False(FileUtil.Rename(_dir["gone.png"], "other"));
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void WriteTextPutsAByteOrderMarkBeforeUtf8()
    {
        string path = _dir["out.txt"];
        FileUtil.WriteText("abc", path);
        // EF BB BF is the UTF-8 byte order mark, and 61 62 63 is "abc".
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62, 0x63 }, File.ReadAllBytes(path));

        FileUtil.WriteText("ü", path);
        // The second write replaces the content instead of appending to it, so there is one mark
        // followed by the two bytes of "ü". Reading it back drops the mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xBC }, File.ReadAllBytes(path));
        Assert.Equal("ü", FileUtil.ReadText(path));
    }

    [Fact]
    public void WriteTextIntoAMissingFolderIsSwallowed()
    {
        // The call returns without throwing and without creating the missing parents, so a caller
        // gets no sign that nothing was written.
        FileUtil.WriteText("abc", _dir["no/such/folder/out.txt"]);
        Assert.False(Directory.Exists(_dir["no"]));
    }

    [Fact]
    public void ReadTextHonoursAByteOrderMarkAndGivesEmptyForMissingFiles()
    {
        string path = _dir["utf16.txt"];
        // Encoding.Unicode writes UTF-16 with a byte order mark, which lets ReadText choose the
        // right decoding without being told.
        File.WriteAllText(path, "Grüße", System.Text.Encoding.Unicode);

        Assert.Equal("Grüße", FileUtil.ReadText(path));
        Assert.Equal(string.Empty, FileUtil.ReadText(_dir["missing.txt"]));
        // A folder cannot be read as text and gives the same empty result as a missing file.
        Assert.Equal(string.Empty, FileUtil.ReadText(_dir.Folder("a-folder")));
    }

    [Fact]
    public void ExistsSeesFilesAndFolders()
    {
        Assert.True(FileUtil.FileOrDirectoryExists(_dir.File("f")));
        Assert.True(FileUtil.FileOrDirectoryExists(_dir.Folder("d")));
        Assert.False(FileUtil.FileOrDirectoryExists(_dir["none"]));
        // An empty path gives false and does not throw.
        Assert.False(FileUtil.FileOrDirectoryExists(""));
    }
}
