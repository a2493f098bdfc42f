/// <summary>
/// Everything one detection found across all of its photos: per model, one entry per part with its count,
/// and every single box. Detections below the confidence filter are left out, as on screen.
/// </summary>
public sealed class SessionInventory
{
    private readonly JSONData _reply;
    private readonly IReadOnlyDictionary<string, ThumbnailData> _photos;
    private readonly double _threshold;

    /// <param name="photos">The strip's photos by the name they were uploaded under; a name not in it is shown as sent.</param>
    public SessionInventory(JSONData reply, IReadOnlyDictionary<string, ThumbnailData> photos, double threshold)
    {
        _reply = reply;
        _photos = photos;
        _threshold = threshold;
    }

    /// <summary>How the table is sorted.</summary>
    public enum Order
    {
        ByCount,
        ByName,
    }

    /// <summary>How many photos the detection covers.</summary>
    public int PhotoCount => _reply.data.Select(d => (d.imageName ?? string.Empty).Trim()).Distinct().Count();

    /// <summary>One entry per part that model number <paramref name="model"/> found: most found first, or by description.</summary>
    public IReadOnlyList<InventoryEntry> Entries(int model, Order order)
    {
        if (model < 0 || model >= _reply.models.Count)
        {
            return [];
        }
        string key = (_reply.models[model].key ?? string.Empty).Trim();
        IEnumerable<InventoryEntry> entries = Kept()
            .Where(found => found.Model == key)
            .GroupBy(found => found.Prediction.name ?? string.Empty)
            .Select(g => new InventoryEntry(g.Key, PartLook.Describe(g.First().Prediction), PartLook.ColourName(g.Key), g.Count()));
        return order == Order.ByCount
            ? entries.OrderByDescending(e => e.Count).ThenBy(e => e.Description, StringComparer.CurrentCultureIgnoreCase).ToList()
            : entries.OrderBy(e => e.Description, StringComparer.CurrentCultureIgnoreCase).ThenByDescending(e => e.Count).ToList();
    }

    /// <summary>Every box of every photo and model, in the reply's order.</summary>
    public IReadOnlyList<FoundBox> Boxes() => Kept().Select(found =>
    {
        Prediction p = found.Prediction;
        (string photo, string path) = Photo(found.ImageName);
        return new FoundBox(photo, path, found.ModelName, p.name ?? string.Empty, PartLook.Describe(p), p.confidence, p.xmin, p.ymin, p.xmax, p.ymax);
    }).ToList();

    /// <summary>The display name of model number <paramref name="model"/>.</summary>
    public string ModelName(int model) => model >= 0 && model < _reply.models.Count ? _reply.models[model].name ?? string.Empty : string.Empty;

    private IEnumerable<(string ImageName, string Model, string ModelName, Prediction Prediction)> Kept()
    {
        // The last datum of a photo and model counts, as on screen.
        var latest = new Dictionary<(string, string), Datum>();
        foreach (Datum datum in _reply.data)
        {
            latest[((datum.imageName ?? string.Empty).Trim(), (datum.modelKey ?? string.Empty).Trim())] = datum;
        }
        foreach (((string image, string model), Datum datum) in latest)
        {
            string modelName = _reply.models.FirstOrDefault(m => (m.key ?? string.Empty).Trim() == model)?.name ?? model;
            foreach (Prediction p in datum.predictions)
            {
                if (p.confidence + 1e-9 >= _threshold)
                {
                    yield return (image, model, modelName, p);
                }
            }
        }
    }

    private (string Photo, string Path) Photo(string imageName) =>
        _photos.TryGetValue(imageName, out ThumbnailData? entry) ? (entry.fileName, entry.path) : (imageName, string.Empty);
}
