using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// Settings for a whole subtree: <see cref="Alpha"/> multiplies the opacity of everything below,
/// a non-<see cref="Interactable"/> group disables every <see cref="Selectable"/> below, and a group
/// that does not <see cref="BlocksRaycasts"/> makes its subtree transparent to the pointer. Groups
/// combine down the tree until one that <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Designer] private float _alpha = 1f;
    [Designer] private bool _interactable = true;
    [Designer] private bool _blocksRaycasts = true;
    [Designer] private bool _ignoreParentGroups;

    /// <summary>Opacity from 0 to 1 (clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped != _alpha)
            {
                _alpha = clamped;
                Redraw();
            }
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (value != _interactable)
            {
                _interactable = value;
                NotifySelectables();
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>When set, groups above this one have no effect on this subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (value != _ignoreParentGroups)
            {
                _ignoreParentGroups = value;
                NotifySelectables();
            }
        }
    }

    /// <summary>The combined alpha of the groups at and above <paramref name="obj"/>.</summary>
    public static float AlphaAt(ScreenObject obj)
    {
        float alpha = 1f;
        Walk(obj, group =>
        {
            alpha *= group._alpha;
            return true;
        });
        return alpha;
    }

    /// <summary>False when a group at or above <paramref name="obj"/> is not interactable.</summary>
    public static bool InteractableAt(ScreenObject obj)
    {
        bool interactable = true;
        Walk(obj, group =>
        {
            interactable = group._interactable;
            return interactable;
        });
        return interactable;
    }

    /// <summary>False when a group at or above <paramref name="obj"/> lets the pointer through.</summary>
    public static bool BlocksRaycastsAt(ScreenObject obj)
    {
        bool blocks = true;
        Walk(obj, group =>
        {
            blocks = group._blocksRaycasts;
            return blocks;
        });
        return blocks;
    }

    protected internal override void OnEnable()
    {
        Redraw();
        NotifySelectables();
    }

    protected internal override void OnDisable()
    {
        Redraw();
        NotifySelectables();
    }

    /// <summary>Visits the enabled groups from <paramref name="obj"/> upward while <paramref name="visit"/> returns true, stopping after an object whose group ignores its parents.</summary>
    private static void Walk(ScreenObject obj, Func<CanvasGroup, bool> visit)
    {
        for (ScreenObject? o = obj; o is not null; o = o.Parent)
        {
            bool stop = false;
            foreach (Component c in o.Components)
            {
                if (c is CanvasGroup group && group.IsActiveAndEnabled)
                {
                    if (!visit(group))
                    {
                        return;
                    }
                    stop |= group._ignoreParentGroups;
                }
            }
            if (stop)
            {
                return;
            }
        }
    }

    private static void Redraw()
    {
        if (Engine.IsRunning)
        {
            Engine.RequestRedraw();
        }
    }

    private void NotifySelectables()
    {
        if (IsDestroyed || !IsCreated)
        {
            return;
        }
        foreach (Selectable selectable in Object.GetComponentsInChildren<Selectable>(includeInactive: false))
        {
            selectable.RefreshState(instant: false);
        }
    }
}
