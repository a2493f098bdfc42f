using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Hosting;

/// <summary>Simulated input: each call queues host events and runs frames so that they land.</summary>
public partial class HeadlessHost
{
    /// <summary>Clicks the centre of the object at <paramref name="path"/> (its world rect); throws when there is no such active object.</summary>
    public void Click(string path)
    {
        ScreenObject obj = Engine.Stage.Find(path) ?? throw new ArgumentException($"No object at \"{path}\".", nameof(path));
        if (!obj.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"\"{path}\" is not active, so it cannot be clicked.");
        }
        ClickAt(CentreOf(obj));
    }

    /// <summary>The centre of an object's world rect in window pixels.</summary>
    public static Vector2 CentreOf(ScreenObject obj) => obj.Transform.WorldRect().Center;

    /// <summary>Moves the pointer there, presses and releases the button in the next frames.</summary>
    public void ClickAt(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Engine.Input.Enqueue(new PointerMoveEvent(position));
        Engine.Input.Enqueue(new PointerButtonEvent(position, button, Down: true));
        Step();
        Engine.Input.Enqueue(new PointerButtonEvent(position, button, Down: false));
        Step();
    }

    /// <summary>Presses the button at <paramref name="position"/> and runs a frame, without releasing.</summary>
    public void PressAt(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Engine.Input.Enqueue(new PointerMoveEvent(position));
        Engine.Input.Enqueue(new PointerButtonEvent(position, button, Down: true));
        Step();
    }

    /// <summary>Releases the button at <paramref name="position"/> and runs a frame.</summary>
    public void ReleaseAt(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Engine.Input.Enqueue(new PointerButtonEvent(position, button, Down: false));
        Step();
    }

    /// <summary>Moves the pointer and runs a frame.</summary>
    public void MoveTo(Vector2 position)
    {
        Engine.Input.Enqueue(new PointerMoveEvent(position));
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, PointerButton button = PointerButton.Left)
    {
        steps = Math.Max(1, steps);
        PressAt(from, button);
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.Enqueue(new PointerMoveEvent(Vector2.Lerp(from, to, i / (float)steps)));
            Step();
        }
        ReleaseAt(to, button);
    }

    /// <summary>Turns the wheel over <paramref name="position"/> (positive Y scrolls up) and runs a frame.</summary>
    public void Scroll(Vector2 position, Vector2 delta)
    {
        Engine.Input.Enqueue(new PointerMoveEvent(position));
        Engine.Input.Enqueue(new WheelEvent(position, delta));
        Step();
    }

    /// <summary>
    /// Pinches around <paramref name="centre"/> until the fingers' spread has changed by <paramref name="scale"/>
    /// (above 1 apart), in <paramref name="steps"/> equal steps while the centre moves by <paramref name="shift"/>;
    /// a frame for the begin, each step and the end.
    /// </summary>
    public void Pinch(Vector2 centre, float scale, int steps = 5, Vector2 shift = default)
    {
        steps = Math.Max(1, steps);
        float step = MathF.Pow(scale, 1f / steps);
        Engine.Input.Enqueue(new PinchEvent(centre, 1, PinchPhase.Begin));
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.Enqueue(new PinchEvent(centre + (shift * (i / (float)steps)), step, PinchPhase.Update));
            Step();
        }
        Engine.Input.Enqueue(new PinchEvent(centre + shift, 1, PinchPhase.End));
        Step();
    }

    /// <summary>Types <paramref name="text"/> as one text-input event and runs a frame.</summary>
    public void TypeText(string text)
    {
        Engine.Input.Enqueue(new TextInputEvent(text));
        Step();
    }

    /// <summary>Presses and releases <paramref name="key"/> (with <paramref name="modifiers"/>), a frame each.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Engine.Input.Enqueue(new KeyEvent(key, Down: true, modifiers));
        Step();
        Engine.Input.Enqueue(new KeyEvent(key, Down: false, modifiers));
        Step();
    }
}
