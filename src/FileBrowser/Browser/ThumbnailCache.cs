using System.Collections.Concurrent;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace TARVIKFileBrowser;

/// <summary>
/// Thumbnails of photo files for the browser's grid. Only the photos asked for in the latest
/// <see cref="Want"/> are decoded, on the thread pool and at thumbnail size, a few at a time; a photo that
/// scrolled out of view before its turn is skipped; each stands upright as its photo does. Finished pictures
/// are handed over on the main thread by <see cref="Poll"/> and kept, the most recently used first, up to <see cref="Capacity"/>.
/// </summary>
internal sealed class ThumbnailCache
{
    /// <summary>Longest side of a thumbnail in pixels.</summary>
    public const int Size = 160;

    private readonly Dictionary<string, LinkedListNode<(string Path, Sprite Picture)>> _done = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Path, Sprite Picture)> _recent = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _queued = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _wanted = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Texture2D? Texture, string? Error)> _finished = new();
    private readonly SemaphoreSlim _slots;

    public ThumbnailCache(int capacity = 400, int parallel = 0)
    {
        Capacity = capacity;
        _slots = new SemaphoreSlim(parallel > 0 ? parallel : Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    }

    public int Capacity { get; }

    /// <summary>Number of pictures held.</summary>
    public int Count => _done.Count;

    /// <summary>Decodes in flight or waiting for a slot.</summary>
    public int Pending => _queued.Count;

    /// <summary>The thumbnail of <paramref name="path"/> when it is ready, else null.</summary>
    public Sprite? Get(string path)
    {
        if (!_done.TryGetValue(path, out LinkedListNode<(string Path, Sprite Picture)>? node))
        {
            return null;
        }
        _recent.Remove(node);
        _recent.AddFirst(node);
        return node.Value.Picture;
    }

    /// <summary>Whether the photo could not be decoded (it keeps its file icon).</summary>
    public bool Failed(string path) => _failed.Contains(path);

    /// <summary>The photos in view now: each one not held yet is decoded; earlier wishes not among them are dropped.</summary>
    public void Want(IEnumerable<string> paths)
    {
        _wanted.Clear();
        foreach (string path in paths)
        {
            if (_done.ContainsKey(path) || _failed.Contains(path))
            {
                continue;
            }
            _wanted[path] = 0;
            if (_queued.Add(path))
            {
                _ = Task.Run(() => Decode(path));
            }
        }
    }

    /// <summary>Forgets every picture held and every failure (decodes in flight still come in).</summary>
    public void Clear()
    {
        _done.Clear();
        _recent.Clear();
        _failed.Clear();
        _wanted.Clear();
    }

    /// <summary>Takes the finished decodes on the main thread and calls <paramref name="ready"/> for each picture.</summary>
    /// <returns>How many came in.</returns>
    public int Poll(Action<string, Sprite?> ready)
    {
        int count = 0;
        while (_finished.TryDequeue(out (string Path, Texture2D? Texture, string? Error) result))
        {
            _queued.Remove(result.Path);
            count++;
            if (result.Texture is null)
            {
                if (result.Error is not null)
                {
                    _failed.Add(result.Path);
                    ready(result.Path, null);
                }
                continue;
            }
            Sprite picture = Sprite.Create(result.Texture, new Rect(0, 0, result.Texture.Width, result.Texture.Height), new Vector2(0.5f, 0.5f));
            Add(result.Path, picture);
            ready(result.Path, picture);
        }
        return count;
    }

    private void Add(string path, Sprite picture)
    {
        if (_done.TryGetValue(path, out LinkedListNode<(string Path, Sprite Picture)>? old))
        {
            _recent.Remove(old);
        }
        _done[path] = _recent.AddFirst((path, picture));
        while (_done.Count > Capacity && _recent.Last is { } last)
        {
            _recent.RemoveLast();
            _done.Remove(last.Value.Path);
        }
    }

    private async Task Decode(string path)
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!_wanted.ContainsKey(path))
            {
                // Scrolled out of view while it waited.
                _finished.Enqueue((path, null, null));
                return;
            }
            byte[] data = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            _finished.Enqueue((path, Texture2D.DecodeFitted(data, Size, mipChain: false), null));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException or ArgumentException or NotSupportedException)
        {
            _finished.Enqueue((path, null, ex.Message));
        }
        finally
        {
            _slots.Release();
        }
    }
}
