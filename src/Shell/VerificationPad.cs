using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Shell;

/// <summary>
/// A number pad between the user and an outside link or any other action: it shows three random digits
/// spelled out ("THREE , ZERO , SEVEN") and runs its action once the same digits are typed on the pad (307).
/// A wrong answer only clears what was typed. One pad per app, reached through <see cref="instance"/>.
/// </summary>
public sealed class VerificationPad : Component
{
    private static readonly HostLocal<VerificationPad?> s_instance = new();

    /// <summary>The pad of the app: the last one created.</summary>
    public static VerificationPad? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The digit buttons, in any order; each types the name of its own object, which is its digit.</summary>
    public List<Button> NumPadButtons = new();

    public Button? BackspaceButton;

    /// <summary>Shows the challenge words.</summary>
    public Text? randomNumbersTxt;

    /// <summary>Shows the typed answer; only its text is read and written.</summary>
    public InputField? InputField;

    public CanvasGroup? myCanvasGroup;

    /// <summary>Runs once for each correct answer; may be empty.</summary>
    public Action? actionOnCorrectVerification;

    private string randomNumber = string.Empty;

    private string _url = string.Empty;

    /// <summary>The address that <see cref="OpenURL"/> opens.</summary>
    public string url
    {
        get => _url;
        set => _url = value;
    }

    /// <summary>Shows the pad with a new challenge; a correct answer opens <paramref name="urlToOpen"/> in the system browser.</summary>
    public void OpenVerificationPanel(string urlToOpen)
    {
        SetupPanel();
        url = urlToOpen;
        actionOnCorrectVerification = OpenURL;
    }

    /// <summary>Shows the pad with a new challenge; a correct answer runs <paramref name="action"/>. <see cref="url"/> stays as it was.</summary>
    public void OpenVerificationPanel(Action action)
    {
        SetupPanel();
        actionOnCorrectVerification = action;
    }

    /// <summary>Hides the pad (not interactable, not blocking, transparent); typed text, action, address and challenge stay.</summary>
    public void CloseVerificationPanel()
    {
        if (myCanvasGroup is null)
        {
            return;
        }
        myCanvasGroup.Interactable = false;
        myCanvasGroup.BlocksRaycasts = false;
        myCanvasGroup.Alpha = 0;
    }

    /// <summary>Opens <see cref="url"/> in the system browser, on every platform; a popup says so when it cannot.</summary>
    public void OpenURL() => OutsideLink.Open(url);

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => NumPadClicks();

    /// <summary>While the pad shows, the digit keys type as its buttons do and Backspace removes the last digit.</summary>
    protected override void OnUpdate()
    {
        if (myCanvasGroup is null || myCanvasGroup.Alpha <= 0 || !myCanvasGroup.Interactable || ScreenKeys.TextFieldHasFocus())
        {
            return;
        }
        for (int digit = 0; digit <= 9; digit++)
        {
            if (!ScreenKeys.Pressed(Key.Digit0 + digit))
            {
                continue;
            }
            int index = NumPadButtons.FindIndex(b => b.Object.Name == digit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (index >= 0)
            {
                ScreenKeys.Take();
                NumPad(NumPadButtons, index);
            }
            return;
        }
        if (ScreenKeys.Pressed(Key.Backspace))
        {
            ScreenKeys.Take();
            Backspace();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void SetupPanel()
    {
        GetComponent<CanvasForceTopSort>()?.ForceToTop();
        if (myCanvasGroup is not null)
        {
            myCanvasGroup.Interactable = true;
            myCanvasGroup.BlocksRaycasts = true;
            myCanvasGroup.Alpha = 1;
        }
        RandomNumbersGenerate();
    }

    private void RandomNumbersGenerate()
    {
        // The exclusive top of 9 means 9 is never drawn, although it has a word.
        int first = Engine.Services.Random.Range(0, 9);
        int second = Engine.Services.Random.Range(0, 9);
        int third = Engine.Services.Random.Range(0, 9);
        randomNumber = NumberWords.Answer(first, second, third);
        if (randomNumbersTxt is not null)
        {
            randomNumbersTxt.Value = $"{ReturnNumberString(first)} , {ReturnNumberString(second)} , {ReturnNumberString(third)}";
        }
    }

    private static string ReturnNumberString(int numpadRandomNumber) => NumberWords.Of(numpadRandomNumber);

    private void NumPadClicks()
    {
        List<Button> buttons = NumPadButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            buttons[i].OnClick.AddListener(() => NumPad(buttons, index));
        }
        BackspaceButton?.OnClick.AddListener(Backspace);
    }

    private void NumPad(List<Button> numPadList, int i)
    {
        if (InputField is null)
        {
            return;
        }
        string typed = InputField.Text;
        if (typed.Length > 3)
        {
            return;
        }
        typed += numPadList[i].Object.Name;
        InputField.Text = typed;
        if (typed.Length != 3)
        {
            return;
        }
        if (string.Equals(typed, randomNumber, StringComparison.Ordinal))
        {
            actionOnCorrectVerification?.Invoke();
            InputField.Text = string.Empty;
            CloseVerificationPanel();
        }
        else
        {
            InputField.Text = string.Empty;
        }
    }

    private void Backspace()
    {
        if (InputField is not null && InputField.Text.Length > 0)
        {
            InputField.Text = InputField.Text[..^1];
        }
    }
}
