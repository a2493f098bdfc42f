/*
 * Opens real SDL windows and checks the drawn frame, the layout after a resize, and how text,
 * wheel, finger, pinch and drop events reach the engine. The input tests push events into SDL's
 * queue, run a few frames and then read the engine's state or the events collected. Positions go
 * in from the top left, in window units or, for fingers, as fractions of the window; the engine
 * counts pixels from the bottom left, so expected values are scaled and flipped in y. Each test
 * skips itself before opening a window if there is no display.
 */
using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Rendering;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;
using SkiaSharp;

namespace KitLens.Platform.Tests.Hosting;

/// <summary>A real SDL window under the display (a virtual X server in CI); events go through SDL's own queue.</summary>
[Collection("RealWindow")]
public sealed class SdlWindowTests
{
    [SkippableFact]
    public void A_real_window_opens_draws_a_frame_and_closes()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        host.Run(maxFrames: 3);
        SKBitmap? frame = host.LastFrame;
        Assert.NotNull(frame);
        Assert.Equal(640, frame!.Width);
        Assert.Equal(400, frame.Height);
        // Nothing is placed on the stage, so points near two opposite corners must both show the
        // background if the frame was cleared over its full size.
        Assert.Equal(StageRenderer.Background, frame.GetPixel(5, 5));
        Assert.Equal(StageRenderer.Background, frame.GetPixel(630, 390));
        Assert.Equal("KitLens test", host.Title);
    }

    [SkippableFact]
    public void Typed_and_composed_text_reach_the_focused_field()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        using var queue = new SdlEventQueue();
        Canvas canvas = UiFactory.Canvas("canvas");
        InputField field = UiFactory.InputField(canvas.Object, "name", "Type a name");
        UiFactory.PlaceTopLeft(field.Transform, 20, 20, 300, 40);
        host.Run(maxFrames: 1, restWhenIdle: false);
        // The field is activated before any text is pushed, since typed text goes to the field
        // that has the focus.
        field.ActivateInputField();

        queue.PushText("Καλη");
        queue.PushComposition("μέ", 0, 2);
        host.Run(maxFrames: 2, restWhenIdle: false);
        // Composed text is provisional: Text holds only the committed "Καλη", while the shown
        // value adds the composition to make "Καλημέ".
        Assert.Equal("Καλη", field.Text);
        Assert.Equal("μέ", field.CompositionText);
        Assert.Equal("Καλημέ", field.TextComponent!.Value);

        // The committed "μέρα" takes the place of the composition "μέ" instead of following it, so
        // the result is "Καλημέρα" and the composition is cleared.
        queue.PushText("μέρα");
        host.Run(maxFrames: 2, restWhenIdle: false);
        Assert.Equal("Καλημέρα", field.Text);
        Assert.Equal(string.Empty, field.CompositionText);
        Assert.Equal("Καλημέρα", field.TextComponent.Value);
    }

    [SkippableFact]
    public void A_resize_of_the_window_relays_the_screen()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        Canvas canvas = UiFactory.Canvas("canvas");
        var panel = new KitLens.Platform.Scene.ScreenObject("panel", canvas.Object);
        // Anchors from zero to one tie the panel's edges to those of the canvas, so its size
        // reveals whether the canvas was laid out again.
        panel.Transform.AnchorMin = Vector2.Zero;
        panel.Transform.AnchorMax = Vector2.One;
        host.Run(maxFrames: 2, restWhenIdle: false);
        Vector2 before = panel.Transform.WorldRect().Size;

        host.SetWindowSize(900, 500);
        // The resize passes through the window system, which may report it some frames later, so
        // more frames are run than elsewhere.
        host.Run(maxFrames: 10, restWhenIdle: false);

        Assert.Equal(new Vector2(900 * host.PixelScale, 500 * host.PixelScale), Engine.ScreenSize);
        // The window grows by 900 / 640, about 1.41, in width and 500 / 400 = 1.25 in height; the
        // limits of 1.2 and 1.1 below leave slack under both.
        Vector2 after = panel.Transform.WorldRect().Size;
        // The canvas scales to the new window, so the panel that fills it grows with it.
        Assert.True(after.X > before.X * 1.2f && after.Y > before.Y * 1.1f, $"{before} -> {after}");
        Assert.Equal((int)Engine.ScreenSize.X, host.LastFrame!.Width);
    }

    [SkippableFact]
    public void Precise_wheel_turns_and_the_first_finger_arrive_as_the_engines_pointer_events()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        var seen = new List<InputEvent>();

        SdlEventQueue.PushWheel(100, 50, 0, 0.25f);
        // A flipped wheel reports its turns reversed, so (0.5, 1) must arrive as (-0.5, -1).
        SdlEventQueue.PushWheel(100, 50, 0.5f, 1, flipped: true);
        // The finger is a quarter of the way down, which is 0.75 of the height from the bottom. A
        // move to that point must come before the button press, so that the press lands where the
        // finger is.
        SdlEventQueue.PushFinger("down", 7, 0.5f, 0.25f);
        SdlEventQueue.PushFinger("motion", 7, 0.25f, 0.5f);
        SdlEventQueue.PushFinger("up", 7, 0.25f, 0.5f);
        // The events are copied in the callback after the frame, because FrameEvents belongs to
        // the frame just run.
        host.Run(maxFrames: 1, restWhenIdle: false, afterFrame: () => seen.AddRange(Engine.Input.FrameEvents));

        float s = host.PixelScale;
        float height = Engine.ScreenSize.Y;
        Vector2 w = Engine.ScreenSize;
        Assert.Equal(
            [
                new WheelEvent(new Vector2(100 * s, height - (50 * s)), new Vector2(0, 0.25f)),
                new WheelEvent(new Vector2(100 * s, height - (50 * s)), new Vector2(-0.5f, -1)),
                new PointerMoveEvent(new Vector2(0.5f * w.X, 0.75f * w.Y)),
                new PointerButtonEvent(new Vector2(0.5f * w.X, 0.75f * w.Y), PointerButton.Left, Down: true),
                new PointerMoveEvent(new Vector2(0.25f * w.X, 0.5f * w.Y)),
                new PointerButtonEvent(new Vector2(0.25f * w.X, 0.5f * w.Y), PointerButton.Left, Down: false),
            ],
            // The system's own pointer moves over the new window come first.
            seen.SkipWhile(e => e is not WheelEvent));
        Assert.True(Engine.Input.IsTouchDevice);
    }

    [SkippableFact]
    public void Two_fingers_make_a_pinch_and_the_second_finger_leaves_the_pointer_alone()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        var seen = new List<InputEvent>();

        SdlEventQueue.PushFinger("down", 7, 0.4f, 0.5f);
        // The second finger begins the pinch: the centre is (0.4 + 0.6) / 2 = 0.5 and the fingers
        // are 0.2 apart.
        SdlEventQueue.PushFinger("down", 8, 0.6f, 0.5f);
        // The gap grows from 0.2 to 0.3, giving scale 1.5 around the centre 0.55. The pointer
        // stays put, as it follows finger 7.
        SdlEventQueue.PushFinger("motion", 8, 0.7f, 0.5f);
        // The gap grows from 0.3 to 0.5, so the scale is 0.5 / 0.3, written below as 2.5 / 1.5:
        // each update is relative to the one before, not to the start. Finger 7 also moves the
        // pointer, after the pinch update.
        SdlEventQueue.PushFinger("motion", 7, 0.2f, 0.5f);
        // A third finger neither points nor changes the pinch.
        SdlEventQueue.PushFinger("down", 9, 0.9f, 0.1f);
        SdlEventQueue.PushFinger("motion", 9, 0.95f, 0.1f);
        // Lifting one of the two fingers ends the pinch at its last centre, 0.45, with scale 1.
        // Finger 7 goes on pointing until it is lifted itself.
        SdlEventQueue.PushFinger("up", 8, 0.7f, 0.5f);
        SdlEventQueue.PushFinger("motion", 7, 0.3f, 0.5f);
        SdlEventQueue.PushFinger("up", 7, 0.3f, 0.5f);
        host.Run(maxFrames: 1, restWhenIdle: false, afterFrame: () => seen.AddRange(Engine.Input.FrameEvents));

        Vector2 w = Engine.ScreenSize;
        // All the expected points lie at half the height, which the flip in y leaves unchanged, so
        // only x varies.
        Vector2 At(float x) => new(x * w.X, 0.5f * w.Y);
        Assert.Equal(
            [
                new PointerMoveEvent(At(0.4f)),
                new PointerButtonEvent(At(0.4f), PointerButton.Left, Down: true),
                new PinchEvent(At(0.5f), 1, PinchPhase.Begin),
                new PinchEvent(At(0.55f), 1.5f, PinchPhase.Update),
                new PinchEvent(At(0.45f), 2.5f / 1.5f, PinchPhase.Update),
                new PointerMoveEvent(At(0.2f)),
                new PinchEvent(At(0.45f), 1, PinchPhase.End),
                new PointerMoveEvent(At(0.3f)),
                new PointerButtonEvent(At(0.3f), PointerButton.Left, Down: false),
            ],
            // The system's own pointer moves over the new window come first.
            seen.SkipWhile(e => !(e is PointerMoveEvent m && Vector2.Distance(m.Position, At(0.4f)) < 0.01f)),
            new PinchComparer());
    }

    [SkippableFact]
    public void The_systems_own_pinch_arrives_around_its_centre_or_else_around_the_pointer()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        SdlEventQueue.PushPointerMove(100, 100);
        host.Run(maxFrames: 2, restWhenIdle: false);
        // Read after the frames have run, so it is in engine coordinates; the pinches pushed
        // without a position are expected here.
        Vector2 pointer = Engine.Input.PointerPosition;
        var seen = new List<PinchEvent>();

        SdlEventQueue.PushPinch("begin");
        SdlEventQueue.PushPinch("update", 1.25f);
        SdlEventQueue.PushPinch("end");
        SdlEventQueue.PushPinch("begin", x: 200, y: 50);
        SdlEventQueue.PushPinch("update", 0.8f, x: 200, y: 50);
        // Fingers on the screen only point once the system pinches by itself.
        SdlEventQueue.PushFinger("down", 1, 0.1f, 0.1f);
        SdlEventQueue.PushFinger("down", 2, 0.9f, 0.9f);
        SdlEventQueue.PushFinger("motion", 2, 0.5f, 0.5f);
        // Only pinches are kept, which leaves out the fingers' pointer events; a pinch made from
        // the two fingers would show up as an extra entry.
        host.Run(maxFrames: 1, restWhenIdle: false, afterFrame: () => seen.AddRange(Engine.Input.FrameEvents.OfType<PinchEvent>()));

        Vector2 focus = new(200 * host.PixelScale, Engine.ScreenSize.Y - (50 * host.PixelScale));
        Assert.Equal(
            [
                new PinchEvent(pointer, 1, PinchPhase.Begin),
                new PinchEvent(pointer, 1.25f, PinchPhase.Update),
                new PinchEvent(pointer, 1, PinchPhase.End),
                new PinchEvent(focus, 1, PinchPhase.Begin),
                new PinchEvent(focus, 0.8f, PinchPhase.Update),
            ],
            seen,
            new PinchComparer());
    }

    /// <summary>Events compared field by field, positions and scales to a small tolerance (the host works in floats).</summary>
    private sealed class PinchComparer : IEqualityComparer<InputEvent>
    {
        /// <summary>
        /// A pair of any other kind, or of two different kinds, falls through to object.Equals and
        /// gets no tolerance.
        /// </summary>
        public bool Equals(InputEvent? x, InputEvent? y) => (x, y) switch
        {
            (PinchEvent a, PinchEvent b) => a.Phase == b.Phase && Near(a.Centre, b.Centre) && MathF.Abs(a.Scale - b.Scale) < 1e-3f,
            (PointerMoveEvent a, PointerMoveEvent b) => Near(a.Position, b.Position),
            (PointerButtonEvent a, PointerButtonEvent b) => a.Down == b.Down && a.Button == b.Button && Near(a.Position, b.Position),
            _ => object.Equals(x, y),
        };

        /// <summary>
        /// Hashes the type alone, because events that are equal within the tolerance can differ in
        /// their coordinates and must still share a hash code.
        /// </summary>
        public int GetHashCode(InputEvent obj) => obj.GetType().GetHashCode();

        private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
    }

    [SkippableFact]
    public void Files_dropped_in_one_drag_arrive_together_in_drop_order()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        using var queue = new SdlEventQueue();
        var drops = new List<FileDropEvent>();
        Engine.Input.FilesDropped += drops.Add;

        // The paths are deliberately out of alphabetical order, so a sorted result would fail. Two
        // pushes must give two events, not one for each of the four files.
        queue.PushDrop(["/photos/b.jpg", "/photos/a.jpg", "/photos/c.png"], x: 30, y: 40);
        queue.PushDrop(["/notes.txt"]);
        host.Run(maxFrames: 2, restWhenIdle: false);

        Assert.Equal(2, drops.Count);
        Assert.Equal(["/photos/b.jpg", "/photos/a.jpg", "/photos/c.png"], drops[0].Paths);
        Assert.Equal(new Vector2(30 * host.PixelScale, Engine.ScreenSize.Y - (40 * host.PixelScale)), drops[0].Position);
        Assert.Equal(["/notes.txt"], drops[1].Paths);
    }
}
