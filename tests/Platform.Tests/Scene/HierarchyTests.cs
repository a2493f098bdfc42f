/*
 * Exercises the scene tree: path lookup, child order, reparenting, component search and template
 * copying. Each test builds small trees of ScreenObject on the stage owned by its own TestHost,
 * which is disposed afterwards, then checks both what moved or was found and what had to stay as
 * it was. RecordingComponent serves as a plain searchable component here, while LinkingComponent
 * carries the fields whose copies are checked.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.Scene;

public sealed class HierarchyTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Paths_find_descendants_and_missing_steps_give_null()
    {
        var root = new ScreenObject("Root");
        var panel = new ScreenObject("Panel", root);
        var button = new ScreenObject("Button", panel);

        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(button, Engine.Stage.Find("Root/Panel/Button"));
        Assert.Same(panel, root.Find("Panel"));
        Assert.Null(root.Find("Panel/Missing"));
        // Button is a grandchild of root, so its bare name finds nothing: each path step matches
        // direct children only, and deeper objects need the full "Panel/Button".
        Assert.Null(root.Find("Button"));
        Assert.Equal("Root/Panel/Button", button.Path);
    }

    [Fact]
    public void Sibling_order_moves_children_and_set_parent_appends()
    {
        var root = new ScreenObject("Root");
        var a = new ScreenObject("a", root);
        var b = new ScreenObject("b", root);
        var c = new ScreenObject("c", root);

        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], root.Children.Select(x => x.Name));
        // From b, c, a the move takes c from index 1 to index 0 and shifts b to index 1, leaving a
        // in place.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "b", "a"], root.Children.Select(x => x.Name));

        var other = new ScreenObject("Other");
        b.SetParent(other, keepWorldPosition: false);
        Assert.Equal(["c", "a"], root.Children.Select(x => x.Name));
        Assert.Same(other, b.Parent);
        // a is still a child of root, so this move would close a loop in the tree and must throw.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_the_component()
    {
        var hidden = new ScreenObject("Hidden");
        hidden.SetActive(false);
        var obj = new ScreenObject("o");
        var c = obj.AddComponent<RecordingComponent>();
        Assert.True(c.IsActiveAndEnabled);
        // The move alone has to reach the component, since nothing calls SetActive on obj. Its own
        // flag stays true and only the state derived from its parents turns false.
        obj.SetParent(hidden);
        Assert.False(c.IsActiveAndEnabled);
        Assert.True(obj.ActiveSelf);
        Assert.False(obj.ActiveInHierarchy);
    }

    [Fact]
    public void Component_lookups_search_self_children_and_parents()
    {
        var root = new ScreenObject("Root");
        var child = new ScreenObject("Child", root);
        var hiddenChild = new ScreenObject("Hidden", root);
        hiddenChild.SetActive(false);
        var inChild = child.AddComponent<RecordingComponent>();
        var inHidden = hiddenChild.AddComponent<RecordingComponent>();

        Assert.Same(inChild, root.GetComponentInChildren<RecordingComponent>());
        Assert.Equal([inChild], root.GetComponentsInChildren<RecordingComponent>());
        Assert.Equal([inChild, inHidden], root.GetComponentsInChildren<RecordingComponent>(includeInactive: true));
        // Leaf has no component of its own, so the search climbs one step to Child and finds
        // inChild there.
        Assert.Same(inChild, new ScreenObject("Leaf", child).GetComponentInParent<RecordingComponent>());
        Assert.Null(root.GetComponent<RecordingComponent>());
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_template_only()
    {
        var outside = new ScreenObject("Outside");
        var template = new ScreenObject("Template");
        // Deactivated before the copies are made, because the own active flag is copied too: first
        // is expected to come out inactive.
        template.SetActive(false);
        var label = new ScreenObject("Label", template);
        var linker = template.AddComponent<LinkingComponent>();
        linker.Target = label;
        linker.Outside = outside;
        linker.Count = 7;
        // One entry lies inside the template and one outside, so the copied list must hold the new
        // Label beside the same Outside object.
        linker.Items = [label, outside];
        linker.SetSecret("kept");

        var parent = new ScreenObject("Parent");
        ScreenObject first = ScreenObject.Instantiate(template, parent);
        ScreenObject second = ScreenObject.Instantiate(template, parent);
        var copy = first.GetComponent<LinkingComponent>()!;

        Assert.NotSame(linker, copy);
        Assert.Same(first.Find("Label"), copy.Target);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(7, copy.Count);
        Assert.Equal("kept", copy.Secret);
        Assert.NotSame(linker.Items, copy.Items);
        Assert.Equal(new object[] { first.Find("Label")!, outside }, copy.Items);
        // Each copy points at its own Label. A remapping kept from the first call would make the
        // second copy refer to the label of the first.
        Assert.Same(second.Find("Label"), second.GetComponent<LinkingComponent>()!.Target);
        Assert.False(first.ActiveSelf);
        Assert.Equal(["Template", "Template"], parent.Children.Select(c => c.Name));
    }

    private sealed class LinkingComponent : Component
    {
        public ScreenObject? Target;
        public ScreenObject? Outside;
        public int Count;
        public List<ScreenObject> Items = new();

        /// <summary>
        /// Private, yet expected in the copy: the test sets "kept" on the template and reads it
        /// back through Secret on the copy.
        /// </summary>
        [Designer]
        private string _secret = string.Empty;

        public string Secret => _secret;

        public void SetSecret(string value) => _secret = value;
    }
}
