namespace TARVIKFileBrowser;

/// <summary>
/// Sorts listed entries by name in natural order ("img2" before "img10", letter case ignored), by date or by
/// size, ascending or descending; ties of date and size fall back to the name. Built for folders of a
/// hundred thousand entries: each name stands for a key whose plain ordinal order is the natural order, and
/// the keys are compared mostly as packed numbers (see <see cref="SortByName"/>).
/// </summary>
internal static class EntrySorter
{
    /// <summary>Sorts <paramref name="entries"/> in place.</summary>
    public static void Sort(List<FileEntry> entries, SortColumn column, bool descending)
    {
        int count = entries.Count;
        if (count < 2)
        {
            return;
        }
        FileEntry[] items = entries.ToArray();
        // Sorting by name first makes the later sorts' ties come out in name order.
        SortByName(items);
        if (column != SortColumn.Name)
        {
            SortByValue(items, column);
        }
        if (descending)
        {
            Array.Reverse(items);
        }
        entries.Clear();
        entries.AddRange(items);
    }

    /// <summary>
    /// A key whose ordinal order is the natural order of names: letters lower-cased, and each run of digits
    /// written as a marker, its length without leading zeros and the digits, so that shorter numbers come
    /// first and equal lengths compare digit by digit. The marker is the digit zero, so numbers still sort
    /// before letters and after "." as they do in plain text order. Names that differ only in letter case
    /// or leading zeros get the same key.
    /// </summary>
    public static string NaturalKey(string name) => string.Create(KeyLength(name), name, static (key, n) => WriteKey(n, key));

    private static string NaturalKey(FileEntry entry)
        => string.Create(KeyLength(entry.FullName.AsSpan(entry.NameStart)), entry, static (key, e) => WriteKey(e.FullName.AsSpan(e.NameStart), key));

    /// <summary>
    /// Orders the entries by their keys without making most of them: the eight key characters after the
    /// beginning every key shares are packed into two numbers, which sort as fast as numbers do; only runs
    /// of entries whose eight characters are all equal get their whole keys made and compared.
    /// </summary>
    private static void SortByName(FileEntry[] items)
    {
        int count = items.Length;
        Span<char> buffer = stackalloc char[256];
        string firstKey = NaturalKey(items[0]);
        int shared = firstKey.Length;
        for (int i = 1; i < count && shared > 0; i++)
        {
            shared = firstKey.AsSpan(0, shared).CommonPrefixLength(Key(items[i], buffer));
        }
        ulong[] high = new ulong[count];
        ulong[] low = new ulong[count];
        int[] order = new int[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<char> key = Key(items[i], buffer);
            high[i] = Pack(key, shared);
            low[i] = Pack(key, shared + 4);
            order[i] = i;
        }
        Array.Sort(high, order);
        ulong[] lowInOrder = new ulong[count];
        for (int i = 0; i < count; i++)
        {
            lowInOrder[i] = low[order[i]];
        }
        ForEachRun(count, (a, b) => high[a] == high[b], (start, length) => Array.Sort(lowInOrder, order, start, length));
        FileEntry[] sorted = new FileEntry[count];
        for (int i = 0; i < count; i++)
        {
            sorted[i] = items[order[i]];
        }
        ForEachRun(count, (a, b) => high[a] == high[b] && lowInOrder[a] == lowInOrder[b], (start, length) => SortRun(sorted, start, length, shared + 8));
        sorted.CopyTo(items, 0);
    }

    /// <summary>Entries that agree in their first packed characters: whole keys from <paramref name="depth"/> on, then the names as written.</summary>
    private static void SortRun(FileEntry[] items, int start, int length, int depth)
    {
        string[] keys = new string[length];
        FileEntry[] run = new FileEntry[length];
        for (int i = 0; i < length; i++)
        {
            run[i] = items[start + i];
            keys[i] = NaturalKey(run[i]);
        }
        SortKeys(keys, run, 0, length, depth);
        BreakTies(keys, run, length);
        run.CopyTo(items, start);
    }

    /// <summary>Calls <paramref name="sort"/> for every run of more than one neighbour that <paramref name="same"/> holds for.</summary>
    private static void ForEachRun(int count, Func<int, int, bool> same, Action<int, int> sort)
    {
        int run = 0;
        for (int i = 1; i <= count; i++)
        {
            if (i < count && same(run, i))
            {
                continue;
            }
            if (i - run > 1)
            {
                sort(run, i - run);
            }
            run = i;
        }
    }

    /// <summary>The key of <paramref name="entry"/>, written into <paramref name="buffer"/> when it fits.</summary>
    private static ReadOnlySpan<char> Key(FileEntry entry, Span<char> buffer)
    {
        ReadOnlySpan<char> name = entry.FullName.AsSpan(entry.NameStart);
        int length = KeyLength(name);
        Span<char> key = length <= buffer.Length ? buffer[..length] : new char[length];
        WriteKey(name, key);
        return key;
    }

    /// <summary>Four characters of <paramref name="key"/> from <paramref name="start"/>, the first in the highest bits; a key that ends sooner gets zeros, which no character of a name is.</summary>
    private static ulong Pack(ReadOnlySpan<char> key, int start)
    {
        ulong packed = 0;
        for (int i = 0; i < 4; i++)
        {
            int at = start + i;
            packed = (packed << 16) | (at < key.Length ? key[at] : 0u);
        }
        return packed;
    }

    /// <summary>
    /// Sorts <paramref name="keys"/> from <paramref name="lo"/> up to <paramref name="hi"/> (exclusive), whose first
    /// <paramref name="depth"/> characters are known to be equal, in ordinal order, moving the entries along.
    /// Three-way partitioning on one character at a time: names of one folder share long beginnings
    /// ("IMG_0", "photo_0"), which this passes over once instead of in every comparison.
    /// </summary>
    private static void SortKeys(string[] keys, FileEntry[] items, int lo, int hi, int depth)
    {
        while (hi - lo > 24)
        {
            int pivot = MedianOfThree(CharAt(keys[lo], depth), CharAt(keys[lo + ((hi - lo) / 2)], depth), CharAt(keys[hi - 1], depth));
            int lt = lo;
            int gt = hi - 1;
            int i = lo;
            while (i <= gt)
            {
                int c = CharAt(keys[i], depth);
                if (c < pivot)
                {
                    Swap(keys, items, lt++, i++);
                }
                else if (c > pivot)
                {
                    Swap(keys, items, i, gt--);
                }
                else
                {
                    i++;
                }
            }
            // Below the pivot, above it, and the run that shares it, which goes on at the next character.
            SortKeys(keys, items, lo, lt, depth);
            SortKeys(keys, items, gt + 1, hi, depth);
            if (pivot < 0)
            {
                return;
            }
            lo = lt;
            hi = gt + 1;
            depth++;
        }
        for (int i = lo + 1; i < hi; i++)
        {
            for (int j = i; j > lo && Tail(keys[j - 1], depth).SequenceCompareTo(Tail(keys[j], depth)) > 0; j--)
            {
                Swap(keys, items, j - 1, j);
            }
        }
    }

    private static int CharAt(string key, int depth) => depth < key.Length ? key[depth] : -1;

    /// <summary>The key from <paramref name="depth"/> on; empty for a key that ended before it.</summary>
    private static ReadOnlySpan<char> Tail(string key, int depth) => key.AsSpan(Math.Min(depth, key.Length));

    private static int MedianOfThree(int a, int b, int c) => Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));

    private static void Swap(string[] keys, FileEntry[] items, int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        (items[a], items[b]) = (items[b], items[a]);
    }

    /// <summary>Entries whose keys are equal ("IMG1" and "img01") keep one fixed order: by their names as written.</summary>
    private static void BreakTies(string[] keys, FileEntry[] items, int count)
    {
        int run = 0;
        for (int i = 1; i <= count; i++)
        {
            if (i < count && string.Equals(keys[i], keys[run], StringComparison.Ordinal))
            {
                continue;
            }
            if (i - run > 1)
            {
                Array.Sort(items, run, i - run, Comparer<FileEntry>.Create(static (a, b) =>
                    a.FullName.AsSpan(a.NameStart).SequenceCompareTo(b.FullName.AsSpan(b.NameStart))));
            }
            run = i;
        }
    }

    private static void SortByValue(FileEntry[] items, SortColumn column)
    {
        int count = items.Length;
        long[] values = new long[count];
        int[] order = new int[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = column == SortColumn.Date ? items[i].LastWriteTimeUtc.Ticks : items[i].Length;
            order[i] = i;
        }
        // The name rank breaks ties, so the unstable sort below still gives one fixed order.
        Array.Sort(order, (a, b) => values[a] != values[b] ? values[a].CompareTo(values[b]) : a.CompareTo(b));
        var byValue = new FileEntry[count];
        for (int i = 0; i < count; i++)
        {
            byValue[i] = items[order[i]];
        }
        byValue.CopyTo(items, 0);
    }

    private static int KeyLength(ReadOnlySpan<char> name)
    {
        int length = 0;
        int i = 0;
        while (i < name.Length)
        {
            if (!char.IsAsciiDigit(name[i]))
            {
                length++;
                i++;
                continue;
            }
            int start = i;
            while (i < name.Length && char.IsAsciiDigit(name[i]))
            {
                i++;
            }
            length += 2 + (i - Significant(name, start, i));
        }
        return length;
    }

    private static void WriteKey(ReadOnlySpan<char> name, Span<char> key)
    {
        int k = 0;
        int i = 0;
        while (i < name.Length)
        {
            char c = name[i];
            if (!char.IsAsciiDigit(c))
            {
                key[k++] = char.IsAsciiLetterUpper(c) ? (char)(c | 0x20) : c < 0x80 ? c : char.ToLowerInvariant(c);
                i++;
                continue;
            }
            int start = i;
            while (i < name.Length && char.IsAsciiDigit(name[i]))
            {
                i++;
            }
            int significant = Significant(name, start, i);
            key[k++] = '0';
            key[k++] = (char)(i - significant);
            name[significant..i].CopyTo(key[k..]);
            k += i - significant;
        }
    }

    /// <summary>Where the digits from <paramref name="start"/> to <paramref name="end"/> begin without their leading zeros (one zero stays of "000").</summary>
    private static int Significant(ReadOnlySpan<char> name, int start, int end)
    {
        while (start < end - 1 && name[start] == '0')
        {
            start++;
        }
        return start;
    }
}
