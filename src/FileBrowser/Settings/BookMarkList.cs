namespace TARVIKFileBrowser;

/// <summary>An ordered list of bookmarks in which one bookmark object appears at most once.</summary>
[Serializable]
public sealed class BookMarkList
{
    /// <summary>The bookmarks in order.</summary>
    public List<BookMark> MarkList = new();

    public int Count => MarkList.Count;

    public BookMark this[int i] => MarkList[i];

    /// <summary>Appends <paramref name="b"/> unless that very object is in the list already (equal contents do not count).</summary>
    public void Add(BookMark b)
    {
        foreach (BookMark existing in MarkList)
        {
            if (ReferenceEquals(existing, b))
            {
                return;
            }
        }
        MarkList.Add(b);
    }
}
