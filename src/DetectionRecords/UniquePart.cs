/// <summary>A distinct part found in an image and how many of it.</summary>
public sealed class UniquePart
{
    public string? name;
    public int quantity;
}
