using System.Numerics;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using Vector2 = KitLens.Platform.Mathematics.Vector2;
using Vector3 = KitLens.Platform.Mathematics.Vector3;

namespace KitLens.Platform.UI;

/// <summary>
/// The rectangle of an object inside its parent's rectangle. y counts upward. The anchors are
/// fractions of the parent rect; <see cref="AnchoredPosition"/> runs from the anchor reference point
/// (the anchors' box interpolated at the pivot) to the pivot; <see cref="SizeDelta"/> is the size
/// beyond the anchors' box. A root's parent rect is the screen, (0, 0) at the bottom-left.
/// </summary>
public sealed class RectTransform : Component
{
    [Designer] private Vector2 _anchorMin = Vector2.Half;
    [Designer] private Vector2 _anchorMax = Vector2.Half;
    [Designer] private Vector2 _pivot = Vector2.Half;
    [Designer] private Vector2 _anchoredPosition;
    [Designer] private Vector2 _sizeDelta = new(100, 100);
    [Designer] private Vector3 _localScale = Vector3.One;
    [Designer] private float _rotationZ;

    private Matrix3x2 _worldMatrix;
    private long _worldVersion = -1;
    private Vector2? _keptWorldPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => Set(ref _localScale, value);
    }

    /// <summary>Rotation about the screen's normal, in degrees, counter-clockwise.</summary>
    public float RotationZ
    {
        get => _rotationZ;
        set => Set(ref _rotationZ, value);
    }

    /// <summary>Lower-left corner relative to the anchors' box: AnchoredPosition - SizeDelta * Pivot.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            Vector2 offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + Vector2.Scale(offset, Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the anchors' box: AnchoredPosition + SizeDelta * (1 - Pivot).</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + Vector2.Scale(offset, _pivot);
        }
    }

    /// <summary>The rect in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = ComputedSize;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height after the anchors' box and the size delta.</summary>
    public Vector2 ComputedSize
    {
        get
        {
            Rect parent = ParentRect();
            return new Vector2(
                (parent.Width * (_anchorMax.X - _anchorMin.X)) + _sizeDelta.X,
                (parent.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta.Y);
        }
    }

    /// <summary>The pivot's place in the parent's own space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + _anchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>The pivot's place on the screen.</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            RectTransform? parent = Object.Parent?.Transform;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Product of the local scales from the root down to this rect.</summary>
    public Vector2 LossyScale
    {
        get
        {
            Vector2 scale = new(_localScale.X, _localScale.Y);
            RectTransform? parent = Object.Parent?.Transform;
            return parent is null ? scale : Vector2.Scale(scale, parent.LossyScale);
        }
    }

    /// <summary>Own space to screen space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_worldVersion != Engine.LayoutVersion)
            {
                Vector2 local = LocalPosition;
                Matrix3x2 own = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_rotationZ * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(local.X, local.Y);
                RectTransform? parent = Object.Parent?.Transform;
                _worldMatrix = parent is null ? own : own * parent.LocalToWorld;
                _worldVersion = Engine.LayoutVersion;
            }
            return _worldMatrix;
        }
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        System.Numerics.Vector2 p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(local.X, local.Y), LocalToWorld);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out Matrix3x2 inverse))
        {
            return Vector2.Zero;
        }
        System.Numerics.Vector2 p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(world.X, world.Y), inverse);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Screen corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        Rect r = Rect;
        return
        [
            TransformPoint(new Vector2(r.XMin, r.YMin)),
            TransformPoint(new Vector2(r.XMin, r.YMax)),
            TransformPoint(new Vector2(r.XMax, r.YMax)),
            TransformPoint(new Vector2(r.XMax, r.YMin)),
        ];
    }

    /// <summary>The screen-space bounding box of the four world corners.</summary>
    public Rect WorldRect()
    {
        Vector3[] c = GetWorldCorners();
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>Makes the rect <paramref name="size"/> long on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Rect parent = ParentRect();
        if (axis == Axis.Horizontal)
        {
            SizeDelta = _sizeDelta with { X = size - (parent.Width * (_anchorMax.X - _anchorMin.X)) };
        }
        else
        {
            SizeDelta = _sizeDelta with { Y = size - (parent.Height * (_anchorMax.Y - _anchorMin.Y)) };
        }
    }

    /// <summary>Stretches the rect over its whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Flags this rect's layout (and its parent's, which may size from it) for the next layout pass and redraw.</summary>
    public void MarkLayoutDirty()
    {
        Engine.LayoutVersion++;
        if (IsCreated)
        {
            Object.Stage.Layout.MarkDirty(this);
        }
    }

    protected internal override void OnCopied() => MarkLayoutDirty();

    protected internal override void OnDestroy() => Object.Stage.Layout.Forget(this);

    internal void BeforeReparent(bool keepWorldPosition) =>
        _keptWorldPosition = keepWorldPosition && IsCreated ? Position : null;

    internal void AfterReparent(bool keepWorldPosition)
    {
        MarkLayoutDirty();
        if (keepWorldPosition && _keptWorldPosition is Vector2 world)
        {
            Position = world;
        }
        _keptWorldPosition = null;
    }

    /// <summary>The parent's rect in the parent's own space; the screen for a root.</summary>
    internal Rect ParentRect()
    {
        RectTransform? parent = Object.Parent?.Transform;
        if (parent is not null)
        {
            return parent.Rect;
        }
        Vector2 screen = Engine.ScreenSize;
        return new Rect(0, 0, screen.X, screen.Y);
    }

    private Vector2 AnchorReference()
    {
        Rect parent = ParentRect();
        Vector2 min = parent.Min + Vector2.Scale(_anchorMin, parent.Size);
        Vector2 max = parent.Min + Vector2.Scale(_anchorMax, parent.Size);
        return min + Vector2.Scale(max - min, _pivot);
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }
        field = value;
        MarkLayoutDirty();
    }
}
