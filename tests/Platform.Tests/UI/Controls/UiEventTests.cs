/*
 * Checks the two kinds of handler an event can hold: persistent bindings, which name a target
 * component and a method, and listeners added at run time. The tests cover their order, removal,
 * failures, and what happens to each kind when an object is instantiated. The nested Journal
 * component is the binding target, and its methods write lines into a list that the listeners also
 * use, so one list shows the full order of calls. Methods are looked up by reflection through the
 * Method helper.
 */
using System.Reflection;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.UI.Controls;

public sealed class UiEventTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Persistent_bindings_run_before_listeners_and_survive_remove_all()
    {
        var journal = new List<string>();
        var target = new ScreenObject("t").AddComponent<Journal>();
        // The target writes into the same list as the listener, which makes their order
        // comparable.
        target.Lines = journal;
        var e = new UiEvent<int>();
        e.AddListener(v => journal.Add($"listener {v}"));
        e.AddPersistentBinding(new PersistentBinding(target, Method(nameof(Journal.Take)), BindingArgumentMode.EventArgument));
        e.AddPersistentBinding(new PersistentBinding(target, Method(nameof(Journal.Take)), BindingArgumentMode.Constant, 7));
        e.Invoke(3);
        // The listener was added first yet comes last. The event argument binding passes on the 3,
        // while the constant binding ignores it and passes its own 7.
        Assert.Equal(["take 3", "take 7", "listener 3"], journal);

        journal.Clear();
        e.RemoveAllListeners();
        e.Invoke(4);
        Assert.Equal(["take 4", "take 7"], journal);
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(2, e.PersistentBindings.Count);
    }

    /// <summary>
    /// The throwing listener below makes the event log an error, and this attribute declares that
    /// the test expects it.
    /// </summary>
    [ExpectsLoggedError("Exception in event handler")]
    [Fact]
    public void Remove_listener_takes_one_registration_and_a_failing_handler_does_not_stop_the_others()
    {
        int calls = 0;
        void Count() => calls++;
        var e = new UiEvent();
        e.AddListener(Count);
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(Count);
        e.RemoveListener(Count);
        e.Invoke();
        // Count was registered twice and removed once, so one call remains. Invoke itself does not
        // throw: the exception goes to the log.
        Assert.Equal(1, calls);
        Assert.True(_host.LogLines.Contains("boom"));
    }

    [Fact]
    public void Instantiate_copies_bindings_remapped_to_the_copy_and_drops_run_time_listeners()
    {
        var template = new ScreenObject("row");
        // Public lists are deep-copied by Instantiate, so the two journals share one through a holder.
        var journal = new List<string>();
        Journal inside = template.AddComponent<Journal>();
        inside.Shared = new Holder(journal);
        inside.Label = "template";
        Button button = template.AddComponent<Button>();
        button.OnClick.AddPersistentBinding(new PersistentBinding(inside, Method(nameof(Journal.Ping)), BindingArgumentMode.None));
        button.OnClick.AddListener(() => journal.Add("run-time"));

        ScreenObject copy = ScreenObject.Instantiate(template, null);
        // Changes the label on the copy alone, so the line written shows which of the two
        // components the binding reached.
        copy.GetComponent<Journal>()!.Label = "copy";
        copy.GetComponent<Button>()!.OnClick.Invoke();
        // "ping copy" shows that the binding now points at the copy's own Journal. The missing
        // "run-time" line shows that the listener was not carried over.
        Assert.Equal(["ping copy"], journal);

        journal.Clear();
        button.OnClick.Invoke();
        // The template keeps its own target and its listener after being copied.
        Assert.Equal(["ping template", "run-time"], journal);
    }

    /// <summary>
    /// GetMethod finds public methods by name, so a binding target on Journal must be public and
    /// must not be overloaded, or the lookup returns null or throws.
    /// </summary>
    private static MethodInfo Method(string name) => typeof(Journal).GetMethod(name)!;

    /// <summary>
    /// Wraps the list in a type that is not itself a list, so that a template and its copy go on
    /// writing to the same one.
    /// </summary>
    public sealed record Holder(List<string> Lines);

    public sealed class Journal : Component
    {
        public List<string> Lines = new();

        public string Label = string.Empty;

        public void Take(int value) => Lines.Add($"take {value}");

        public Holder? Shared;

        /// <summary>
        /// Writes to the shared list when a holder is set and otherwise to the component's own, so
        /// the method also works without a holder.
        /// </summary>
        public void Ping() => (Shared?.Lines ?? Lines).Add($"ping {Label}");
    }
}
