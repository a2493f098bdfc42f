using KitLens.Platform.Layout;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.Layout;

/// <summary>A minimal bindable event, standing in for the toolkit's events: runs its persistent bindings in order.</summary>
public class ProbeEvent : IBindableEvent, ICopyableField
{
    public List<PersistentBinding> Bindings { get; } = new();

    public virtual Type? ArgumentType => null;

    public void AddPersistentBinding(PersistentBinding binding) => Bindings.Add(binding);

    public void Invoke(object? argument = null)
    {
        foreach (PersistentBinding binding in Bindings)
        {
            binding.Invoke(argument);
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (ProbeEvent)Activator.CreateInstance(GetType())!;
        copy.Bindings.AddRange(Bindings.Select(b => b.Remap(remap)));
        return copy;
    }
}

/// <summary>A bindable event with a string argument.</summary>
public sealed class ProbeTextEvent : ProbeEvent
{
    public override Type? ArgumentType => typeof(string);
}
