/*
 * Checks that a key chord pressed and released between two frames is still seen, using a headless
 * host made for the test and disposed after it.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;

namespace KitLens.Platform.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_chord_pressed_and_let_go_within_one_frame_still_reads_with_its_modifier()
    {
        Engine.Input.Enqueue(new KeyEvent(Key.LeftControl, true, KeyModifiers.Control));
        Engine.Input.Enqueue(new KeyEvent(Key.D, true, KeyModifiers.Control));
        Engine.Input.Enqueue(new KeyEvent(Key.D, false, KeyModifiers.Control));
        Engine.Input.Enqueue(new KeyEvent(Key.LeftControl, false, KeyModifiers.None));
        _host.Step();

        // The live modifiers are already None once all four events are handled, so GetKeyDown has
        // to answer from those that came with the press of D.
        Assert.Equal(KeyModifiers.None, Engine.Input.Modifiers);
        Assert.True(Engine.Input.GetKeyDown(Key.D, KeyModifiers.Control));
        Assert.False(Engine.Input.GetKeyDown(Key.D, KeyModifiers.None));

        // A press counts for one frame only.
        _host.Step();
        Assert.False(Engine.Input.GetKeyDown(Key.D, KeyModifiers.Control));
    }
}
