/*
 * Checks the verification pad: which challenges it draws, how typed digits are compared, and what
 * runs after a correct answer. Load builds a pad through the screen list and runs one frame, which
 * wires the buttons. A test then opens the pad with an action or an address, reads the expected
 * digits off the displayed words through PadScreen, and presses buttons. The typed text belongs to
 * the field and survives closing and reopening, which several tests rely on.
 */
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Screens;

namespace KitLens.Shell.Tests;

public sealed class VerificationPadTests
{
    [Fact]
    public void Challenges_use_the_digits_zero_to_eight_and_never_nine()
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);
        var seen = new HashSet<char>();

        // 400 openings draw 1200 digits, so the chance that one of the nine never appears is
        // negligible.
        for (int i = 0; i < 400; i++)
        {
            pad.OpenVerificationPanel(() => { });
            string words = pad.randomNumbersTxt!.Value;
            string answer = PadScreen.ExpectedAnswer(pad);
            Assert.Matches("^[A-Z]+ , [A-Z]+ , [A-Z]+$", words);
            Assert.DoesNotContain("NINE", words);
            Assert.Matches("^[0-8]{3}$", answer);
            seen.UnionWith(answer);
        }

        Assert.Equal("012345678", string.Concat(seen.Order()));
    }

    [Fact]
    public void Challenge_follows_the_shared_generator()
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);
        // Seeded after Load and just before opening, so that the pad and the twin start from the
        // same state.
        host.TestServices.Random.InitState(7);
        var twin = new KitLens.Platform.Services.SharedRandom(7);

        pad.OpenVerificationPanel(() => { });

        // The upper bound is exclusive, giving 0 to 8. The draws must stay in this order, because
        // the first one is the first word of the challenge.
        int a = twin.Range(0, 9), b = twin.Range(0, 9), c = twin.Range(0, 9);
        Assert.Equal(NumberWords.Challenge(a, b, c), pad.randomNumbersTxt!.Value);
    }

    /// <summary>
    /// Columns are a description, the steps, the expected field text, whether the pad is still
    /// shown, and how often the action ran. The texts "two", "one" and "answer" stand for parts of
    /// the drawn answer and are resolved at the end of the test.
    /// </summary>
    public static TheoryData<string, string[], string, bool, int> Sessions => new()
    {
        { "correct answer runs the action once and hides", ["open", "answer"], "", false, 1 },
        { "wrong third digit clears and keeps the challenge", ["open", "wrong"], "", true, 0 },
        { "two digits wait for the third", ["open", "two"], "two", true, 0 },
        { "backspace removes the last digit", ["open", "two", "back"], "one", true, 0 },
        { "backspace on an empty field does nothing", ["open", "back"], "", true, 0 },
        { "a correct answer without an action only clears and hides", ["open", "no-action", "answer"], "", false, 0 },
        { "retrying after a wrong answer succeeds", ["open", "wrong", "answer"], "", false, 1 },
        { "closing keeps the typed text", ["open", "two", "close"], "two", false, 0 },
        { "long outside text blocks presses but not backspace", ["open", "set:12345", "press", "back"], "1234", true, 0 },
        { "outside text of three is not compared by itself", ["open", "set:answer"], "answer", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Pad_sessions(string what, string[] steps, string text, bool shown, int actions)
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);
        int ran = 0;
        string answer = string.Empty;
        foreach (string step in steps)
        {
            switch (step)
            {
                case "open":
                    pad.OpenVerificationPanel(() => ran++);
                    // Read at opening, because each opening draws a new challenge.
                    answer = PadScreen.ExpectedAnswer(pad);
                    break;
                case "answer":
                    PadScreen.Type(pad, answer);
                    break;
                case "wrong":
                    // Changes only the third digit and always to a different one: "307" becomes
                    // "300" and "120" becomes "121".
                    PadScreen.Type(pad, answer[..2] + (answer[2] == '0' ? '1' : '0'));
                    Assert.Equal(answer, PadScreen.ExpectedAnswer(pad));
                    break;
                case "two":
                    PadScreen.Type(pad, answer[..2]);
                    break;
                case "back":
                    ClickBackspace(pad);
                    break;
                case "no-action":
                    // Has to come after opening, which is what sets the action.
                    pad.actionOnCorrectVerification = null;
                    break;
                case "close":
                    pad.CloseVerificationPanel();
                    break;
                case "press":
                    // With "12345" in the field this press adds nothing, so the backspace that
                    // follows leaves "1234".
                    PadScreen.Press(pad, '1');
                    break;
                default:
                    // Handles the "set:" steps, which write to the field without pressing a
                    // button. "set:12345" gives "12345", and "set:answer" gives the drawn answer.
                    // A misspelled step also lands here and loses its first four characters.
                    string value = step["set:".Length..];
                    pad.InputField!.Text = value == "answer" ? answer : value;
                    break;
            }
        }

        string expected = text switch
        {
            "two" => answer[..2],
            "one" => answer[..1],
            "answer" => answer,
            _ => text,
        };
        Assert.True(expected == pad.InputField!.Text, what);
        Assert.True(shown == PadScreen.IsShown(pad), what);
        Assert.True(actions == ran, what);
        Assert.Empty(host.TestServices.TestApplication.OpenedUrls);
    }

    /// <summary>
    /// Two digits typed for the first challenge stay in the field, and the next press is judged
    /// against the second one. With 307 and then 304, pressing 7 completes "307", which was right
    /// before but is wrong now.
    /// </summary>
    [Fact]
    public void Reopening_after_two_digits_compares_the_third_press_with_the_new_challenge()
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);
        // A fixed seed makes the search below take the same number of tries on each run.
        host.TestServices.Random.InitState(1);
        int ran = 0;
        pad.OpenVerificationPanel(() => ran++);
        string first = PadScreen.ExpectedAnswer(pad);
        PadScreen.Type(pad, first[..2]);
        pad.CloseVerificationPanel();

        string second;
        int tries = 0;
        // Reopens until the new challenge shares the first two digits but differs in the third;
        // otherwise the kept digits alone would make the press wrong. That is a chance of 8 in 729
        // per try, so 10,000 tries are ample.
        do
        {
            pad.OpenVerificationPanel(() => ran++);
            second = PadScreen.ExpectedAnswer(pad);
            Assert.True(++tries < 10_000);
        }
        while (second[..2] != first[..2] || second == first);

        Assert.Equal(first[..2], pad.InputField!.Text);
        PadScreen.Press(pad, first[2]);
        Assert.Equal(0, ran);
        Assert.True(PadScreen.IsShown(pad));
        // The wrong third digit cleared the field, so the full answer can be typed from the start.
        PadScreen.Type(pad, second);
        Assert.Equal(1, ran);
        Assert.False(PadScreen.IsShown(pad));
    }

    /// <summary>
    /// Opening with an action takes over from the earlier address, although the address stays
    /// stored in url. A correct answer must run the action and open nothing.
    /// </summary>
    [Fact]
    public void Address_then_action_runs_only_the_action_and_keeps_the_address()
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);
        int ran = 0;

        pad.OpenVerificationPanel("https://kitlens.example/privacy");
        pad.OpenVerificationPanel(() => ran++);
        PadScreen.TypeAnswer(pad);

        Assert.Equal(1, ran);
        Assert.Empty(host.TestServices.TestApplication.OpenedUrls);
        Assert.Equal("https://kitlens.example/privacy", pad.url);
    }

    [Fact]
    public void Address_opens_after_a_correct_answer_only()
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);

        pad.OpenVerificationPanel("https://kitlens.example/terms");
        Assert.True(PadScreen.IsShown(pad));
        Assert.Empty(host.TestServices.TestApplication.OpenedUrls);
        PadScreen.TypeAnswer(pad);

        Assert.Equal(["https://kitlens.example/terms"], host.TestServices.TestApplication.OpenedUrls);
        Assert.False(PadScreen.IsShown(pad));
    }

    [Fact]
    public void Last_pad_created_is_the_instance_and_buttons_are_wired_once_at_start()
    {
        using var host = new TestHost();
        VerificationPad pad = Load(host);
        Assert.Same(pad, VerificationPad.instance);
        // A button wired twice would enter its digit twice for a single press.
        Assert.All(pad.NumPadButtons, button => Assert.Equal(1, button.OnClick.ListenerCount));
        Assert.Equal(1, pad.BackspaceButton!.OnClick.ListenerCount);
    }

    private static void ClickBackspace(VerificationPad pad) => pad.BackspaceButton!.OnClick.Invoke();

    /// <summary>
    /// Runs one frame so that the buttons are wired before a test presses them, and checks that the
    /// pad does not open by itself.
    /// </summary>
    private static VerificationPad Load(TestHost host)
    {
        VerificationPad? pad = null;
        host.Screens.SetBuildList([new CodeScreen("pad", () => pad = PadScreen.Build())]);
        host.Screens.LoadNow(0);
        host.Step();
        Assert.False(PadScreen.IsShown(pad!));
        return pad!;
    }
}
