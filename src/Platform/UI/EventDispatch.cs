using KitLens.Platform.Input;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>Routes the frame's input events to the screen's controls.</summary>
internal static class EventDispatch
{
    public static void Dispatch(Stage stage, InputState input)
    {
    }
}
