/*
 * Ends and duplicates object trees. Destroy only queues on the stage, while DestroyNow and
 * RemoveComponentNow do the work at once, running component callbacks before the object or
 * component is unlinked. Instantiate works in passes over one template-to-copy map: CopyTree
 * builds the objects and fills the map, CopyFields then moves values across through it, and
 * OnCopied runs last. The stage defers lifecycle calls throughout, so a copy is not enabled with
 * half-filled fields.
 */
using System.Collections;
using System.Reflection;

namespace KitLens.Platform.Scene;

public sealed partial class ScreenObject
{
    /// <summary>Destroys the object, its children and components at the end of the current frame.</summary>
    public static void Destroy(ScreenObject? obj)
    {
        Engine.CheckMainThread(obj?.Stage, nameof(ScreenObject));
        if (obj is not null && !obj.IsDestroyed)
        {
            obj.Stage.QueueDestroy(obj);
        }
    }

    /// <summary>Removes a component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        Engine.CheckMainThread(component?.Object.Stage, nameof(ScreenObject));
        if (component is not null && !component.IsDestroyed)
        {
            component.Object.Stage.QueueDestroy(component);
        }
    }

    /// <summary>Destroys the object at once: disable and destroy calls run before this returns.</summary>
    public static void DestroyImmediate(ScreenObject? obj) => obj?.DestroyNow();

    /// <summary>
    /// Deep-copies <paramref name="template"/> (active or not) under <paramref name="parent"/>: new objects
    /// and components with their designer fields copied, references into the template remapped to the
    /// copies, references outside it kept. The copy's own active flag is the template's.
    /// </summary>
    public static ScreenObject Instantiate(ScreenObject template, ScreenObject? parent)
    {
        Stage stage = parent?.Stage ?? template.Stage;
        Engine.CheckMainThread(stage, nameof(ScreenObject));
        // Keys are compared by reference, so a component type that overrides Equals cannot make
        // two template parts share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        using (stage.DeferLifecycle())
        {
            ScreenObject copy = template.CopyTree(parent, stage, map);
            object? Remap(object? value) => value is not null && map.TryGetValue(value, out object? mapped) ? mapped : value;
            // Fields are copied only once the whole tree is mapped, because a component may refer
            // to a child or sibling created after it.
            foreach (KeyValuePair<object, object> pair in map.ToArray())
            {
                if (pair.Key is Component source)
                {
                    CopyFields(source, (Component)pair.Value, Remap);
                }
            }
            // A separate pass, so OnCopied can rely on the fields of the other copied components
            // too.
            foreach (object value in map.Values)
            {
                if (value is Component component)
                {
                    component.OnCopied();
                }
            }
            return copy;
        }
    }

    public static T Instantiate<T>(T template, ScreenObject? parent) where T : Component
    {
        ScreenObject copy = Instantiate(template.Object, parent);
        // Relies on CopyTree adding components in the template's order: the component at index 2
        // there must be at index 2 in the copy.
        int index = template.Object._components.IndexOf(template);
        return (T)copy._components[index];
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        bool wasActive = _activeInHierarchy;
        // Deactivation goes first, while no component is marked destroyed yet; DestroyTree then
        // runs the destroy calls, and only the top object needs detaching.
        _activeSelf = false;
        if (wasActive)
        {
            RefreshActivity();
        }
        DestroyTree();
        Detach();
        Stage.MarkChanged();
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component == Transform)
        {
            throw new InvalidOperationException("The rect transform of an object cannot be removed.");
        }
        component.RunDestroy();
        _components.Remove(component);
        Stage.MarkComponentsChanged();
    }

    /// <summary>
    /// Works bottom-up: a child's components are destroyed before its parent's. The lists are
    /// snapshotted because callbacks may change them, and IsDestroyed is set only after the
    /// object's components have finished.
    /// </summary>
    private void DestroyTree()
    {
        foreach (ScreenObject child in _children.ToArray())
        {
            child.DestroyTree();
        }
        foreach (Component component in _components.ToArray())
        {
            component.RunDestroy();
        }
        IsDestroyed = true;
    }

    private ScreenObject CopyTree(ScreenObject? parent, Stage stage, Dictionary<object, object> map)
    {
        var copy = new ScreenObject(Name, parent, stage) { _activeSelf = _activeSelf };
        // Activity follows the new parent, not the template's: an object with its own flag on,
        // kept under an inactive holder, becomes active when copied under an active parent.
        copy._activeInHierarchy = _activeSelf && (parent is null || parent._activeInHierarchy);
        map[this] = copy;
        // The new object already has a transform, so that one is mapped and the loop below skips
        // adding another.
        map[Transform] = copy.Transform;
        foreach (Component component in _components)
        {
            if (component != Transform && !component.IsDestroyed)
            {
                map[component] = copy.AddComponent(component.GetType());
            }
        }
        foreach (ScreenObject child in _children)
        {
            if (!child.IsDestroyed)
            {
                child.CopyTree(copy, stage, map);
            }
        }
        return copy;
    }

    private static void CopyFields(Component source, Component target, Func<object?, object?> remap)
    {
        foreach (FieldInfo field in ComponentTypeInfo.Of(source.GetType()).CopiedFields)
        {
            field.SetValue(target, CopyValue(field.GetValue(source), remap));
        }
        // Enabled lives in a private field of Component, outside CopiedFields, so it is set here;
        // during deferral the setter does not trigger OnEnable.
        target.Enabled = source.Enabled;
    }

    /// <summary>
    /// Arrays and plain lists are rebuilt element by element, so the copy never shares them with
    /// the template: a list holding a template child and an outside object becomes a new list with
    /// the copied child and the same outside object. Other reference values, including classes
    /// derived from List, stay shared unless they are in the map or implement ICopyableField.
    /// </summary>
    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case ICopyableField copyable:
                return copyable.CopyForInstance(remap);
            case Array array:
                var newArray = (Array)array.Clone();
                for (int i = 0; i < newArray.Length; i++)
                {
                    newArray.SetValue(CopyValue(array.GetValue(i), remap), i);
                }
                return newArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                {
                    newList.Add(CopyValue(item, remap));
                }
                return newList;
            default:
                return remap(value);
        }
    }
}
