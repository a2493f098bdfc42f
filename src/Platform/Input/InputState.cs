using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Input;

/// <summary>
/// Input of the current frame: events queued by the host since the last frame, which keys went
/// down or up this frame, which are held, and where the pointer is.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _queued = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _downThisFrame = new();
    private readonly Dictionary<Key, KeyModifiers> _downModifiers = new();
    private readonly HashSet<Key> _upThisFrame = new();
    private InputEvent[] _frameEvents = Array.Empty<InputEvent>();

    /// <summary>The pointer's last known position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerButtonHeld { get; private set; }

    /// <summary>True when the device has a touch screen (set by the host).</summary>
    public bool IsTouchDevice { get; set; }

    /// <summary>The events of this frame, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    public KeyModifiers Modifiers { get; private set; }

    /// <summary>Raised at the start of the frame that takes a drop, on the main thread, once per drag.</summary>
    public event Action<FileDropEvent>? FilesDropped;

    /// <summary>Queues an event for the next frame; called by hosts and simulated input.</summary>
    public void Enqueue(InputEvent inputEvent)
    {
        lock (_queued)
        {
            _queued.Add(inputEvent);
        }
    }

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _downThisFrame.Contains(key);

    /// <summary>
    /// True in the frame in which the key went down with exactly <paramref name="modifiers"/> held at that moment,
    /// even when the modifiers were let go again within the same frame (a quick chord).
    /// </summary>
    public bool GetKeyDown(Key key, KeyModifiers modifiers) =>
        _downThisFrame.Contains(key) && _downModifiers.TryGetValue(key, out KeyModifiers held) && held == modifiers;

    public bool GetKeyUp(Key key) => _upThisFrame.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Takes the queued events as this frame's events and updates key and pointer state.</summary>
    internal void BeginFrame()
    {
        _downThisFrame.Clear();
        _downModifiers.Clear();
        _upThisFrame.Clear();
        lock (_queued)
        {
            _frameEvents = _queued.ToArray();
            _queued.Clear();
        }
        foreach (InputEvent e in _frameEvents)
        {
            Apply(e);
        }
    }

    private void Apply(InputEvent e)
    {
        switch (e)
        {
            case KeyEvent { Down: true } key:
                if (_held.Add(key.Key))
                {
                    _downThisFrame.Add(key.Key);
                    _downModifiers[key.Key] = key.Modifiers;
                }
                Modifiers = key.Modifiers;
                break;
            case KeyEvent key:
                _held.Remove(key.Key);
                _upThisFrame.Add(key.Key);
                Modifiers = key.Modifiers;
                break;
            case PointerMoveEvent move:
                PointerPosition = move.Position;
                break;
            case PointerButtonEvent button:
                PointerPosition = button.Position;
                IsPointerButtonHeld = button.Down;
                break;
            case WheelEvent wheel:
                PointerPosition = wheel.Position;
                break;
            case FileDropEvent drop:
                PointerPosition = drop.Position;
                try
                {
                    FilesDropped?.Invoke(drop);
                }
                catch (Exception ex)
                {
                    Engine.Log.Error($"Exception in a handler of dropped files: {ex}");
                }
                break;
        }
    }
}
