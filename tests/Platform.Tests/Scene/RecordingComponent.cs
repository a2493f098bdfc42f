using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.Scene;

/// <summary>Writes every lifecycle call into its host's journal as "name:Call".</summary>
public class RecordingComponent : Component
{
    private static readonly HostLocal<List<string>> s_journal = new(() => new());

    /// <summary>The journal of the current host: tests side by side keep theirs apart.</summary>
    public static List<string> Journal => s_journal.Value;

    public string Label = "c";

    protected internal override void OnCreate() => Journal.Add(Label + ":Create");

    protected internal override void OnEnable() => Journal.Add(Label + ":Enable");

    protected internal override void OnDisable() => Journal.Add(Label + ":Disable");

    protected internal override void OnStart() => Journal.Add(Label + ":Start");

    protected internal override void OnUpdate() => Journal.Add(Label + ":Update");

    protected internal override void OnDestroy() => Journal.Add(Label + ":Destroy");
}
