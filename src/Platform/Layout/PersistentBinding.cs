using System.Reflection;
using System.Runtime.ExceptionServices;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Layout;

/// <summary>
/// One handler of an event bound in layout data: a method of a target (a component, an object or a
/// settings asset) with no argument, a constant argument, or the event's own argument. Immutable.
/// </summary>
public sealed class PersistentBinding
{
    private readonly object?[] _noArguments = Array.Empty<object?>();

    public PersistentBinding(object target, MethodInfo method, BindingArgumentMode mode, object? constant = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        int expected = mode == BindingArgumentMode.None ? 0 : 1;
        if (method.GetParameters().Length != expected)
        {
            throw new ArgumentException($"{method.Name} must take {expected} argument(s) for a {mode} binding.", nameof(method));
        }
        Target = target;
        Method = method;
        Mode = mode;
        Constant = constant;
    }

    public object Target { get; }

    public MethodInfo Method { get; }

    public BindingArgumentMode Mode { get; }

    /// <summary>The argument of a <see cref="BindingArgumentMode.Constant"/> binding.</summary>
    public object? Constant { get; }

    /// <summary>
    /// Runs the method on the main thread. A target that has been destroyed is skipped. An exception of
    /// the method reaches the caller unwrapped; the event that runs its bindings decides what to do with it.
    /// </summary>
    /// <param name="eventArgument">The event's argument, used by <see cref="BindingArgumentMode.EventArgument"/> bindings.</param>
    public void Invoke(object? eventArgument = null)
    {
        if (Target is Component { IsDestroyed: true } || Target is ScreenObject { IsDestroyed: true })
        {
            return;
        }
        object?[] arguments = Mode switch
        {
            BindingArgumentMode.Constant => [Constant],
            BindingArgumentMode.EventArgument => [eventArgument],
            _ => _noArguments,
        };
        try
        {
            Method.Invoke(Target, arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    /// <summary>
    /// The binding for a copy made by <see cref="ScreenObject.Instantiate"/>: the target and a constant
    /// argument go through <paramref name="remap"/>, so bindings inside a template point at the copy.
    /// </summary>
    public PersistentBinding Remap(Func<object?, object?> remap)
    {
        object target = remap(Target) ?? Target;
        object? constant = Mode == BindingArgumentMode.Constant ? remap(Constant) : Constant;
        return ReferenceEquals(target, Target) && ReferenceEquals(constant, Constant)
            ? this
            : new PersistentBinding(target, Method, Mode, constant);
    }

    public override string ToString() => $"{Target}.{Method.Name}({Mode})";
}
