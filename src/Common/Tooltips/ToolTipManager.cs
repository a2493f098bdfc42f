using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;

/// <summary>
/// The one tip on screen, a component on the tip itself. While enabled it listens to the tooltip event: a
/// show request puts the text in <see cref="toolTipTextBox"/> and, after <see cref="toolTipTime"/> seconds of
/// game time, moves the tip under the pointer and keeps it inside its parent's area; a hide request parks it at
/// <see cref="defaultPosition"/>. The bounds assume the tip is anchored at the bottom centre of its parent.
/// A newer show request takes over from an older placement that is still waiting.
/// </summary>
public sealed class ToolTipManager : Component
{
    private static readonly HostLocal<OnObjectArrayEvent?> s_onToolTip = new();

    /// <summary>Pixels between the pointer and the tip's top edge, before <see cref="toolTipOffset"/>.</summary>
    private const float PointerLift = 10f;

    /// <summary>The tooltip event; handlers run in subscription order.</summary>
    public static event OnObjectArrayEvent? OnToolTip
    {
        add => s_onToolTip.Value += value;
        remove => s_onToolTip.Value -= value;
    }

    public Text? toolTipTextBox;

    /// <summary>Seconds between a show request and the placement.</summary>
    public float toolTipTime = 1f;

    /// <summary>Screen pixels by which the tip is lowered from the pointer.</summary>
    public float toolTipOffset = 50f;

    /// <summary>The most recently started placement task.</summary>
    public FrameTask? positionToolTip;

    /// <summary>The parking place, in world coordinates, far outside the screen.</summary>
    public Vector3 defaultPosition = new(5000f, 5000f, 0f);

    public float canvasTopPosition;

    public float canvasBottomPosition;

    public float canvasLeftPosition;

    public float canvasRightPosition;

    private RectTransform? _rectTransform;

    /// <summary>Calls every subscribed handler with <paramref name="data"/>; does nothing when nobody listens.</summary>
    public static void RaiseOnToolTip(object[] data) => s_onToolTip.Value?.Invoke(data);

    protected override void OnEnable() => OnToolTip += SetToolTip;

    protected override void OnDisable() => OnToolTip -= SetToolTip;

    protected override void OnStart()
    {
        _rectTransform = Transform;
        GetComponent<CanvasForceTopSort>()?.ForceToTop();
        Vector2 area = Object.Parent?.Transform.ComputedSize ?? Engine.ScreenSize;
        canvasTopPosition = area.Y;
        canvasBottomPosition = 0f;
        canvasRightPosition = area.X * 0.5f;
        canvasLeftPosition = area.X * -0.5f;
    }

    private void SetToolTip(object[] data)
    {
        if (data is not { Length: > 0 } || data[0] is not bool show)
        {
            return;
        }
        if (!show)
        {
            Transform.Position = new Vector2(defaultPosition.X, defaultPosition.Y);
            StopTask(positionToolTip);
            return;
        }
        if (toolTipTextBox is not null)
        {
            toolTipTextBox.Value = data.Length > 1 ? data[1]?.ToString() ?? string.Empty : string.Empty;
        }
        StopTask(positionToolTip);
        positionToolTip = IsActiveAndEnabled ? StartTask(PlaceToolTip()) : null;
    }

    private IEnumerator PlaceToolTip()
    {
        yield return new WaitForSeconds(toolTipTime);
        RectTransform tip = _rectTransform ?? Transform;
        Vector2 pointer = Engine.Input.PointerPosition;
        tip.Position = new Vector2(pointer.X, pointer.Y + PointerLift - toolTipOffset);

        Vector2 size = tip.ComputedSize;
        float x = tip.AnchoredPosition.X;
        float y = tip.AnchoredPosition.Y;
        if (y > canvasTopPosition)
        {
            y = canvasTopPosition;
        }
        if (y - size.Y < canvasBottomPosition)
        {
            y = canvasBottomPosition + size.Y;
        }
        if (x - size.X < canvasLeftPosition)
        {
            x = canvasLeftPosition + size.X;
        }
        if (x + size.X > canvasRightPosition)
        {
            x = canvasRightPosition - size.X;
        }
        tip.AnchoredPosition = new Vector2(x, y);
    }
}
