using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The session inventory and its boxes as CSV (RFC 4180, with a header line) and as JSON. Numbers are written
/// with a decimal point whatever the user's locale, so the files read the same everywhere.
/// </summary>
public static class InventoryExport
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string TableCsv(IReadOnlyList<InventoryEntry> entries)
    {
        var csv = new StringBuilder("part,description,colour,count\r\n");
        foreach (InventoryEntry e in entries)
        {
            Line(csv, e.Part, e.Description, e.Colour, Number(e.Count));
        }
        Line(csv, "total", string.Empty, string.Empty, Number(entries.Sum(e => e.Count)));
        return csv.ToString();
    }

    public static string TableJson(string model, IReadOnlyList<InventoryEntry> entries)
    {
        var parts = new JsonArray();
        foreach (InventoryEntry e in entries)
        {
            parts.Add(new JsonObject { ["part"] = e.Part, ["description"] = e.Description, ["colour"] = e.Colour, ["count"] = e.Count });
        }
        var root = new JsonObject { ["model"] = model, ["total"] = entries.Sum(e => e.Count), ["parts"] = parts };
        return root.ToJsonString(Indented);
    }

    public static string BoxesCsv(IReadOnlyList<FoundBox> boxes)
    {
        var csv = new StringBuilder("photo,path,model,part,description,confidence,xmin,ymin,xmax,ymax\r\n");
        foreach (FoundBox b in boxes)
        {
            Line(csv, b.Photo, b.Path, b.Model, b.Part, b.Description,
                Number(b.Confidence), Number(b.Xmin), Number(b.Ymin), Number(b.Xmax), Number(b.Ymax));
        }
        return csv.ToString();
    }

    public static string BoxesJson(IReadOnlyList<FoundBox> boxes)
    {
        var all = new JsonArray();
        foreach (FoundBox b in boxes)
        {
            all.Add(new JsonObject
            {
                ["photo"] = b.Photo,
                ["path"] = b.Path,
                ["model"] = b.Model,
                ["part"] = b.Part,
                ["description"] = b.Description,
                ["confidence"] = b.Confidence,
                ["xmin"] = b.Xmin,
                ["ymin"] = b.Ymin,
                ["xmax"] = b.Xmax,
                ["ymax"] = b.Ymax,
            });
        }
        return new JsonObject { ["boxes"] = all }.ToJsonString(Indented);
    }

    /// <summary>
    /// One CSV field: quoted when it holds a separator, quote or line break. Text that a spreadsheet would take
    /// for a formula (starting with =, +, - or @) is kept as text by a leading apostrophe; part names and
    /// descriptions come from the service, and opening the file must not run anything.
    /// </summary>
    public static string Field(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            value = "'" + value;
        }
        return value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    private static void Line(StringBuilder csv, params string[] fields)
    {
        csv.AppendJoin(',', fields.Select(Field));
        csv.Append("\r\n");
    }

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
