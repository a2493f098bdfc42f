using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>
/// The message box that any component can ask for through <see cref="Raise_OnPopupCalled"/>, with a title, a
/// message and up to three buttons (confirm, dismiss, cancel). The component sits on an object that stays
/// active and carries a <see cref="CanvasForceTopSort"/>; only <see cref="parentPanel"/> is shown and hidden.
/// While enabled it shows every request; a request that arrives while the box is open replaces it. Only a
/// button press closes the box.
/// </summary>
public sealed class DynamicPopupWindow : Component
{
    private static readonly HostLocal<OnPopupEvent?> s_onPopupCalled = new();

    /// <summary>The visible box.</summary>
    public ScreenObject? parentPanel;

    public Text? titleTextBlock;

    /// <summary>Shows the message; only its text is set.</summary>
    public InputField? messageTextBlock;

    /// <summary>The third slot.</summary>
    public Button? cancelButton;

    /// <summary>The second slot.</summary>
    public Button? dismissButton;

    /// <summary>The first slot.</summary>
    public Button? confirmButton;

    /// <summary>The box's keys: Enter presses the first shown slot, Escape the last (cancel before dismiss before confirm).</summary>
    public DialogKeys? keys;

    /// <summary>The popup request; handlers run in subscription order. A raise without subscribers is dropped.</summary>
    public static event OnPopupEvent? OnPopupCalled
    {
        add => s_onPopupCalled.Value += value;
        remove => s_onPopupCalled.Value -= value;
    }

    /// <summary>Asks every enabled popup to show a box; nothing is queued when none is enabled.</summary>
    public static void Raise_OnPopupCalled(
        string title,
        string msg,
        DynamicButtonInfo confirmButtonInfo,
        DynamicButtonInfo dismissButtonInfo,
        DynamicButtonInfo cancelButtonInfo)
        => s_onPopupCalled.Value?.Invoke(title, msg, confirmButtonInfo, dismissButtonInfo, cancelButtonInfo);

    /// <summary>
    /// Fills and shows the box: brings it to the front, activates <see cref="parentPanel"/>, sets the texts,
    /// removes the click handlers of earlier requests (those bound in the layout stay), shows each button whose
    /// info is enabled and gives it, in this order, the close handler, the list callback and the plain callback,
    /// then its label. A press therefore closes the box before any callback runs. A null info is a hidden button.
    /// </summary>
    public void Init(
        string title,
        string msg,
        DynamicButtonInfo confirmButtonInfo,
        DynamicButtonInfo dismissButtonInfo,
        DynamicButtonInfo cancelButtonInfo)
    {
        (Button? Button, DynamicButtonInfo? Info)[] slots =
        [
            (confirmButton, confirmButtonInfo),
            (dismissButton, dismissButtonInfo),
            (cancelButton, cancelButtonInfo),
        ];

        GetComponent<CanvasForceTopSort>()?.ForceToTop();
        parentPanel?.SetActive(true);
        if (titleTextBlock is not null)
        {
            titleTextBlock.Value = title;
        }
        if (messageTextBlock is not null)
        {
            messageTextBlock.Text = msg;
        }
        foreach ((Button? button, _) in slots)
        {
            button?.OnClick.RemoveAllListeners();
        }
        foreach ((Button? button, DynamicButtonInfo? info) in slots)
        {
            button?.Object.SetActive(info is { enableIt: true });
        }
        if (keys is not null)
        {
            Button?[] shown = slots.Where(s => s.Info is { enableIt: true }).Select(s => s.Button).ToArray();
            keys.confirmButton = shown.FirstOrDefault();
            keys.cancelButton = shown.LastOrDefault();
        }
        foreach ((Button? button, DynamicButtonInfo? info) in slots)
        {
            if (button is null || info is not { enableIt: true })
            {
                continue;
            }
            button.OnClick.AddListener(ClosePanel);
            if (info.callbackWithParameters is not null)
            {
                button.OnClick.AddListener(() => info.callbackWithParameters?.Invoke(info.passedData));
            }
            if (info.callback is not null)
            {
                button.OnClick.AddListener(() => info.callback?.Invoke());
            }
            Text? label = button.Object.Children.Count > 0 ? button.Object.Children[0].GetComponent<Text>() : null;
            if (label is not null)
            {
                label.Value = info.btnTitle ?? string.Empty;
            }
        }
    }

    protected override void OnEnable() => OnPopupCalled += Init;

    protected override void OnDisable() => OnPopupCalled -= Init;

    private void ClosePanel() => parentPanel?.SetActive(false);
}
