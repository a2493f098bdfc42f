/*
 * Form packs files into a multipart body, PostDetectAsync sends it, and GetJsonAsync fetches a
 * path relative to the client's base address. Both requests return the status beside the parsed
 * body and do not throw on an error status, so tests can assert a 404.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace KitLens.DetectionService.Tests.Support;

/// <summary>Builds detection uploads the way the app does and reads JSON replies.</summary>
public static class Uploads
{
    public static MultipartFormDataContent Form(params (string Field, string FileName, byte[] Bytes)[] parts)
    {
        var form = new MultipartFormDataContent();
        foreach ((string field, string fileName, byte[] bytes) in parts)
        {
            var content = new ByteArrayContent(bytes);
            // Set for any bytes, whatever their real format.
            content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            form.Add(content, field, fileName);
        }

        return form;
    }

    public static async Task<(int Status, JsonElement Body)> PostDetectAsync(HttpClient client, HttpContent content)
    {
        // Disposing the request also disposes its content, so a form can be sent only once.
        using var request = new HttpRequestMessage(HttpMethod.Post, "detect?wait") { Content = content };
        request.Headers.Accept.ParseAdd("application/vnd.api+json");
        using HttpResponseMessage response = await client.SendAsync(request);
        return ((int)response.StatusCode, await ReadJsonAsync(response));
    }

    public static async Task<(int Status, JsonElement Body)> GetJsonAsync(HttpClient client, string path)
    {
        using HttpResponseMessage response = await client.GetAsync(path);
        return ((int)response.StatusCode, await ReadJsonAsync(response));
    }

    private static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        // A body that is empty or not JSON makes the parse throw, which fails the test.
        string text = await response.Content.ReadAsStringAsync();
        using JsonDocument document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }
}
