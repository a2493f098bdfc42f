using System.Net.Http.Headers;
using System.Text;

namespace KitLens.Platform.Net;

/// <summary>
/// An ordered "multipart/form-data" form. The boundary is chosen when the request is sent; parts keep the
/// order in which they were added.
/// </summary>
public sealed class MultipartForm
{
    private readonly List<MultipartFormSection> _sections = new();

    public IReadOnlyList<MultipartFormSection> Sections => _sections;

    /// <summary>Adds a file part: field name, the bytes, the file name and its MIME type.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentNullException.ThrowIfNull(fileName);
        _sections.Add(new MultipartFormSection(fieldName, contents, fileName, mimeType));
    }

    /// <summary>Adds a text field, sent as UTF-8.</summary>
    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(value);
        _sections.Add(new MultipartFormSection(fieldName, Encoding.UTF8.GetBytes(value), null, null));
    }

    internal MultipartFormDataContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (MultipartFormSection section in _sections)
        {
            var part = new ByteArrayContent(section.Contents);
            if (section.ContentType is not null)
            {
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.ContentType);
            }
            if (section.FileName is null)
            {
                content.Add(part, section.FieldName);
            }
            else
            {
                content.Add(part, section.FieldName, section.FileName);
            }
        }
        return content;
    }
}
