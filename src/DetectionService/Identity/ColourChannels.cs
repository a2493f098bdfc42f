namespace KitLens.DetectionService.Identity;

/// <summary>A set of a colour's channels: those a camera clipped at full scale, whose true value is at least the one measured.</summary>
[Flags]
public enum ColourChannels
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
}
