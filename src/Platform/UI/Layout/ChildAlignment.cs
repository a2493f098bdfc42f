namespace KitLens.Platform.UI.Layout;

/// <summary>Where a layout group puts its children when they do not fill it: rows top to bottom, columns left to right.</summary>
public enum ChildAlignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}
