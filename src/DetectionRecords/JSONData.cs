/// <summary>The detection reply: one datum per uploaded image and model, the models that ran, and the transaction id.</summary>
public sealed class JSONData
{
    public List<Datum> data = new();
    public List<Model> models = new();
    public Progress? progress;
    public string? status;
    public string? tid;
}
