using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// Places a copy of a template under its own object when created, so that a screen can carry shared panels
/// (popup, loading overlay, tooltip) without repeating their layout. The copy is made active; components reach
/// it through the statics the panels publish, not through references in the screen. A holder at the top of the
/// screen puts its copy at the top too, so that a template whose root is a canvas fills the window.
/// </summary>
public sealed class TemplateInstance : Component
{
    public ScreenObject? template;

    /// <summary>The copy made at creation, or null when no template was set.</summary>
    public ScreenObject? Instance { get; private set; }

    protected internal override void OnCreate()
    {
        if (template is null)
        {
            Engine.Log.Warning($"{Object.Path}: a template instance without a template.");
            return;
        }
        Instance = ScreenObject.Instantiate(template, Object);
        if (Object.Parent is null)
        {
            // A holder at the top of the screen hands its copy the whole window: a root canvas sizes and
            // scales itself only at the top of the tree. It still belongs to the screen and leaves with it.
            Instance.SetParent(null, keepWorldPosition: false);
        }
        Instance.SetActive(true);
    }
}
