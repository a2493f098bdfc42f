/// <summary>One detection model of the service.</summary>
public sealed class Model
{
    public string? key;
    public string? name;
    public string? version;
}
