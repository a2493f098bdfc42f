using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace TARVIKFileBrowser;

/// <summary>Finds or creates objects in the object tree, and empties them.</summary>
public static class TransformUtil
{
    /// <summary>
    /// The child of <paramref name="root"/> called <paramref name="name"/> (which may also be a "/"-separated
    /// path below it), created with a neutral placement if missing; <paramref name="root"/> itself for an empty
    /// name; null without a root.
    /// </summary>
    public static ScreenObject? GetCreateName(ScreenObject? root, string? name)
    {
        if (root is null)
        {
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            return root;
        }
        ScreenObject? found = root.Find(name);
        if (found is not null)
        {
            return found;
        }
        var created = new ScreenObject(name, root);
        created.Transform.LocalPosition = Vector2.Zero;
        created.Transform.RotationZ = 0;
        created.Transform.LocalScale = Vector3.One;
        return created;
    }

    /// <summary>
    /// The descendant of <paramref name="root"/> at <paramref name="path"/>, created level by level where missing;
    /// the path may use "/" and "\\", and empty pieces are skipped.
    /// </summary>
    public static ScreenObject? GetCreate(ScreenObject? root, string? path)
    {
        if (root is null)
        {
            return null;
        }
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }
        ScreenObject? found = root.Find(path);
        if (found is not null)
        {
            return found;
        }
        ScreenObject? current = root;
        foreach (string piece in path.Split('/', '\\'))
        {
            current = GetCreateName(current, piece);
        }
        return current;
    }

    /// <summary>Destroys every child of <paramref name="tf"/> at once (nothing waits for the end of the frame).</summary>
    public static void Clear(ScreenObject? tf)
    {
        if (tf is null)
        {
            return;
        }
        int count = tf.Children.Count;
        for (int i = 0; i < count && tf.Children.Count > 0; i++)
        {
            ScreenObject.DestroyImmediate(tf.Children[0]);
        }
    }

    /// <summary>Destroys every child of <paramref name="tf"/> at once, while any is left.</summary>
    public static void ClearChildren(ScreenObject? tf)
    {
        if (tf is null)
        {
            return;
        }
        while (tf.Children.Count > 0)
        {
            ScreenObject.DestroyImmediate(tf.Children[0]);
        }
    }

    /// <summary>True if an ancestor of <paramref name="tf"/> (not <paramref name="tf"/> itself) carries a canvas.</summary>
    public static bool InCanvas(ScreenObject? tf)
    {
        for (ScreenObject? p = tf?.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The object carrying the first canvas on the screen, or a new "Canvas" over the whole screen with a
    /// scaler (every canvas takes pointer input in this toolkit, so nothing else is needed for it).
    /// </summary>
    public static ScreenObject GetCreateCanvas()
    {
        Canvas? existing = Engine.Stage.FindFirst<Canvas>();
        if (existing is not null)
        {
            return existing.Object;
        }
        var created = new ScreenObject("Canvas");
        created.AddComponent<Canvas>();
        created.AddComponent<CanvasScaler>();
        return created;
    }
}
