/*
 * Supplies components, a settings asset and a plain record that tests can fill with values and
 * bind events to. ProbeWidget holds fields of many kinds, from numbers to references to other
 * components, and logs its lifecycle callbacks to a journal kept per host. ProbeReceiver logs the
 * calls made on it, so a test can compare which operations ran, with what argument and in what
 * order. ProbeSettings offers public fields, a private marked field and its own Reset for the
 * asset side.
 */
using KitLens.Platform.Assets;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.Layout;

public enum ProbeMode
{
    NULL = 0,
    LOAD = 1,
    SAVE = 2,
}

/// <summary>A plain record stored inside a component.</summary>
public sealed class ProbeEntry
{
    public string label = string.Empty;

    public ProbeMode mode;

    [Designer]
    private string _note = string.Empty;

    public string Note => _note;
}

/// <summary>A component with one field of every kind the loader knows.</summary>
public sealed class ProbeWidget : Component
{
    private static readonly HostLocal<List<string>> s_journal = new(() => new());

    /// <summary>The journal of the current host: tests side by side keep theirs apart.</summary>
    public static List<string> Journal => s_journal.Value;

    public int count;
    public float speed;
    public string label = string.Empty;
    public bool flag;
    public ProbeMode mode;
    public Color tint;
    public Color32 tint32;
    public Vector2 offset;
    public Vector3 scale3;
    public int? maybe;
    public List<int> numbers = new();
    public string[] words = [];
    public List<ProbeEntry> entries = new();
    public ScreenObject? target;
    public ProbeWidget? peer;
    public ProbeReceiver? receiver;
    public Component? anyComponent;
    public Sprite? icon;
    public Texture2D? iconTexture;
    public ProbeSettings? settings;
    public ScreenObject? prefab;
    public ProbeWidget? prefabWidget;
    public ProbeEvent onPress = new();
    public ProbeTextEvent onText = new();

    [Designer]
    private string _secret = string.Empty;

    private string _title = string.Empty;

    public string Secret => _secret;

    public string Title
    {
        get => _title;
        // The throw comes before the assignment, so a title of 21 characters leaves the old one in
        // place, while one of exactly 20 is stored.
        set => _title = value.Length > 20 ? throw new ArgumentException("titles are at most 20 characters") : value;
    }

    /// <summary>What <see cref="label"/> held when OnCreate ran.</summary>
    public string? LabelAtCreate { get; private set; }

    protected internal override void OnCreate()
    {
        // Taken at this moment: a label assigned after creation does not show here, so a test can
        // tell whether the fields were filled first.
        LabelAtCreate = label;
        Journal.Add(Object.Name + ":Create");
    }

    protected internal override void OnEnable() => Journal.Add(Object.Name + ":Enable");

    /// <summary>A method for the authoring command's button.</summary>
    public void ApplyLabel()
    {
        // One call changes two objects: with label "A" the owning object is named "Key A" and this
        // component's count rises by one.
        Object.Name = "Key " + label;
        count++;
    }
}

/// <summary>A component whose public operations are bound to events.</summary>
public sealed class ProbeReceiver : Component
{
    public readonly List<string> Calls = new();

    public void Hit() => Calls.Add("Hit");

    public void SetCount(int value) => Calls.Add($"SetCount {value}");

    public void Take(string text) => Calls.Add($"Take {text}");

    public void Point(ScreenObject obj) => Calls.Add($"Point {obj.Name}");
}

[CreateAssetMenu("Probe Settings", "Probes/Probe Settings", 5)]
public sealed class ProbeSettings : SettingsAsset
{
    public string title = "untitled";

    public int level;

    public List<string> tags = new();

    public Sprite? picture;

    [Designer]
    private string _code = "x";

    public string Code => _code;

    public void Raise() => level++;

    public override void Reset()
    {
        // Only level is touched; the other fields keep what they held. level has no initializer,
        // so construction alone leaves it at 0.
        level = 1;
    }
}
