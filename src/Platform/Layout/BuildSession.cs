using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// Builds prepared layouts into live objects: first every object and component in file order, then the
/// values, all inside one deferred lifecycle scope so that <c>OnCreate</c> runs in file order with the
/// values already set and <c>OnEnable</c> follows in tree order. Templates that the values refer to are
/// built once per session, under one inactive holder object that lives on a stage of its own whose
/// lifecycle stays deferred for good: template objects are never created, enabled or updated and never
/// show up in the live stage's searches; only their copies (made by <see cref="ScreenObject.Instantiate"/>
/// under a live parent) run. On a failure everything the session built is destroyed before the scope
/// ends, so no lifecycle call reaches it. Main thread.
/// </summary>
internal sealed class BuildSession
{
    /// <summary>Name of the inactive root object that holds a screen's templates.</summary>
    public const string TemplateHolderName = "(templates)";

    private readonly Dictionary<ObjectSpec, ScreenObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ComponentSpec, Component> _components = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PreparedLayout, ScreenObject> _templates = new(ReferenceEqualityComparer.Instance);
    private readonly List<ScreenObject> _created = new();
    private ScreenObject? _templateHolder;

    // The one way to make a root on a stage other than the engine's; the holder's children follow its stage.
    private static readonly System.Reflection.ConstructorInfo HolderConstructor = typeof(ScreenObject).GetConstructor(
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
        [typeof(string), typeof(ScreenObject), typeof(Stage)])
        ?? throw new MissingMethodException(nameof(ScreenObject), "a constructor taking a stage");

    /// <summary>The holder of the templates built so far, or null when none was needed.</summary>
    public ScreenObject? TemplateHolder => _templateHolder;

    public ScreenObject ObjectOf(ObjectSpec spec) => _objects[spec];

    public Component ComponentOf(ComponentSpec spec) => _components[spec];

    /// <summary>Looks up what a file object became, for tools that edit the file afterwards.</summary>
    public bool TryGetObject(ObjectSpec spec, out ScreenObject? obj) => _objects.TryGetValue(spec, out obj);

    public bool TryGetComponent(ComponentSpec spec, out Component? component) => _components.TryGetValue(spec, out component);

    /// <summary>Builds <paramref name="layout"/>'s objects under <paramref name="parent"/> (null: as roots) and returns its top objects.</summary>
    /// <exception cref="LayoutException">A value could not be set; nothing built by this session is left.</exception>
    public List<ScreenObject> Build(PreparedLayout layout, ScreenObject? parent)
    {
        using (Engine.Stage.DeferLifecycle())
        {
            try
            {
                List<ScreenObject> top = CreateObjects(layout, parent);
                AssignValues(layout);
                return top;
            }
            catch
            {
                DestroyAll();
                throw;
            }
        }
    }

    /// <summary>The inactive copy of a template that this session built, building it on first use.</summary>
    public ScreenObject TemplateRoot(PreparedLayout template)
    {
        if (_templates.TryGetValue(template, out ScreenObject? root))
        {
            return root;
        }
        if (_templateHolder is null)
        {
            var templateStage = new Stage();
            _ = templateStage.DeferLifecycle();
            _templateHolder = (ScreenObject)HolderConstructor.Invoke([TemplateHolderName, null, templateStage]);
            _templateHolder.SetActive(false);
            _created.Add(_templateHolder);
        }
        root = CreateObjects(template, _templateHolder)[0];
        _templates[template] = root;
        AssignValues(template);
        return root;
    }

    /// <summary>Destroys at once everything this session made.</summary>
    public void DestroyAll()
    {
        for (int i = _created.Count - 1; i >= 0; i--)
        {
            ScreenObject.DestroyImmediate(_created[i]);
        }
        _created.Clear();
        _templateHolder = null;
    }

    private List<ScreenObject> CreateObjects(PreparedLayout layout, ScreenObject? parent)
    {
        var top = new List<ScreenObject>(layout.Roots.Count);
        foreach (ObjectSpec root in layout.Roots)
        {
            ScreenObject obj = CreateTree(root, parent);
            _created.Add(obj);
            top.Add(obj);
        }
        return top;
    }

    private ScreenObject CreateTree(ObjectSpec spec, ScreenObject? parent)
    {
        var obj = parent is null ? new ScreenObject(spec.Name) : new ScreenObject(spec.Name, parent);
        if (!spec.Active)
        {
            obj.SetActive(false);
        }
        _objects[spec] = obj;
        foreach (ComponentSpec component in spec.Components)
        {
            _components[component] = obj.AddComponent(component.Type);
        }
        foreach (ObjectSpec child in spec.Children)
        {
            CreateTree(child, obj);
        }
        return obj;
    }

    private void AssignValues(PreparedLayout layout)
    {
        foreach (ObjectSpec spec in layout.Objects)
        {
            ScreenObject obj = _objects[spec];
            foreach (MemberAssignment assignment in spec.Rect)
            {
                Assign(layout, spec, obj.Transform, assignment);
            }
            foreach (ComponentSpec componentSpec in spec.Components)
            {
                Component component = _components[componentSpec];
                foreach (MemberAssignment assignment in componentSpec.Members)
                {
                    Assign(layout, spec, component, assignment);
                }
                if (componentSpec.Enabled is bool enabled)
                {
                    component.Enabled = enabled;
                }
            }
        }
    }

    private void Assign(PreparedLayout layout, ObjectSpec spec, object target, MemberAssignment assignment)
    {
        try
        {
            assignment.Member.Set(target, assignment.Value.Create(this));
        }
        catch (LayoutException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new LayoutException(layout.File, spec.Path, assignment.Field, $"setting the value failed: {ex.Message}", ex);
        }
    }
}
