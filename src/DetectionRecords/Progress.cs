/// <summary>The service's counters for one request; read, not shown.</summary>
public sealed class Progress
{
    public int done;
    public int images;
    public int models;
    public int predictions;
}
