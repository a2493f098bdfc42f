namespace KitLens.Platform.UI.Controls;

/// <summary>Runs one handler of a control event so that its failure stays with it.</summary>
internal static class UiEventRunner
{
    public static void Run(Action call, object handler)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Engine.Log.Exception($"event handler {Describe(handler)}", ex);
        }
    }

    private static string Describe(object handler) => handler switch
    {
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => handler.ToString() ?? handler.GetType().Name,
    };
}
