/*
 * Holds icon strings to be shown as text in the icon face, for which FontLibrary loads one file
 * whatever the style. The values lie in Unicode's private use area, where a character has no
 * standard meaning, so the same string in another typeface shows a missing or unrelated glyph. A
 * value must therefore match the bundled font file; a wrong one still compiles and shows up only
 * on screen. As constants they are copied into the assemblies that use them, which need rebuilding
 * after a change.
 */
namespace KitLens.Platform.UI;

/// <summary>Code points of icons in the bundled icon font (<see cref="FontFace.Icons"/>), as one-character strings.</summary>
public static class Icons
{
    public const string Home = "\ue88a";
    public const string Search = "\ue8b6";
    public const string Close = "\ue5cd";
    public const string Check = "\ue5ca";
    public const string Menu = "\ue5d2";
    public const string Settings = "\ue8b8";
    public const string Folder = "\ue2c7";
    public const string FolderOpen = "\ue2c8";
    public const string File = "\ue24d";
    public const string Camera = "\ue412";
    public const string Image = "\ue3f4";
    public const string ArrowBack = "\ue5c4";
    public const string ArrowForward = "\ue5c8";
    public const string ArrowUpward = "\ue5d8";
    public const string ExpandMore = "\ue5cf";
    public const string ExpandLess = "\ue5ce";
    public const string ChevronLeft = "\ue5cb";
    public const string ChevronRight = "\ue5cc";
    public const string Add = "\ue145";
    public const string Remove = "\ue15b";
    public const string Delete = "\ue872";
    public const string Refresh = "\ue5d5";
    public const string Info = "\ue88e";
    public const string Warning = "\ue002";
    public const string Error = "\ue000";
    public const string Help = "\ue887";
    public const string CheckBox = "\ue834";
    public const string CheckBoxOutline = "\ue835";
    /// <summary>
    /// The checked icon has the higher code here (e837 over e836), the reverse of the check box
    /// pair above (e834 under e835).
    /// </summary>
    public const string RadioChecked = "\ue837";
    public const string RadioUnchecked = "\ue836";
    public const string Visibility = "\ue8f4";
    public const string Share = "\ue80d";
    public const string Upload = "\ue2c6";
    public const string CloudUpload = "\ue2c3";
    public const string Edit = "\ue3c9";
    public const string MoreVertical = "\ue5d4";
    public const string Done = "\ue876";
    public const string Keyboard = "\ue312";
    public const string Backspace = "\ue14a";
    public const string Language = "\ue894";
    public const string Star = "\ue838";
    public const string List = "\ue896";
    public const string GridView = "\ue8f0";
}
