namespace KitLens.Platform.Layout;

/// <summary>One create-menu entry: an asset type with its menu path, default file name and order.</summary>
public sealed record AssetMenuEntry(Type Type, string MenuName, string FileName, int Order);
