/*
 * Pins down how StringSO notifies: on each assignment, changed or not, and on an explicit raise.
 * Listeners sit in a delegate that can be replaced as a whole.
 */
using TarvikCommon;

namespace KitLens.Common.Tests.Assets;

public sealed class StringSOTests
{
    [Fact]
    public void Every_assignment_notifies_after_storing_even_the_same_value()
    {
        var asset = new StringSO();
        var seen = new List<string>();
        // The listener reads the value back, so the list shows that it was stored before the call.
        asset.OnStringValueChanged += () => seen.Add(asset.stringValue);

        asset.stringValue = "kit";
        asset.stringValue = "kit";
        asset.stringValue = "lens";

        Assert.Equal(["kit", "kit", "lens"], seen);
    }

    [Fact]
    public void Raise_notifies_without_changing_the_value_and_does_nothing_without_listeners()
    {
        // The initializer already assigns without listeners, so that must not throw either.
        var asset = new StringSO { stringValue = "before" };
        asset.Raise_OnStringValueChanged();

        int calls = 0;
        asset.OnStringValueChanged += () => calls++;
        asset.Raise_OnStringValueChanged();

        Assert.Equal(1, calls);
        Assert.Equal("before", asset.stringValue);
    }

    [Fact]
    public void Replacing_the_listener_field_drops_earlier_listeners()
    {
        var asset = new StringSO();
        var seen = new List<string>();
        asset.OnStringValueChanged += () => seen.Add("first");
        // Plain assignment, not +=, discards the first listener.
        asset.OnStringValueChanged = () => seen.Add("second");

        asset.stringValue = "x";

        Assert.Equal(["second"], seen);
    }
}
