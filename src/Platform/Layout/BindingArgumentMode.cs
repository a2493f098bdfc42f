namespace KitLens.Platform.Layout;

/// <summary>What a persistent binding passes to its method.</summary>
public enum BindingArgumentMode
{
    /// <summary>The method takes no argument.</summary>
    None = 0,

    /// <summary>The method takes one argument, a constant written in the layout.</summary>
    Constant = 1,

    /// <summary>The method takes the event's own argument.</summary>
    EventArgument = 2,
}
