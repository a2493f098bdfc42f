using System.Buffers;
using System.Collections.Concurrent;

namespace TARVIKFileBrowser;

/// <summary>
/// Sorts listed entries by name in natural order ("img2" before "img10", letter case ignored), by date or by
/// size, ascending or descending; ties of date and size fall back to the name. Built for folders of a
/// hundred thousand entries: each name is turned once into a key whose plain ordinal order is the natural
/// order (in parallel for large folders), and the keys are sorted with the entries.
/// </summary>
internal static class EntrySorter
{
    // Below this many entries the keys are made on the calling thread.
    private const int ParallelKeys = 8192;

    /// <summary>Sorts <paramref name="entries"/> in place.</summary>
    public static void Sort(List<FileEntry> entries, SortColumn column, bool descending)
    {
        int count = entries.Count;
        if (count < 2)
        {
            return;
        }
        FileEntry[] items = ArrayPool<FileEntry>.Shared.Rent(count);
        string[] keys = ArrayPool<string>.Shared.Rent(count);
        try
        {
            entries.CopyTo(items);
            MakeKeys(items, keys, count);
            // Sorting by name first makes the later sorts' ties come out in name order.
            SortByName(keys, items, count);
            BreakTies(keys, items, count);
            if (column != SortColumn.Name)
            {
                SortByValue(items, count, column);
            }
            entries.Clear();
            for (int i = 0; i < count; i++)
            {
                entries.Add(items[descending ? count - 1 - i : i]);
            }
        }
        finally
        {
            ArrayPool<FileEntry>.Shared.Return(items, clearArray: true);
            ArrayPool<string>.Shared.Return(keys, clearArray: true);
        }
    }

    /// <summary>
    /// A key whose ordinal order is the natural order of names: letters lower-cased, and each run of digits
    /// written as a marker, its length without leading zeros and the digits, so that shorter numbers come
    /// first and equal lengths compare digit by digit. The marker is the digit zero, so numbers still sort
    /// before letters and after "." as they do in plain text order. Names that differ only in letter case
    /// or leading zeros get the same key.
    /// </summary>
    public static string NaturalKey(string name) => NaturalKey(name, 0);

    private static string NaturalKey(string text, int start)
        => string.Create(KeyLength(text.AsSpan(start)), (text, start), static (key, state) => WriteKey(state.text.AsSpan(state.start), key));

    private static void MakeKeys(FileEntry[] items, string[] keys, int count)
    {
        if (count < ParallelKeys)
        {
            for (int i = 0; i < count; i++)
            {
                keys[i] = NaturalKey(items[i].FullName, items[i].NameStart);
            }
            return;
        }
        Parallel.ForEach(Partitioner.Create(0, count, ParallelKeys / 2), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
            {
                keys[i] = NaturalKey(items[i].FullName, items[i].NameStart);
            }
        });
    }

    /// <summary>
    /// Orders the keys (and the entries with them): first by the four characters after the beginning all keys
    /// share, packed into one number, which sorts as fast as numbers do; then each run of equal numbers by the
    /// rest of its keys.
    /// </summary>
    private static void SortByName(string[] keys, FileEntry[] items, int count)
    {
        int shared = SharedBeginning(keys, count);
        ulong[] packed = new ulong[count];
        int[] order = new int[count];
        for (int i = 0; i < count; i++)
        {
            packed[i] = Pack(keys[i], shared);
            order[i] = i;
        }
        Array.Sort(packed, order);
        string[] sortedKeys = new string[count];
        FileEntry[] sortedItems = new FileEntry[count];
        for (int i = 0; i < count; i++)
        {
            sortedKeys[i] = keys[order[i]];
            sortedItems[i] = items[order[i]];
        }
        Array.Copy(sortedKeys, keys, count);
        Array.Copy(sortedItems, items, count);
        int run = 0;
        for (int i = 1; i <= count; i++)
        {
            if (i < count && packed[i] == packed[run])
            {
                continue;
            }
            if (i - run > 1)
            {
                SortKeys(keys, items, run, i, shared + 4);
            }
            run = i;
        }
    }

    private static int SharedBeginning(string[] keys, int count)
    {
        ReadOnlySpan<char> shared = keys[0];
        for (int i = 1; i < count && shared.Length > 0; i++)
        {
            shared = shared[..shared.CommonPrefixLength(keys[i])];
        }
        return shared.Length;
    }

    /// <summary>Four characters of <paramref name="key"/> from <paramref name="start"/>, the first in the highest bits; a key that ends sooner gets zeros, which no character of a name is.</summary>
    private static ulong Pack(string key, int start)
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
            for (int j = i; j > lo && keys[j - 1].AsSpan(depth).SequenceCompareTo(keys[j].AsSpan(depth)) > 0; j--)
            {
                Swap(keys, items, j - 1, j);
            }
        }
    }

    private static int CharAt(string key, int depth) => depth < key.Length ? key[depth] : -1;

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

    private static void SortByValue(FileEntry[] items, int count, SortColumn column)
    {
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
