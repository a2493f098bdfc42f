using System.Text;
using KitLens.TestSupport;

namespace KitLens.Common.Tests.Support;

public static class TempFolderText
{
    /// <summary>Writes <paramref name="content"/> as UTF-8 without a byte-order mark and returns the full path.</summary>
    public static string Write(this TempFolder folder, string relative, string content)
        => folder.Write(relative, new UTF8Encoding(false).GetBytes(content));
}
