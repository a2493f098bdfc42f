namespace KitLens.Platform.Assets;

/// <summary>
/// An entry of the authoring command's create menu for an asset type: the default file name of a new
/// asset, the "/"-separated menu path, and the entry's order within its menu (lower first).
/// The running app treats it as metadata only.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class CreateAssetMenuAttribute : Attribute
{
    public CreateAssetMenuAttribute(string fileName, string menuName, int order = 0)
    {
        FileName = fileName;
        MenuName = menuName;
        Order = order;
    }

    /// <summary>Default asset name, used as the file name (without extension) when none is given.</summary>
    public string FileName { get; }

    /// <summary>Menu path such as "Group/Entry".</summary>
    public string MenuName { get; }

    public int Order { get; }
}
