using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Events;

/// <summary>Sends an event to the handlers on an object, and finds the object that handles an event for another.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> that implements
    /// <typeparamref name="THandler"/>; exceptions are logged and do not stop the others. Returns whether any ran.
    /// </summary>
    public static bool Execute<THandler, TData>(ScreenObject? target, TData eventData, Action<THandler, TData> call)
        where THandler : class
        where TData : BaseEventData
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        bool any = false;
        foreach (Component component in target.Components.ToArray())
        {
            if (component is THandler handler && component.IsActiveAndEnabled)
            {
                any = true;
                eventData.SelectedObject = target;
                try
                {
                    call(handler, eventData);
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception($"{typeof(THandler).Name} of {component}", ex);
                }
            }
        }
        return any;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled <typeparamref name="THandler"/>, or null.</summary>
    public static ScreenObject? GetEventHandler<THandler>(ScreenObject? start) where THandler : class
    {
        for (ScreenObject? o = start; o is not null; o = o.Parent)
        {
            if (HasHandler<THandler>(o))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="start"/>; returns the object that handled it.</summary>
    public static ScreenObject? ExecuteHierarchy<THandler, TData>(ScreenObject? start, TData eventData, Action<THandler, TData> call)
        where THandler : class
        where TData : BaseEventData
    {
        ScreenObject? target = GetEventHandler<THandler>(start);
        return Execute(target, eventData, call) ? target : null;
    }

    public static bool HasHandler<THandler>(ScreenObject obj) where THandler : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }
        foreach (Component component in obj.Components)
        {
            if (component is THandler && component.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }
}
