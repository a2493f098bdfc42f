using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>
/// Gives a popup, panel or dialog its keys: Enter confirms and Escape closes it, while it is shown and in
/// front of every other shown dialog. Each key presses <see cref="confirmButton"/> or <see cref="cancelButton"/>
/// when they are set and can be pressed, else raises <see cref="OnConfirm"/> or <see cref="OnCancel"/>. While any
/// dialog is shown, the screen's own shortcuts stay quiet (<see cref="AnyOpen"/>). A dialog is shown when its
/// object is active and no canvas group above it is transparent or not interactable.
/// </summary>
public sealed class DialogKeys : Component
{
    private static readonly HostLocal<List<DialogKeys>> s_live = new(() => new());

    public Button? confirmButton;

    public Button? cancelButton;

    [Designer] private UiEvent _onConfirm = new();
    [Designer] private UiEvent _onCancel = new();

    /// <summary>Raised by Enter when <see cref="confirmButton"/> cannot be pressed.</summary>
    public UiEvent OnConfirm => _onConfirm;

    /// <summary>Raised by Escape when <see cref="cancelButton"/> cannot be pressed.</summary>
    public UiEvent OnCancel => _onCancel;

    /// <summary>True when any dialog with keys is shown now.</summary>
    public static bool AnyOpen => s_live.Value.Exists(d => d.IsShown);

    /// <summary>True when a dialog with keys is shown on a canvas in front of the one <paramref name="obj"/> is drawn on.</summary>
    public static bool AnyOpenAbove(ScreenObject obj)
    {
        int below = SortOrderOf(obj);
        return s_live.Value.Exists(d => d.IsShown && d.SortOrder > below);
    }

    /// <summary>The shown dialog in front of the others, or null.</summary>
    public static DialogKeys? FrontMost
    {
        get
        {
            DialogKeys? front = null;
            foreach (DialogKeys dialog in s_live.Value)
            {
                if (dialog.IsShown && (front is null || dialog.SortOrder >= front.SortOrder))
                {
                    front = dialog;
                }
            }
            return front;
        }
    }

    /// <summary>Whether the dialog is on screen and takes input.</summary>
    public bool IsShown => IsActiveAndEnabled && CanvasGroup.InteractableAt(Object) && CanvasGroup.AlphaAt(Object) > 0;

    private int SortOrder => SortOrderOf(Object);

    private static int SortOrderOf(ScreenObject obj) => obj.GetComponentInParent<Canvas>()?.RootCanvas.SortOrder ?? 0;

    /// <summary>Runs the confirm action as Enter would.</summary>
    public void Confirm()
    {
        if (!Press(confirmButton))
        {
            _onConfirm.Invoke();
        }
    }

    /// <summary>Runs the close action as Escape would.</summary>
    public void Cancel()
    {
        if (!Press(cancelButton))
        {
            _onCancel.Invoke();
        }
    }

    protected override void OnEnable() => s_live.Value.Add(this);

    protected override void OnDisable() => s_live.Value.Remove(this);

    protected override void OnUpdate()
    {
        if (FrontMost != this || ScreenKeys.TextFieldHasFocus())
        {
            return;
        }
        if (ScreenKeys.Pressed(Key.Return))
        {
            ScreenKeys.Take();
            Confirm();
        }
        else if (ScreenKeys.Pressed(Key.Escape))
        {
            ScreenKeys.Take();
            Cancel();
        }
    }

    private static bool Press(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.IsInteractable())
        {
            return false;
        }
        button.Press();
        return true;
    }
}
