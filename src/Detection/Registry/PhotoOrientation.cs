/// <summary>The orientation code that comes with a photo; a file chosen on the device is always <see cref="Up"/>.</summary>
public enum PhotoOrientation
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    UpMirrored = 4,
    DownMirrored = 5,
    LeftMirrored = 6,
    RightMirrored = 7,
}
