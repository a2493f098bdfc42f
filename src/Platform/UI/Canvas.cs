using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// A drawing layer. Root canvases (and nested ones with <see cref="OverrideSorting"/>) are drawn in
/// ascending <see cref="SortOrder"/>, ties in tree order; a higher order is drawn in front and takes
/// pointer input first. A nested canvas without override sorting is part of its parent's layer.
/// A nested canvas with override sorting starts a layer of its own: it keeps its ancestors' transform
/// and group alpha but is not clipped by their masks (so pop-up lists can open above everything).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The smallest sort order a canvas can take.</summary>
    public const int MinSortOrder = short.MinValue;

    /// <summary>The largest sort order a canvas can take.</summary>
    public const int MaxSortOrder = short.MaxValue;

    [Designer] private int _sortOrder;
    [Designer] private bool _overrideSorting;

    /// <summary>The layer order, clamped to <see cref="MinSortOrder"/>..<see cref="MaxSortOrder"/>.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            int clamped = Math.Clamp(value, MinSortOrder, MaxSortOrder);
            if (clamped != _sortOrder)
            {
                _sortOrder = clamped;
                Changed();
            }
        }
    }

    /// <summary>For a nested canvas: whether it forms its own layer with its own <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (value != _overrideSorting)
            {
                _overrideSorting = value;
                Changed();
            }
        }
    }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (ScreenObject? o = Object.Parent; o is not null; o = o.Parent)
            {
                foreach (Component c in o.Components)
                {
                    if (c is Canvas canvas && canvas.Enabled && !canvas.IsDestroyed)
                    {
                        return canvas;
                    }
                }
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The top-most canvas of this canvas's chain.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is Canvas parent)
            {
                c = parent;
            }
            return c;
        }
    }

    /// <summary>Whether this canvas starts a layer of its own (a root, or override sorting).</summary>
    public bool IsLayer => _overrideSorting || IsRootCanvas;

    /// <summary>The sort order the canvas is drawn with: its own when it is a layer, else its layer's.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            Canvas c = this;
            while (!c.IsLayer && c.ParentCanvas is Canvas parent)
            {
                c = parent;
            }
            return c._sortOrder;
        }
    }

    /// <summary>Screen pixels per reference unit of the root canvas (its local scale, set by a <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor => RootCanvas.Transform.LocalScale.X;

    /// <summary>Every enabled canvas on an active object of the running stage, in tree order.</summary>
    public static List<Canvas> AllActive()
    {
        List<Canvas> all = Engine.Stage.FindAll<Canvas>();
        all.RemoveAll(c => !c.IsActiveAndEnabled);
        return all;
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private static void Changed()
    {
        if (Engine.IsRunning)
        {
            Engine.RequestRedraw();
        }
    }
}
