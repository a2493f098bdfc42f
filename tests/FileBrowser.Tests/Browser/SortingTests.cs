/*
 * Checks the order of entries, from the comparison of names up to header clicks, stored choices
 * and the text in the rows. The first two tests call EntrySorter directly on entries with made-up
 * paths, so nothing is read from disk. The others call Lay, which writes files and folders with
 * known sizes and dates, then open the browser and compare the listing. Folders stay ahead of
 * files in both directions; each group is ordered within itself.
 */
using KitLens.Platform.Hosting;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class SortingTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    /// <summary>
    /// Runs of digits compare by value: 2 comes before 10, and 009 counts as 9, so "x 009b" stands
    /// before "x 10". The last case has numbers of 20 and 21 digits, too large for a 64-bit
    /// integer, so the order cannot rest on parsing them into one.
    /// </summary>
    [Theory]
    [InlineData("img2.jpg|img10.jpg|img1.jpg", "img1.jpg|img2.jpg|img10.jpg")]
    [InlineData("b.png|A.png|a2.png|a10.png", "A.png|a2.png|a10.png|b.png")]
    [InlineData("x 9|x 10|x 009b|x 9a", "x 9|x 9a|x 009b|x 10")]
    [InlineData("v1.10|v1.9|v1.2.3", "v1.2.3|v1.9|v1.10")]
    [InlineData("IMG.jpg|img2.jpg|img_1.jpg", "IMG.jpg|img2.jpg|img_1.jpg")]
    [InlineData("photo 99999999999999999999|photo 100000000000000000000|photo 3", "photo 3|photo 99999999999999999999|photo 100000000000000000000")]
    public void NamesSortInNaturalOrder(string given, string expected)
    {
        var entries = given.Split('|').Select(n => new FileEntry("/d/" + n, FileAttributes.Normal)).ToList();
        EntrySorter.Sort(entries, SortColumn.Name, descending: false);
        Assert.Equal(expected.Split('|'), entries.Select(e => e.Name));

        EntrySorter.Sort(entries, SortColumn.Name, descending: true);
        Assert.Equal(expected.Split('|').Reverse(), entries.Select(e => e.Name));
    }

    [Fact]
    public void AFolderOfManyNamesComesOutAsAPlainComparisonOfTheirKeysOrdersThem()
    {
        // Shared beginnings, runs of equal first characters, letter case, leading zeros, accents, short names.
        var random = new Random(20);
        // The fixed seed gives the same names on each run, so a failure can be repeated. The set
        // drops duplicates, and the loop runs until 6000 different names exist.
        string[] stems = { "IMG_", "img_", "photo ", "DSC", "Ä", "a", "", "x1y" };
        var names = new HashSet<string>();
        while (names.Count < 6000)
        {
            // About one name in three gets a number below 100 padded to four digits, such as 0007,
            // which brings in leading zeros.
            string digits = random.Next(0, 3) == 0 ? random.Next(0, 100).ToString("D4") : random.Next(0, 100000).ToString();
            names.Add(stems[random.Next(stems.Length)] + digits + (random.Next(4) == 0 ? "b" : "") + (random.Next(2) == 0 ? ".jpg" : ".JPG"));
        }
        var entries = names.Select(n => new FileEntry("/d/" + n, FileAttributes.Normal)).ToList();

        EntrySorter.Sort(entries, SortColumn.Name, descending: false);

        var expected = names.ToList();
        // The expected order comes from comparing whole keys, with the names themselves breaking
        // ties. Without the tie-break, names with equal keys could come out in any order, because
        // List.Sort is not stable.
        expected.Sort((a, b) =>
        {
            int byKey = string.CompareOrdinal(EntrySorter.NaturalKey(a), EntrySorter.NaturalKey(b));
            return byKey != 0 ? byKey : string.CompareOrdinal(a, b);
        });
        Assert.Equal(expected, entries.Select(e => e.Name));
    }

    private void Lay()
    {
        var day = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        (string Name, int Bytes, int Days)[] files = { ("img10.jpg", 300, 2), ("img2.jpg", 100, 0), ("img1.jpg", 200, 1) };
        // By name the files run img1, img2, img10, but by size and by date img2, img1, img10, so a
        // listing shows whether the sort left name order. Dates are set after the content is
        // written, since writing would renew them.
        foreach ((string name, int bytes, int days) in files)
        {
            string path = _rig.Dir.File(name, new string('x', bytes));
            File.SetLastWriteTimeUtc(path, day.AddDays(days));
        }
        // The folders' dates run against their names: z is the older one, so sorting by date turns
        // the two round.
        File.SetLastWriteTimeUtc(_rig.Dir.Folder("z folder"), day.AddDays(-5));
        File.SetLastWriteTimeUtc(_rig.Dir.Folder("a folder"), day.AddDays(5));
    }

    [Fact]
    public void FoldersComeFirstAndAHeaderClickSortsByItsColumnThenTurnsTheOrderRound()
    {
        Lay();
        _rig.Open(_rig.Settings());
        Assert.Equal(new[] { "a folder", "z folder", "img1.jpg", "img2.jpg", "img10.jpg" }, _rig.Listed);

        (string Header, string[] Expected)[] clicks =
        {
            ("Name", new[] { "z folder", "a folder", "img10.jpg", "img2.jpg", "img1.jpg" }),
            ("Size", new[] { "a folder", "z folder", "img2.jpg", "img1.jpg", "img10.jpg" }),
            ("Size", new[] { "z folder", "a folder", "img10.jpg", "img1.jpg", "img2.jpg" }),
            ("Modified", new[] { "z folder", "a folder", "img2.jpg", "img1.jpg", "img10.jpg" }),
            ("Modified", new[] { "a folder", "z folder", "img10.jpg", "img1.jpg", "img2.jpg" }),
        };
        // Each click acts on the order left by the one before. The browser opens by name
        // ascending, so the first click on Name already reverses it; a click on another column
        // starts ascending. Under Size the folders go by name.
        foreach ((string header, string[] expected) in clicks)
        {
            _rig.Host.ClickAt(TestHost.CentreOf(B.m_SortNameBtn!.Object.Parent!.Find(header)!));
            _rig.Host.Step();
            Assert.Equal(expected, _rig.Listed);
        }
        // The last click left the date descending, so that header carries the arrow and the name
        // header is back to its bare caption.
        Assert.EndsWith("↓", B.m_SortDateBtn!.Object.Find("Text")!.GetComponent<KitLens.Platform.UI.Text>()!.Value);
        Assert.Equal("Name", B.m_SortNameBtn!.Object.Find("Text")!.GetComponent<KitLens.Platform.UI.Text>()!.Value);
    }

    [Fact]
    public void TheSortIsStoredAndTheNextOpeningStartsWithIt()
    {
        Lay();
        _rig.Open(_rig.Settings());
        // The first call sorts by size ascending and the second turns it round, hence the stored 1
        // for descending.
        B.SortByColumn(SortColumn.Size);
        B.SortByColumn(SortColumn.Size);
        B.Close();
        Assert.Equal((int)SortColumn.Size, _rig.Preferences.GetInt(FileBrowser.SortColumnKey, -1));
        Assert.Equal(1, _rig.Preferences.GetInt(FileBrowser.SortDescendingKey, -1));

        // What the next run finds in the preferences decides the first listing.
        _rig.Preferences.SetInt(FileBrowser.SortColumnKey, (int)SortColumn.Date);
        _rig.Preferences.SetInt(FileBrowser.SortDescendingKey, 0);
        _rig.Open(_rig.Settings());

        Assert.Equal(SortColumn.Date, B.SortBy);
        Assert.False(B.SortDescending);
        Assert.Equal(new[] { "z folder", "a folder", "img2.jpg", "img1.jpg", "img10.jpg" }, _rig.Listed);
    }

    [Fact]
    public void TheRowsShowTheDateAndTheSizeAndFoldersNoSize()
    {
        Lay();
        _rig.Open(_rig.Settings());
        FileBaseTemp Row(int id) => B.ItemMap[id].GetComponent<FileBaseTemp>()!;

        // Two folders and two files come first, so row 4 is img10.jpg: 300 bytes, dated two days
        // after 1 March. The date is stored in UTC and shown in local time, so the expected text
        // is converted too. Row 0 is a folder.
        Assert.Equal("300 B", Row(4).fSize!.Value);
        Assert.Equal(new DateTime(2025, 3, 3, 12, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm"), Row(4).fDate!.Value);
        Assert.Equal(string.Empty, Row(0).fSize!.Value);
    }

    /// <summary>
    /// Units step by 1024: 1023 stays in bytes, 1536 / 1024 gives 1.5, and a whole 10 shows no
    /// decimals. A negative size gives empty text.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(10L * 1024 * 1024, "10 MB")]
    [InlineData(3L * 1024 * 1024 * 1024 / 2, "1.5 GB")]
    [InlineData(-1L, "")]
    public void SizesReadAsPeopleWriteThem(long bytes, string text) => Assert.Equal(text, FileBaseTemp.FormatSize(bytes));
}
