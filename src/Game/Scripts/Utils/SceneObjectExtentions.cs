using System.Collections;
using System.Numerics;
using Engine;

namespace Velkor.Core;

/// <summary>
/// Timed transitions of a scene object (move, turn, scale) and operations over a whole hierarchy.
/// A tween is a sequence: it does nothing until the caller starts it on a component of its choice,
/// and it stops, without its callback, when that component's object goes away.
/// </summary>
public static class SceneObjectExtentions
{
    /// <summary>Moves the position to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public static IEnumerator MoveToPoint(this GameObject gameObject, Vector3 target, float duration, AnimationCurve? curve = null, Action? onComplete = null, TransformSpace space = TransformSpace.World)
    {
        var t = gameObject.Transform;
        var start = space == TransformSpace.World ? t.Position : t.LocalPosition;
        float currentTime = 0f;
        while (currentTime < duration)
        {
            float k = Progress(currentTime, duration, curve);
            SetPosition(t, start + ((target - start) * k), space);
            currentTime += Time.DeltaTime;
            yield return null;
        }

        SetPosition(t, target, space);
        onComplete?.Invoke();
    }

    /// <summary>Turns the rotation to <paramref name="eulerAngle"/>; the first applied step is already one frame into the turn.</summary>
    public static IEnumerator RotateToAngle(this GameObject gameObject, Quaternion eulerAngle, float duration, AnimationCurve? curve = null, Action? onComplete = null, TransformSpace space = TransformSpace.World)
    {
        var t = gameObject.Transform;
        var start = space == TransformSpace.World ? t.Rotation : t.LocalRotation;
        float currentTime = Time.DeltaTime;
        while (currentTime < duration)
        {
            float k = Progress(currentTime, duration, curve);
            SetRotation(t, Nlerp(start, eulerAngle, k), space);
            currentTime += Time.DeltaTime;
            yield return null;
        }

        SetRotation(t, Nlerp(start, eulerAngle, 1f), space);
        onComplete?.Invoke();
    }

    /// <summary>Changes the scale to <paramref name="size"/>. The world scale cannot be written: in world space only the time passes.</summary>
    public static IEnumerator ScaleToSize(this GameObject gameObject, Vector3 size, float duration, AnimationCurve? curve = null, Action? onComplete = null, TransformSpace space = TransformSpace.World)
    {
        var t = gameObject.Transform;
        var start = space == TransformSpace.World ? t.LossyScale : t.LocalScale;
        float currentTime = 0f;
        while (currentTime < duration)
        {
            float k = Progress(currentTime, duration, curve);
            if (space == TransformSpace.Local)
            {
                t.LocalScale = start + ((size - start) * k);
            }

            currentTime += Time.DeltaTime;
            yield return null;
        }

        if (space == TransformSpace.Local)
        {
            t.LocalScale = size;
        }

        onComplete?.Invoke();
    }

    /// <summary>Sets the layer of the object and of everything below it, inactive objects included.</summary>
    public static void SetLayerRecursively(this GameObject go, int layerNumber)
    {
        go.Layer = layerNumber;
        foreach (var child in go.Transform.Children)
        {
            child.gameObject.SetLayerRecursively(layerNumber);
        }
    }

    /// <summary>Sets the named layer on the object, then on each child in order, recursively. An unknown name changes nothing.</summary>
    public static void SetLayer(this GameObject go, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            return;
        }

        go.SetLayerRecursively(layer);
    }

    /// <summary>Destroys every child's object, from the last child to the first.</summary>
    public static void Clear(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(transform.GetChild(i).gameObject);
        }
    }

    /// <summary>Gives every shape on the active objects of the hierarchy the same colour (our renderers' material).</summary>
    public static void SetMaterial(this GameObject go, Color material)
    {
        foreach (var renderer in go.GetComponentsInChildren<ShapeRenderer>())
        {
            renderer.Color = material;
        }
    }

    private static float Progress(float currentTime, float duration, AnimationCurve? curve)
    {
        float k = currentTime / duration;
        if (curve is not null)
        {
            k = curve.Evaluate(k);
        }

        return Mathf.Clamp01(k);
    }

    private static void SetPosition(Transform t, Vector3 value, TransformSpace space)
    {
        if (space == TransformSpace.World)
        {
            t.Position = value;
        }
        else
        {
            t.LocalPosition = value;
        }
    }

    private static void SetRotation(Transform t, Quaternion value, TransformSpace space)
    {
        if (space == TransformSpace.World)
        {
            t.Rotation = value;
        }
        else
        {
            t.LocalRotation = value;
        }
    }

    /// <summary>Component-wise interpolation along the shorter way, normalised.</summary>
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        }

        var q = new Quaternion(
            a.X + ((b.X - a.X) * t),
            a.Y + ((b.Y - a.Y) * t),
            a.Z + ((b.Z - a.Z) * t),
            a.W + ((b.W - a.W) * t));
        return Quaternion.Normalize(q);
    }
}
