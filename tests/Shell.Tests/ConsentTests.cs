/*
 * Checks that the privacy and terms panels open until they are agreed to, that each agreement
 * reaches the disk at once, and that links open directly or through the verification pad. Load
 * builds a ConsentScreen through the screen list and runs one frame, in which the panels decide
 * from the stored keys whether to show. Tests then call the panel methods directly and read the
 * canvas groups, the preferences and the opened addresses.
 */
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Screens;
using KitLens.Platform.Services;

namespace KitLens.Shell.Tests;

public sealed class ConsentTests
{
    [Fact]
    public void First_run_shows_both_panels_with_the_later_one_in_front()
    {
        using var host = new TestHost();
        ConsentScreen screen = Load(host);

        Assert.True(ConsentScreen.IsShown(screen.Privacy.myCanvasGroup));
        Assert.True(ConsentScreen.IsShown(screen.Terms.myCanvasGroup));
        Assert.Equal(5, ConsentScreen.SortOrder(screen.Privacy));
        Assert.Equal(6, ConsentScreen.SortOrder(screen.Terms));
    }

    [Fact]
    public void Acknowledging_and_accepting_write_their_keys_to_disk_at_once()
    {
        using var host = new TestHost();
        ConsentScreen screen = Load(host);
        string file = host.TestServices.FilePreferences.FilePath;

        screen.Privacy.Undestood();

        Assert.True(ConsentScreen.IsHidden(screen.Privacy.myCanvasGroup));
        Assert.True(ConsentScreen.IsShown(screen.Terms.myCanvasGroup));
        // A new FilePreferences reads the file again, so a value held only in the running host's
        // memory would not pass.
        Assert.Equal(1, new FilePreferences(file).GetInt(ConsentKeys.PrivacyPolicy));
        Assert.False(new FilePreferences(file).HasKey(ConsentKeys.TermsOfUsage));

        screen.Terms.Accept();

        Assert.True(ConsentScreen.IsHidden(screen.Terms.myCanvasGroup));
        Assert.Equal(1, new FilePreferences(file).GetInt(ConsentKeys.TermsOfUsage));
        // One save for each of the two agreements; collecting both into a later save would fail
        // here.
        Assert.Equal(2, host.TestServices.FilePreferences.SaveCount);
        Assert.Null(host.TestServices.TestApplication.QuitExitCode);
    }

    /// <summary>
    /// Columns are the stored privacy and terms values, then whether each panel shows. A missing
    /// key and a stored 0 both count as not agreed, while other numbers, even -3, count as agreed.
    /// </summary>
    public static TheoryData<int?, int?, bool, bool> StoredKeys => new()
    {
        { null, null, true, true },
        { 0, 0, true, true },
        { 1, null, false, true },
        { null, 1, true, false },
        { 5, -3, false, false },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void A_non_zero_key_keeps_its_panel_closed_at_start(int? privacy, int? terms, bool privacyShown, bool termsShown)
    {
        using var host = new TestHost();
        IPreferences preferences = host.TestServices.Preferences;
        // A null leaves the key unwritten, which keeps the missing-key rows apart from the row
        // that stores 0.
        if (privacy is int p)
        {
            preferences.SetInt(ConsentKeys.PrivacyPolicy, p);
        }
        if (terms is int t)
        {
            preferences.SetInt(ConsentKeys.TermsOfUsage, t);
        }

        ConsentScreen screen = Load(host);

        Assert.Equal(privacyShown, ConsentScreen.IsShown(screen.Privacy.myCanvasGroup));
        // Checked as well as the line above, because a panel that is not fully shown need not be
        // fully hidden.
        Assert.Equal(!privacyShown, ConsentScreen.IsHidden(screen.Privacy.myCanvasGroup));
        Assert.Equal(termsShown, ConsentScreen.IsShown(screen.Terms.myCanvasGroup));
        Assert.Equal(!termsShown, ConsentScreen.IsHidden(screen.Terms.myCanvasGroup));
    }

    [Fact]
    public void Declining_quits_without_writing_and_the_terms_come_back_next_start()
    {
        using var host = new TestHost();
        ConsentScreen screen = Load(host);
        screen.Privacy.Undestood();
        int savesBefore = host.TestServices.FilePreferences.SaveCount;

        screen.Terms.Cancel();

        Assert.Equal(0, host.TestServices.TestApplication.QuitExitCode);
        // The test application only records the exit code, so the panel can still be inspected
        // after quitting.
        Assert.True(ConsentScreen.IsShown(screen.Terms.myCanvasGroup));
        Assert.Equal(savesBefore, host.TestServices.FilePreferences.SaveCount);
        var reopened = new FilePreferences(host.TestServices.FilePreferences.FilePath);
        Assert.False(reopened.HasKey(ConsentKeys.TermsOfUsage));
        Assert.Equal(1, reopened.GetInt(ConsentKeys.PrivacyPolicy));

        // Stands in for a restart: the preferences are the ones read back from disk, and the other
        // services are carried over.
        host.InstallServices(new PlatformServices(
            host.TestServices.Application, reopened, host.TestServices.Permissions, host.TestServices.Camera,
            host.TestServices.LiveCamera, host.TestServices.FilePicker, host.TestServices.ShareSheet,
            host.TestServices.Processes, host.TestServices.Windows, host.TestServices.Random));
        host.Screens.LoadNow(0);
        host.Step();
        // The second load ran the factory again, so screen still refers to the old panels and
        // LastBuilt to the new ones.
        ConsentScreen next = LastBuilt!;
        Assert.True(ConsentScreen.IsHidden(next.Privacy.myCanvasGroup));
        Assert.True(ConsentScreen.IsShown(next.Terms.myCanvasGroup));
    }

    [Fact]
    public void Opening_again_after_acknowledging_shows_and_brings_the_panel_to_the_front()
    {
        using var host = new TestHost();
        host.TestServices.Preferences.SetInt(ConsentKeys.PrivacyPolicy, 1);
        host.TestServices.Preferences.SetInt(ConsentKeys.TermsOfUsage, 1);
        ConsentScreen screen = Load(host);
        Assert.True(ConsentScreen.IsHidden(screen.Privacy.myCanvasGroup));

        // Terms is opened first and privacy last. At start privacy lies behind terms, so its
        // higher order here can only come from being opened again.
        screen.Terms.OpenTermsUsage();
        screen.Privacy.OpenPrivacyPolicy();

        Assert.True(ConsentScreen.IsShown(screen.Privacy.myCanvasGroup));
        Assert.True(ConsentScreen.SortOrder(screen.Privacy) > ConsentScreen.SortOrder(screen.Terms));
        screen.Privacy.Undestood();
        Assert.True(ConsentScreen.IsHidden(screen.Privacy.myCanvasGroup));
        Assert.Equal(1, host.TestServices.Preferences.GetInt(ConsentKeys.PrivacyPolicy));
        // The two SetInt calls above do not save by themselves; the one save comes from
        // acknowledging.
        Assert.Equal(1, host.TestServices.FilePreferences.SaveCount);
    }

    /// <summary>
    /// Columns are whether the pad is required, whether it is answered, the platform, and the
    /// addresses opened. Without the pad, Linux opens the link at once and Web opens nothing; after
    /// a correct answer the link opens on Web too.
    /// </summary>
    public static TheoryData<bool, bool, RuntimePlatform, string[]> Links => new()
    {
        { false, false, RuntimePlatform.Linux, ["https://kitlens.example/privacy"] },
        { false, false, RuntimePlatform.Web, [] },
        { true, false, RuntimePlatform.Linux, [] },
        { true, true, RuntimePlatform.Web, ["https://kitlens.example/privacy"] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_open_directly_or_after_the_pad(bool askForVerification, bool answerPad, RuntimePlatform platform, string[] opened)
    {
        using var host = new TestHost();
        host.TestServices.TestApplication.Platform = platform;
        ConsentScreen screen = Load(host, withPad: true);
        screen.Privacy.askForVerification = askForVerification;

        screen.Privacy.OpenURL("https://kitlens.example/privacy");
        if (answerPad)
        {
            PadScreen.TypeAnswer(PadScreen.Pad!);
        }

        Assert.Equal(opened, host.TestServices.TestApplication.OpenedUrls);
        // The pad stays up only when it was asked for and not answered.
        Assert.Equal(askForVerification && !answerPad, PadScreen.IsShown(PadScreen.Pad!));
    }

    /// <summary>
    /// With no pad in the scene the link must not fall back to opening directly.
    /// </summary>
    [Fact]
    public void A_verified_link_without_a_pad_stays_closed_and_says_why()
    {
        using var host = new TestHost();
        ConsentScreen screen = Load(host);
        screen.Privacy.askForVerification = true;

        screen.Privacy.OpenURL("https://kitlens.example/terms");

        Assert.Empty(host.TestServices.TestApplication.OpenedUrls);
        Assert.True(host.LogLines.Contains("No verification pad"));
    }

    /// <summary>
    /// Written by the factory on each load, so it refers to the screen built last.
    /// </summary>
    private static ConsentScreen? LastBuilt { get; set; }

    private static ConsentScreen Load(TestHost host, bool withPad = false)
    {
        host.Screens.SetBuildList([new CodeScreen("consent", () =>
        {
            LastBuilt = new ConsentScreen();
            if (withPad)
            {
                PadScreen.Build();
            }
        })]);
        host.Screens.LoadNow(0);
        // The panels read the stored keys in this frame, so a test has to write its keys before
        // calling Load.
        host.Step();
        return LastBuilt!;
    }
}
