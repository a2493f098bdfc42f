using System.Buffers;

namespace TARVIKFileBrowser;

/// <summary>
/// Sorts listed entries by name in natural order ("img2" before "img10", letter case ignored), by date or by
/// size, ascending or descending; ties of date and size fall back to the name. Built for folders of a
/// hundred thousand entries: names are turned into keys once, which then compare as plain ordinal strings.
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
        FileEntry[] items = ArrayPool<FileEntry>.Shared.Rent(count);
        string[] keys = ArrayPool<string>.Shared.Rent(count);
        try
        {
            entries.CopyTo(items);
            for (int i = 0; i < count; i++)
            {
                keys[i] = NaturalKey(items[i].Name);
            }
            // Sorting by name first makes the later sorts' ties come out in name order.
            Array.Sort(keys, items, 0, count, StringComparer.Ordinal);
            if (column != SortColumn.Name)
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
    /// before letters and after "." as they do in plain text order. The original name ends the key, which
    /// orders names that differ only in letter case or leading zeros the same way every time.
    /// </summary>
    public static string NaturalKey(string name)
    {
        var key = new System.Text.StringBuilder(name.Length * 2 + 4);
        int i = 0;
        while (i < name.Length)
        {
            char c = name[i];
            if (char.IsAsciiDigit(c))
            {
                int start = i;
                while (i < name.Length && char.IsAsciiDigit(name[i]))
                {
                    i++;
                }
                int significant = start;
                while (significant < i - 1 && name[significant] == '0')
                {
                    significant++;
                }
                key.Append('0');
                key.Append((char)(i - significant));
                key.Append(name, significant, i - significant);
                continue;
            }
            key.Append(char.ToLowerInvariant(c));
            i++;
        }
        key.Append('\0');
        key.Append(name);
        return key.ToString();
    }
}
