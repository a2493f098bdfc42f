using System.Collections;
using System.Reflection;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// A value read from a layout file, checked and ready to be made: constants once, references and
/// fresh lists and records at every build, so two builds never share a mutable value.
/// </summary>
internal abstract class ValueSpec
{
    public abstract object? Create(BuildSession session);
}

internal sealed class ConstantValue(object? value) : ValueSpec
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(BuildSession session) => Value;
}

internal sealed class ListValue(Type listType, Type elementType, ValueSpec[] items) : ValueSpec
{
    public override object? Create(BuildSession session)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Create(session), i);
            }
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (ValueSpec item in items)
        {
            list.Add(item.Create(session));
        }
        return list;
    }
}

internal sealed class RecordValue(Type type, MemberAssignment[] members) : ValueSpec
{
    public override object? Create(BuildSession session)
    {
        object record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (MemberAssignment member in members)
        {
            member.Member.Set(record, member.Value.Create(session));
        }
        return record;
    }
}

internal sealed class ObjectRefValue(ObjectSpec target) : ValueSpec
{
    public override object? Create(BuildSession session) => session.ObjectOf(target);
}

/// <summary>A component of an object of the same file; a null component means the object's rect transform.</summary>
internal sealed class ComponentRefValue(ObjectSpec target, ComponentSpec? component) : ValueSpec
{
    public override object? Create(BuildSession session)
        => component is null ? session.ObjectOf(target).Transform : session.ComponentOf(component);
}

/// <summary>The root object of a template file, or one of the root's components.</summary>
internal sealed class TemplateRefValue(PreparedLayout template, bool wantsObject, ComponentSpec? component) : ValueSpec
{
    public override object? Create(BuildSession session)
    {
        ScreenObject root = session.TemplateRoot(template);
        if (wantsObject)
        {
            return root;
        }
        return component is null ? root.Transform : session.ComponentOf(component);
    }
}

internal sealed class EventValue(Type eventType, BindingSpec[] bindings) : ValueSpec
{
    public override object? Create(BuildSession session)
    {
        var bindable = (IBindableEvent)Activator.CreateInstance(eventType)!;
        foreach (BindingSpec binding in bindings)
        {
            object target = binding.Target.Create(session)!;
            object? constant = binding.Constant?.Create(session);
            bindable.AddPersistentBinding(new PersistentBinding(target, binding.Method, binding.Mode, constant));
        }
        return bindable;
    }
}

internal sealed record BindingSpec(ValueSpec Target, MethodInfo Method, BindingArgumentMode Mode, ValueSpec? Constant);
