using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI;

/// <summary>Routes the frame's input events to the screen's controls.</summary>
internal static class EventDispatch
{
    public static void Dispatch(Stage stage, InputState input)
    {
        EventSystem.Current.Process(input);
    }
}
