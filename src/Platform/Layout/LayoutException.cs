namespace KitLens.Platform.Layout;

/// <summary>
/// A layout, template or settings-asset file could not be loaded. The message names the file, the
/// object path and the field where the problem is (those that apply), then what is wrong.
/// Nothing of the load is left behind when this is thrown.
/// </summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file, relative to the assets folder where it lies inside it.</summary>
    public string File { get; }

    /// <summary>The "/"-path of the object in the file, or null for a problem of the file as a whole.</summary>
    public string? ObjectPath { get; }

    /// <summary>The field (with the component's type and any index), or null.</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? objectPath, string? field, string problem)
    {
        string where = file;
        if (!string.IsNullOrEmpty(objectPath))
        {
            where += $", object \"{objectPath}\"";
        }
        if (!string.IsNullOrEmpty(field))
        {
            where += $", field \"{field}\"";
        }
        return $"{where}: {problem}";
    }
}
