/*
 * Exercises the path from FBEvent.Raise to the responses of the FBEventListener components
 * registered on it, including order, removal during a raise and double registration. The Listen
 * helper builds a live listener for a channel, and the tests record what was heard in a local list
 * or counter. A TestHost is created first in each test, before any screen object exists.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;

namespace TARVIKFileBrowser.Tests.Settings;

public sealed class FBEventTests
{
    [Fact]
    public void ListenersAreCalledLastRegisteredFirst()
    {
        using var host = new TestHost(320, 200);
        var channel = new FBEvent();
        var heard = new List<string>();
        Listen(channel, "first", v => heard.Add("first:" + v));
        Listen(channel, "second", v => heard.Add("second:" + v));

        channel.Raise("/p.png");

        Assert.Equal(new[] { "second:/p.png", "first:/p.png" }, heard);
    }

    [Fact]
    public void AListenerThatUnregistersItselfDoesNotStopTheOthers()
    {
        using var host = new TestHost(320, 200);
        var channel = new FBEvent();
        var heard = new List<string>();
        Listen(channel, "a", _ => heard.Add("a"));
        FBEventListener? self = null;
        self = Listen(channel, "b", _ =>
        {
            heard.Add("b");
            channel.UnregisterListener(self!);
        });
        Listen(channel, "c", _ => heard.Add("c"));

        // The first raise walks c, b, a, and b leaves while it is being called; the second finds c
        // and a. Walking backwards is what makes this work: going forward by index, removing b
        // would move c into the slot just visited.
        channel.Raise("x");
        channel.Raise("y");

        Assert.Equal(new[] { "c", "b", "a", "c", "a" }, heard);
    }

    [Fact]
    public void OnlyEnabledListenersHearAndNoListenersIsFine()
    {
        using var host = new TestHost(320, 200);
        var channel = new FBEvent();
        channel.Raise("nobody");
        int calls = 0;
        FBEventListener listener = Listen(channel, "l", _ => calls++);

        listener.Enabled = false;
        channel.Raise("x");
        Assert.Equal(0, calls);
        Assert.Empty(channel.Listeners);

        listener.Enabled = true;
        channel.Raise("x");
        Assert.Equal(1, calls);

        // Registration does not filter duplicates. The listener is now in the channel twice, so
        // one raise takes the count from 1 to 3.
        channel.RegisterListener(listener);
        channel.Raise("x");
        Assert.Equal(3, calls);
    }

    [Fact]
    public void TheSettingsRaiseOnTheirChannel()
    {
        using var host = new TestHost(320, 200);
        var channel = new FBEvent();
        var settings = new FBSettingsSO { MyEvent = channel };
        string? heard = null;
        Listen(channel, "l", v => heard = v);

        settings.RaiseMyEvent("/d/report.txt");

        Assert.Equal("/d/report.txt", heard);
        // Without a channel the raise must do nothing rather than throw.
        new FBSettingsSO().RaiseMyEvent("no channel");
    }

    private static FBEventListener Listen(FBEvent channel, string name, Action<string> onRaised)
    {
        var obj = new ScreenObject(name);
        // The object stays inactive until the channel and the response are set, because enabling
        // the listener is what registers it.
        obj.SetActive(false);
        FBEventListener listener = obj.AddComponent<FBEventListener>();
        listener.fileBrowserEvent = channel;
        listener.response.AddListener(onRaised);
        obj.SetActive(true);
        return listener;
    }
}
