/*
 * Parses the command line, then lists create-menu entries, creates an asset file or runs a
 * component method on a layout file. Main first separates the options from the remaining words,
 * then picks a command by matching those words. Each command returns the process exit code and
 * reports expected failures by throwing; Main turns these into a message on standard error and
 * exit code 1. Nothing is kept between commands except the file they write.
 */
using System.Reflection;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;

namespace KitLens.Tools.Authoring;

/// <summary>
/// The authoring command:
///   list                                                  the create-menu entries
///   create MENU-PATH FILE                                 a new asset file with the type's defaults
///   run LAYOUT-FILE OBJECT-PATH COMPONENT METHOD          runs a method named by an InspectorButton attribute
///                                                         and writes the changed values back to the file
/// Options: --assembly DLL (repeatable) adds an assembly's types; --assets DIR sets the assets folder for run.
/// </summary>
internal static class Program
{
    private const string Usage = """
        usage: authoring [--assembly DLL]... list
               authoring [--assembly DLL]... create "MENU/PATH" FILE
               authoring [--assembly DLL]... [--assets DIR] run LAYOUT-FILE OBJECT-PATH COMPONENT METHOD
                 (for an asset file, OBJECT-PATH is "-" and COMPONENT is the asset's type)
        """;

    public static int Main(string[] args)
    {
        // Copied to a list so that --assembly can add to it before any command looks up types.
        var assemblies = AppAssemblies.Modules().ToList();
        string? assets = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Options may stand anywhere among the words. One without a value after it is kept as
            // an ordinary word.
            if (args[i] == "--assembly" && i + 1 < args.Length)
            {
                // The ++i also steps over the value, so it does not end up among the command's
                // words.
                assemblies.Add(Assembly.LoadFrom(Path.GetFullPath(args[++i])));
            }
            else if (args[i] == "--assets" && i + 1 < args.Length)
            {
                // Only run uses this; if the option is repeated, the last value wins.
                assets = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        try
        {
            // Each pattern needs the exact number of words, so a menu path with spaces must be
            // quoted as one argument. Anything unmatched prints the usage.
            return rest switch
            {
                ["list"] => List(new LayoutTypes(assemblies)),
                ["create", string menu, string file] => Create(new LayoutTypes(assemblies), menu, file),
                ["run", string file, string path, string component, string method] => Run(assemblies, assets, file, path, component, method),
                _ => Fail(Usage),
            };
        }
        catch (Exception ex) when (ex is LayoutException or ArgumentException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return Fail(ex.Message);
        }
    }

    private static int List(LayoutTypes types)
    {
        IReadOnlyList<AssetMenuEntry> entries = AssetMenu.Entries(types);
        // Returns early because Max below throws on an empty sequence.
        if (entries.Count == 0)
        {
            Console.WriteLine("No asset type carries a create-menu entry.");
            return 0;
        }
        int width = entries.Max(e => e.MenuName.Length);
        foreach (AssetMenuEntry entry in entries)
        {
            Console.WriteLine($"{entry.MenuName.PadRight(width)}  order {entry.Order,3}  \"{entry.FileName}\"  {entry.Type.FullName}");
        }
        return 0;
    }

    private static int Create(LayoutTypes types, string menu, string file)
    {
        // Main catches this exception and prints its message as it stands, so the text is written
        // for the user.
        AssetMenuEntry entry = AssetMenu.Find(types, menu)
            ?? throw new ArgumentException($"No create-menu entry \"{menu}\". Run \"list\" to see them.");
        string written = AssetMenu.CreateFile(entry, types, file);
        Console.WriteLine($"Created {written} ({entry.Type.Name}).");
        return 0;
    }

    private static int Run(List<Assembly> assemblies, string? assets, string file, string path, string component, string method)
    {
        // FindAssetsRoot compares path prefixes and walks up parent folders, so it needs the
        // absolute path; messages keep the path as typed.
        string full = Path.GetFullPath(file);
        if (!File.Exists(full))
        {
            throw new IOException($"{file} does not exist.");
        }
        // An explicit --assets folder takes precedence over the search.
        var content = new LayoutContent(assets ?? FindAssetsRoot(full), assemblies);
        // Declared before the editor, so it is disposed after it.
        using var host = new HeadlessHost();
        using LayoutEditor editor = LayoutEditor.Open(content, full);
        IReadOnlyList<string> changes = editor.RunInspectorButton(path, component, method);
        // Reached only if the method ran without throwing, so a failed run does not get saved. It
        // is also called when nothing changed.
        editor.Save();
        Console.WriteLine(changes.Count == 0 ? $"{component}.{method} changed nothing." : $"{component}.{method} changed {changes.Count} value(s) in {file}:");
        foreach (string line in changes)
        {
            Console.WriteLine("  " + line);
        }
        return 0;
    }

    /// <summary>The nearest folder above the file that is called "Assets" or holds a Screens, Templates or Settings folder.</summary>
    private static string FindAssetsRoot(string file)
    {
        // Starts at the file's own folder and stops at the first match, or past the root when
        // Parent is null.
        for (DirectoryInfo? dir = new FileInfo(file).Directory; dir is not null; dir = dir.Parent)
        {
            // A holding folder counts only if the file's path runs through it: for
            // /app/ui/Screens/Main the result is /app/ui, while a Settings folder elsewhere on the
            // way up is ignored.
            if (dir.Name == "Assets" || new[] { "Screens", "Templates", "Settings" }.Any(f => Directory.Exists(Path.Combine(dir.FullName, f)) && file.StartsWith(Path.Combine(dir.FullName, f), StringComparison.Ordinal)))
            {
                return dir.FullName;
            }
        }
        // With no match the file's own folder serves as the root. Run passes the full path of an
        // existing file, so there is a directory name.
        return Path.GetDirectoryName(file)!;
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one expression; standard
    /// output stays free for results.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
