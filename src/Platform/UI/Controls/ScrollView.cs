/*
 * Moves a content rect behind a viewport and keeps its speed, its edges and its scrollbars in
 * step. Drags, the wheel and the scrollbars set the content's anchored position when their events
 * arrive; OnUpdate then pulls back or glides the content, measures the speed of a running drag,
 * refreshes the bars and reports a changed position. Edge handling rests on CalculateOffset, which
 * compares the boxes from ViewBounds and ContentBounds in the viewport's space. The velocity is
 * shared: a drag builds it up, OnUpdate spends it after the release, and the wheel or a set
 * position clears it.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (its own rect when none) by dragging, the
/// wheel or its scrollbars. <see cref="NormalizedPosition"/> runs 0 to 1 on each axis: x 0 at the left,
/// y 1 at the top and 0 at the bottom; content no larger than the viewport reads 0 (1 vertically when its
/// top is at the viewport's top). Movement is elastic (pulled back over <see cref="Elasticity"/> seconds),
/// clamped at the edges, or unrestricted; with <see cref="Inertia"/> a released drag glides on, slowing by
/// <see cref="DecelerationRate"/> per second. A wheel notch moves <see cref="ScrollSensitivity"/> units.
/// Scrollbars with <see cref="ScrollbarVisibility.AutoHide"/> are hidden while the content fits.
/// <see cref="OnValueChanged"/> reports the normalised position after each frame in which it changed.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Designer] private RectTransform? _content;
    [Designer] private RectTransform? _viewport;
    [Designer] private bool _horizontal = true;
    [Designer] private bool _vertical = true;
    [Designer] private MovementType _movementType = MovementType.Elastic;
    [Designer] private float _elasticity = 0.1f;
    [Designer] private bool _inertia = true;
    [Designer] private float _decelerationRate = 0.135f;
    [Designer] private float _scrollSensitivity = 30f;
    [Designer] private Scrollbar? _horizontalScrollbar;
    [Designer] private Scrollbar? _verticalScrollbar;
    [Designer] private ScrollbarVisibility _horizontalScrollbarVisibility = ScrollbarVisibility.AutoHide;
    [Designer] private ScrollbarVisibility _verticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
    [Designer] private UiEvent<Vector2> _onValueChanged = new();

    /// <summary>
    /// Units per second. While a drag runs with inertia it is only measured; it moves the content
    /// once the drag is over.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these rather than
    /// adding up steps, so rounding and edge corrections do not build up.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last OnUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// The position last reported; null until the first OnUpdate, which records it without an
    /// event.
    /// </summary>
    private Vector2? _reported;
    /// <summary>
    /// The bars that hold our listeners now, which can differ from the assigned ones until Listen
    /// has run.
    /// </summary>
    private Scrollbar? _listenedH;
    private Scrollbar? _listenedV;

    /// <summary>How the content may move past its edges.</summary>
    public enum MovementType
    {
        /// <summary>
        /// CalculateOffset returns zero for this type, so nothing holds or pulls back the content.
        /// </summary>
        Unrestricted,
        /// <summary>
        /// A drag may go past an edge with growing resistance, and OnUpdate eases the content back
        /// after the release.
        /// </summary>
        Elastic,
        /// <summary>
        /// Each move is corrected to the edge in the same step.
        /// </summary>
        Clamped,
    }

    /// <summary>When a scrollbar is shown.</summary>
    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
    }

    public UiEvent<Vector2> OnValueChanged => _onValueChanged;

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public MovementType Movement
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds an elastic pull-back takes.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = MathF.Max(0f, value);
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The share of the glide speed kept after one second (0 stops at once).</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        // Kept within 0 to 1, because a factor above 1 would make a glide speed up.
        set => _decelerationRate = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Units the content moves per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar = value;
            Listen();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = value;
            Listen();
        }
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility
    {
        get => _horizontalScrollbarVisibility;
        set => _horizontalScrollbarVisibility = value;
    }

    public ScrollbarVisibility VerticalScrollbarVisibility
    {
        get => _verticalScrollbarVisibility;
        set => _verticalScrollbarVisibility = value;
    }

    /// <summary>The glide speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>See the class summary; setting moves the content at once and stops a glide.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is set by itself and clears only its own part of the velocity.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops a glide or a pull-back where the content is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != Input.PointerButton.Left || _content is null || !IsActiveAndEnabled)
        {
            return;
        }
        // Measured in the viewport's space, which stays still while the content moves under the
        // pointer.
        _pointerStart = ViewRect().InverseTransformPoint(eventData.Position);
        _contentStart = _content.AnchoredPosition;
        // Pressing and dragging catches content that is still gliding.
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content is null || !IsActiveAndEnabled)
        {
            return;
        }
        Vector2 pointer = ViewRect().InverseTransformPoint(eventData.Position);
        Vector2 position = _contentStart + (pointer - _pointerStart);
        // The bounds are those of the content where it is now, so the planned move is passed as a
        // difference from the current position.
        Vector2 offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            Vector2 view = ViewBounds().Size;
            if (offset.X != 0f)
            {
                // The content has just been set back to the edge; this lets it past again by a
                // damped amount. The offset points back towards the view, so subtracting moves
                // outward: 100 units too far in a view 100 wide become about 35.5.
                position = position with { X = position.X - RubberDelta(offset.X, view.X) };
            }
            if (offset.Y != 0f)
            {
                position = position with { Y = position.Y - RubberDelta(offset.Y, view.Y) };
            }
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is left as it is, so OnUpdate can glide on from it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (_content is null || !IsActiveAndEnabled)
        {
            return;
        }
        Vector2 delta = eventData.ScrollDelta;
        // With one axis in use, the stronger of the two wheel directions drives it: for a vertical
        // view a delta of (3, 1) becomes (0, 3). A sideways wheel therefore still scrolls a
        // vertical list.
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta = delta with { Y = delta.X };
            }
            delta = delta with { X = 0f };
        }
        else if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta = delta with { X = delta.Y };
            }
            delta = delta with { Y = 0f };
        }
        // Turning the wheel up shows what is above: the content moves down.
        Vector2 position = _content.AnchoredPosition + new Vector2(delta.X, -delta.Y) * _scrollSensitivity;
        if (_movementType != MovementType.Unrestricted)
        {
            // The wheel never pulls the content past its edges.
            position += CalculateOffset(position - _content.AnchoredPosition);
        }
        // A glide still running would carry the content on from where the wheel put it.
        _velocity = Vector2.Zero;
        SetContentPosition(position);
        eventData.Use();
    }

    protected internal override void OnEnable() => Listen();

    protected internal override void OnDisable()
    {
        // Ends the drag here too, since OnUpdate neither glides nor pulls back while the flag is
        // set.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        if (_content is null)
        {
            return;
        }
        // Unscaled time keeps scrolling independent of the engine's time scale.
        float dt = Engine.Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A running drag owns the position, so glide and pull-back wait for its end. A dt of zero
        // is skipped because no time has passed to move in.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            Vector2 position = _content.AnchoredPosition;
            // The axes are copied into arrays so that one loop can treat each by its own state:
            // one may be pulled back while the other glides.
            float[] p = [position.X, position.Y];
            float[] v = [_velocity.X, _velocity.Y];
            float[] o = [offset.X, offset.Y];
            for (int axis = 0; axis < 2; axis++)
            {
                if (_movementType == MovementType.Elastic && o[axis] != 0f)
                {
                    float speed = v[axis];
                    // The current speed goes in and comes out, so a glide that crosses an edge
                    // slows and turns without a jump. The target is the position plus the offset,
                    // which is the edge.
                    p[axis] = ControlMath.SmoothDamp(p[axis], p[axis] + o[axis], ref speed, _elasticity, dt);
                    v[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                }
                else if (_inertia)
                {
                    // Raising the rate to dt makes the slowing independent of the frame rate. At
                    // 0.135 a frame of 1/60 s keeps about 96.7% of the speed, and a whole second
                    // keeps 13.5%; a rate of 0 stops at once.
                    v[axis] *= MathF.Pow(_decelerationRate, dt);
                    // The power alone would hardly ever reach zero, so speeds below 1 unit per
                    // second are cut to let the movement finish.
                    if (MathF.Abs(v[axis]) < 1f)
                    {
                        v[axis] = 0f;
                    }
                    p[axis] += v[axis] * dt;
                }
                else
                {
                    v[axis] = 0f;
                }
            }
            position = new Vector2(p[0], p[1]);
            _velocity = new Vector2(v[0], v[1]);
            if (_movementType == MovementType.Clamped)
            {
                // The glide may have crossed an edge in this step, so the new position is
                // corrected before it is set. This also brings content that was already outside
                // back in one frame.
                position += CalculateOffset(position - _content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && _inertia && dt > 0f)
        {
            Vector2 moved = (_content.AnchoredPosition - _prevPosition) * (1f / dt);
            // Blends towards the speed of this frame, so one uneven frame does not decide the
            // glide: at dt 0.016 the new value weighs 0.16. Holding the pointer still before the
            // release lets the speed fade.
            _velocity = Vector2.Lerp(_velocity, moved, MathF.Min(1f, dt * 10f));
        }
        // Stored outside a drag as well, so the first frame of the next drag measures only its own
        // movement.
        _prevPosition = _content.AnchoredPosition;
        UpdateScrollbars();
        Vector2 now = NormalizedPosition;
        // Compared after the movement and the bars are done, so several changes within a frame
        // give one event.
        if (_reported is not Vector2 last || Changed(last, now))
        {
            bool first = _reported is null;
            _reported = now;
            if (!first)
            {
                _onValueChanged.Invoke(now);
            }
        }
    }

    /// <summary>
    /// The tolerance of 0.00001 keeps rounding in the bounds from being reported as movement.
    /// </summary>
    private static bool Changed(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) > 1e-5f || MathF.Abs(a.Y - b.Y) > 1e-5f;

    /// <summary>
    /// Resistance that grows with the distance: small overshoots pass at about 0.55 of their size,
    /// and large ones approach the view size without reaching it. The result has the sign of the
    /// input. An empty view gives 0, which avoids a division by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private RectTransform ViewRect() => _viewport ?? Transform;

    private Rect ViewBounds() => ViewRect().Rect;

    /// <summary>The content's box in the viewport's space, grown to the viewport's size where it is smaller (around the content's pivot).</summary>
    private Rect ContentBounds()
    {
        if (_content is null)
        {
            return default;
        }
        RectTransform view = ViewRect();
        Vector3[] corners = _content.GetWorldCorners();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // The corners are taken into the viewport's space one by one and boxed, so scaled or
        // rotated content is covered too.
        foreach (Vector3 c in corners)
        {
            Vector2 p = view.InverseTransformPoint(c);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        Rect viewBounds = ViewBounds();
        float width = maxX - minX;
        float height = maxY - minY;
        Vector2 pivot = _content.Pivot;
        float excessX = viewBounds.Width - width;
        if (excessX > 0f)
        {
            // The missing size is shared out by the pivot, which decides where small content
            // rests. With 80 to spare, a pivot of 0.5 adds 40 on each side; a vertical pivot of 1
            // adds it all below, so the top edge stays in place.
            minX -= excessX * pivot.X;
            width = viewBounds.Width;
        }
        float excessY = viewBounds.Height - height;
        if (excessY > 0f)
        {
            minY -= excessY * pivot.Y;
            height = viewBounds.Height;
        }
        return new Rect(minX, minY, width, height);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_movementType == MovementType.Unrestricted || _content is null)
        {
            return Vector2.Zero;
        }
        Rect view = ViewBounds();
        Rect content = ContentBounds();
        Vector2 min = content.Min + delta;
        Vector2 max = content.Max + delta;
        float x = 0f;
        float y = 0f;
        if (_horizontal)
        {
            // Content starting at 20 in a view starting at 0 leaves a gap, so x is -20.
            // ContentBounds is at least as large as the view, so closing a gap on one side cannot
            // open one on the other. An axis that is switched off gives 0.
            if (min.X > view.XMin)
            {
                x = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                x = view.XMax - max.X;
            }
        }
        if (_vertical)
        {
            if (max.Y < view.YMax)
            {
                y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                y = view.YMin - min.Y;
            }
        }
        return new Vector2(x, y);
    }

    private float GetNormalized(int axis)
    {
        if (_content is null)
        {
            return axis == 1 ? 1f : 0f;
        }
        Rect view = ViewBounds();
        Rect content = ContentBounds();
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        float hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        // With nothing hidden there is no range to divide by, so a fixed end is returned: 1
        // vertically; horizontally 0, or 1 when the content's left edge lies beyond the
        // viewport's.
        if (hidden <= 0.001f)
        {
            return viewMin > contentMin + 0.001f ? 1f : (axis == 1 ? 1f : 0f);
        }
        // The share of the hidden length that lies before the view's lower or left edge. Content
        // 300 high in a view 100 high hides 200: aligned at the top it starts 200 below the view
        // and reads 1, aligned at the bottom it reads 0.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (_content is null || float.IsNaN(value))
        {
            return;
        }
        Rect view = ViewBounds();
        Rect content = ContentBounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        // The inverse of GetNormalized: for a view starting at 0 with 200 hidden, 0.25 puts the
        // content's start at -50. The value is not clamped, so one outside 0 to 1 goes past the
        // edge. Content that fits has nothing hidden and is lined up with the view's left or lower
        // edge.
        float targetMin = viewMin - (value * MathF.Max(0f, hidden));
        float shift = targetMin - contentMin;
        if (MathF.Abs(shift) > 0.001f)
        {
            Vector2 position = _content.AnchoredPosition;
            // The shift is measured in the viewport's space and added to the anchored position
            // unchanged, so both have to share scale and axes.
            _content.AnchoredPosition = axis == 0 ? position with { X = position.X + shift } : position with { Y = position.Y + shift };
        }
        _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
    }

    /// <summary>
    /// Drags, the wheel and the glide write through here, which keeps an axis that is switched off
    /// where it is. SetNormalized writes directly.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (_content is null)
        {
            return;
        }
        Vector2 current = _content.AnchoredPosition;
        if (!_horizontal)
        {
            position = position with { X = current.X };
        }
        if (!_vertical)
        {
            position = position with { Y = current.Y };
        }
        _content.AnchoredPosition = position;
    }

    private void UpdateScrollbars()
    {
        Rect view = ViewBounds();
        Rect content = ContentBounds();
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (_horizontalScrollbar is not null && !_horizontalScrollbar.IsDestroyed)
        {
            bool needed = content.Width > view.Width + 0.01f;
            ShowBar(_horizontalScrollbar, _horizontalScrollbarVisibility, needed);
            // The handle shows the visible share and shrinks while the content is past an edge: a
            // view of 100 over content of 400 gives 0.25, and 20 units past the edge give (100 -
            // 20) / 400 = 0.2.
            _horizontalScrollbar.Size = content.Width > 0f ? Math.Clamp((view.Width - MathF.Abs(offset.X)) / content.Width, 0f, 1f) : 1f;
            // Must stay silent: a notification would come back through OnHorizontalBar to
            // SetNormalized and clear the velocity, ending a glide or pull-back.
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null && !_verticalScrollbar.IsDestroyed)
        {
            bool needed = content.Height > view.Height + 0.01f;
            ShowBar(_verticalScrollbar, _verticalScrollbarVisibility, needed);
            _verticalScrollbar.Size = content.Height > 0f ? Math.Clamp((view.Height - MathF.Abs(offset.Y)) / content.Height, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private static void ShowBar(Scrollbar bar, ScrollbarVisibility visibility, bool needed)
    {
        bool show = visibility == ScrollbarVisibility.Permanent || needed;
        // Runs in each update, so SetActive is called only when the state really changes.
        if (bar.Object.ActiveSelf != show)
        {
            bar.Object.SetActive(show);
        }
    }

    /// <summary>
    /// Moves our listeners from the bars used before to those assigned now. Before creation it does
    /// nothing, and OnEnable calls it again to catch up. Comparing with the remembered bars keeps a
    /// repeated call from adding a listener twice, and a null bar simply detaches.
    /// </summary>
    private void Listen()
    {
        if (!IsCreated)
        {
            return;
        }
        if (_listenedH != _horizontalScrollbar)
        {
            _listenedH?.OnValueChanged.RemoveListener(OnHorizontalBar);
            _listenedH = _horizontalScrollbar;
            _listenedH?.OnValueChanged.AddListener(OnHorizontalBar);
        }
        if (_listenedV != _verticalScrollbar)
        {
            _listenedV?.OnValueChanged.RemoveListener(OnVerticalBar);
            _listenedV = _verticalScrollbar;
            _listenedV?.OnValueChanged.AddListener(OnVerticalBar);
        }
    }

    private void OnHorizontalBar(float value) => SetNormalized(value, 0);

    private void OnVerticalBar(float value) => SetNormalized(value, 1);
}
