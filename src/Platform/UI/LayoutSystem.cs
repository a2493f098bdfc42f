using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Layout;

namespace KitLens.Platform.UI;

/// <summary>
/// The frame's layout pass: rebuilds layout groups and fitters where something changed. A rect change
/// (<see cref="MarkDirty"/>, from <see cref="RectTransform.MarkLayoutDirty"/>) counts only when the rect's
/// size (or the size its graphic reports, such as a text's) changed since the pass last saw it, or the
/// rect is new to it; moves, pivots and scales alone never re-lay anything. <see cref="MarkForRebuild"/> always counts. A counted rect re-lays the highest chain
/// of layout groups above it and everything below that. Children that appear, disappear or change order
/// under a group re-lay it; a new screen size or a new stage re-lays everything. Changes that the pass
/// itself makes are not counted again. Each stage has its own, so nothing of one stage (or one test's host)
/// outlives it in another. Main thread only.
/// </summary>
internal sealed class LayoutSystem
{
    private readonly HashSet<RectTransform> _moved = new();
    private readonly HashSet<RectTransform> _forced = new();
    private readonly HashSet<LayoutGroup> _groups = new();
    private readonly Dictionary<RectTransform, Signature> _seenSizes = new();
    private readonly List<RectTransform> _order = new();
    private readonly Stage _stage;
    private Vector2 _screenSize;
    private int _stageVersion = -1;
    private bool _laidOnce;
    private bool _running;

    public LayoutSystem(Stage stage)
    {
        _stage = stage;
    }

    /// <summary>How many subtrees the last pass re-laid; for tests and diagnostics.</summary>
    internal int LastPassRebuilds { get; private set; }

    public void MarkDirty(RectTransform rect)
    {
        // A rect under a faded-out or inactive object changes no pixel. Anything visible that its change
        // moves is marked in the layout pass and asks then.
        if (!Engine.RedrawRequested && rect.Object.ActiveInHierarchy && CanvasGroup.AlphaAt(rect.Object) > 0f)
        {
            Engine.RequestRedraw();
        }
        if (!_running)
        {
            _moved.Add(rect);
        }
    }

    public void MarkForRebuild(RectTransform rect)
    {
        if (Engine.IsRunning)
        {
            Engine.RequestRedraw();
        }
        if (!_running)
        {
            _forced.Add(rect);
        }
    }

    /// <summary>Lets go of a destroyed rect, so nothing it holds outlives it.</summary>
    public void Forget(RectTransform rect)
    {
        _moved.Remove(rect);
        _forced.Remove(rect);
        _seenSizes.Remove(rect);
    }

    public void Register(LayoutGroup group) => _groups.Add(group);

    public void Unregister(LayoutGroup group) => _groups.Remove(group);

    public void RebuildNow(RectTransform rect)
    {
        if (_running || rect.IsDestroyed || !rect.Object.ActiveInHierarchy)
        {
            return;
        }
        _running = true;
        try
        {
            Rebuild(FindRoot(rect));
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>The frame's pass over this stage.</summary>
    public void RunPass()
    {
        Stage stage = _stage;
        LastPassRebuilds = 0;
        bool everything = !_laidOnce;
        _laidOnce = true;
        if (Engine.ScreenSize != _screenSize)
        {
            _screenSize = Engine.ScreenSize;
            everything = true;
        }

        var roots = new HashSet<RectTransform>();
        if (everything)
        {
            foreach (ScreenObject root in stage.Roots)
            {
                roots.Add(root.Transform);
            }
        }
        else
        {
            if (stage.Version != _stageVersion)
            {
                foreach (LayoutGroup group in _groups)
                {
                    if (group.IsActiveAndEnabled && group.Object.Stage == stage && group.ChildrenChanged())
                    {
                        _forced.Add(group.Transform);
                    }
                }
            }
            foreach (RectTransform rect in _moved)
            {
                if (Usable(rect, stage) && SizeChanged(rect))
                {
                    roots.Add(FindRoot(rect));
                }
            }
            foreach (RectTransform rect in _forced)
            {
                if (Usable(rect, stage))
                {
                    roots.Add(FindRoot(rect));
                }
            }
        }
        RectTransform[] moved = _moved.ToArray();
        _moved.Clear();
        _forced.Clear();
        _stageVersion = stage.Version;
        if (roots.Count > 0)
        {
            RebuildRoots(roots);
        }
        // The next change of these rects is compared with their size after this pass.
        foreach (RectTransform rect in moved)
        {
            if (!rect.IsDestroyed)
            {
                _seenSizes[rect] = Signature.Of(rect);
            }
        }
        _stageVersion = stage.Version;
        if (_seenSizes.Count > 8192)
        {
            foreach (RectTransform stale in _seenSizes.Keys.Where(r => r.IsDestroyed).ToArray())
            {
                _seenSizes.Remove(stale);
            }
        }
    }

    private void RebuildRoots(HashSet<RectTransform> roots)
    {

        _running = true;
        try
        {
            foreach (RectTransform root in roots)
            {
                if (!HasAncestorIn(root, roots))
                {
                    Rebuild(root);
                    LastPassRebuilds++;
                }
            }
        }
        finally
        {
            _running = false;
        }
    }

    private static bool Usable(RectTransform rect, Stage stage) =>
        !rect.IsDestroyed && rect.Object.Stage == stage && rect.Object.ActiveInHierarchy;

    private bool SizeChanged(RectTransform rect)
    {
        Signature now = Signature.Of(rect);
        if (_seenSizes.TryGetValue(rect, out Signature seen) && seen == now)
        {
            return false;
        }
        _seenSizes[rect] = now;
        return true;
    }

    /// <summary>The top of the chain of layout groups that <paramref name="rect"/> sits in (the rect itself when its parent has none).</summary>
    private static RectTransform FindRoot(RectTransform rect)
    {
        RectTransform root = rect;
        for (ScreenObject? parent = rect.Object.Parent; parent is not null && HasLiveGroup(parent); parent = parent.Parent)
        {
            root = parent.Transform;
        }
        return root;
    }

    private static bool HasLiveGroup(ScreenObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c is ILayoutGroup && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasAncestorIn(RectTransform rect, HashSet<RectTransform> set)
    {
        for (ScreenObject? p = rect.Object.Parent; p is not null; p = p.Parent)
        {
            if (set.Contains(p.Transform))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Widths bottom-up, widths top-down, heights bottom-up, heights top-down, over the active subtree.</summary>
    private void Rebuild(RectTransform root)
    {
        _order.Clear();
        Collect(root.Object);
        if (_order.Count == 0)
        {
            return;
        }
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            ForEach<ILayoutElement>(_order[i], e => e.CalculateLayoutInputHorizontal());
        }
        for (int i = 0; i < _order.Count; i++)
        {
            Control(_order[i], horizontal: true);
        }
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            ForEach<ILayoutElement>(_order[i], e => e.CalculateLayoutInputVertical());
        }
        for (int i = 0; i < _order.Count; i++)
        {
            Control(_order[i], horizontal: false);
        }
        foreach (RectTransform rect in _order)
        {
            if (_seenSizes.ContainsKey(rect))
            {
                _seenSizes[rect] = Signature.Of(rect);
            }
        }
        _order.Clear();
    }

    /// <summary>Pre-order list of the active rects below <paramref name="obj"/> that carry layout components, with their ancestors' order kept.</summary>
    private void Collect(ScreenObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        foreach (Component c in obj.Components)
        {
            if (c is ILayoutElement or ILayoutController)
            {
                _order.Add(obj.Transform);
                break;
            }
        }
        foreach (ScreenObject child in obj.Children)
        {
            Collect(child);
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        foreach (Component c in rect.Object.Components.ToArray())
        {
            if (c is ILayoutSelfController self && c.IsActiveAndEnabled)
            {
                Run(c, () => Apply(self, horizontal));
            }
        }
        foreach (Component c in rect.Object.Components.ToArray())
        {
            if (c is ILayoutController controller and not ILayoutSelfController && c.IsActiveAndEnabled)
            {
                Run(c, () => Apply(controller, horizontal));
            }
        }
    }

    private static void Apply(ILayoutController controller, bool horizontal)
    {
        if (horizontal)
        {
            controller.SetLayoutHorizontal();
        }
        else
        {
            controller.SetLayoutVertical();
        }
    }

    private static void ForEach<T>(RectTransform rect, Action<T> call) where T : class
    {
        foreach (Component c in rect.Object.Components)
        {
            if (c is T item && c.IsActiveAndEnabled)
            {
                Run(c, () => call(item));
            }
        }
    }

    private static void Run(Component component, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Engine.Log.Exception($"the layout of {component}", ex);
        }
    }

    /// <summary>What a rect change can alter for layout: its size and what its graphic reports (a text's content).</summary>
    private readonly record struct Signature(Vector2 Size, float PreferredWidth, float PreferredHeight)
    {
        public static Signature Of(RectTransform rect)
        {
            foreach (Component c in rect.Object.Components)
            {
                if (c is Graphic graphic && c.IsActiveAndEnabled)
                {
                    return new Signature(rect.ComputedSize, graphic.PreferredWidth, graphic.PreferredHeight);
                }
            }
            return new Signature(rect.ComputedSize, -1f, -1f);
        }
    }
}
