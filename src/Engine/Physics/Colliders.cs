using System.Numerics;

namespace Engine;

/// <summary>A collider: a volume that raycasts hit and trigger volumes report.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger is not hit by raycasts; it reports overlaps to its object's components.</summary>
    [field: SerializeField]
    public bool IsTrigger { get; set; }

    /// <summary>Where a ray first enters this collider, as a distance along the ray; null when it misses.</summary>
    public abstract float? Intersect(Ray ray);

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();
}

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [field: SerializeField]
    public Vector3 Center { get; set; }

    [field: SerializeField]
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        // Slab test in the collider's local space, where the box is axis-aligned.
        var toLocal = transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var far = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var dir = far - origin;
        var min = Center - (Size / 2f);
        var max = Center + (Size / 2f);
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = dir[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return null;
                }

                continue;
            }

            float t1 = (min[axis] - o) / d;
            float t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        if (tMax < 0f)
        {
            return null;
        }

        // The local direction keeps the world parameter: one world unit along the ray is one step of dir.
        return MathF.Max(tMin, 0f);
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = transform.LocalToWorldMatrix;
        var half = Size / 2f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }
}

/// <summary>What a raycast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public Transform Transform => Collider.transform;

    public GameObject GameObject => Collider.gameObject;
}

/// <summary>Raycasts against the colliders of the loaded scenes.</summary>
/// <remarks>
/// The rays go over the runtime's registry of awoken colliders, not a walk of the scenes; colliders at
/// exactly the same distance are ordered as a search of the hierarchy would list them.
/// </remarks>
public static class Physics
{
    /// <summary>
    /// The nearest collider (not a trigger) on an active object whose layer is in <paramref name="layerMask"/>
    /// that the ray enters within <paramref name="maxDistance"/>.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var runtime = Runtime.Current;
        if (runtime is null)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        Collider? nearest = null;
        var colliders = runtime.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Hittable(collider, layerMask))
            {
                continue;
            }

            var distance = collider.Intersect(ray);
            if (distance is not { } d || d > maxDistance || d > best)
            {
                continue;
            }

            if (d < best || nearest is null || HierarchyOrder.Compare(collider, nearest) < 0)
            {
                best = d;
                nearest = collider;
            }
        }

        if (nearest is null)
        {
            return false;
        }

        hit = new RaycastHit(nearest, best, ray.GetPoint(best));
        return true;
    }

    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        var hits = new List<RaycastHit>();
        var runtime = Runtime.Current;
        if (runtime is null)
        {
            return hits;
        }

        foreach (var collider in runtime.Colliders)
        {
            if (Hittable(collider, layerMask) && collider.Intersect(ray) is { } d && d <= maxDistance)
            {
                hits.Add(new RaycastHit(collider, d, ray.GetPoint(d)));
            }
        }

        hits.Sort(static (a, b) =>
        {
            int byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : HierarchyOrder.Compare(a.Collider, b.Collider);
        });
        return hits;
    }

    private static bool Hittable(Collider collider, int layerMask) =>
        collider.Enabled
        && !collider.IsTrigger
        && !collider.IsDestroyRequested
        && (layerMask & (1 << collider.gameObject.Layer)) != 0
        && collider.gameObject.ActiveInHierarchy
        && collider.gameObject.Scene is { IsLoaded: true };
}

/// <summary>Tracks the overlaps of trigger volumes from frame to frame and reports changes.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = [];
    private HashSet<(Collider Trigger, Collider Other)> _next = [];

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void UpdateTriggers()
    {
        List<Collider>? triggers = null;
        var live = _runtime.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is Collider { IsTrigger: true } trigger && trigger.IsActiveAndEnabled)
            {
                (triggers ??= []).Add(trigger);
            }
        }

        if (triggers is null && _overlaps.Count == 0)
        {
            return;
        }

        List<Collider>? all = null;
        if (triggers is not null)
        {
            foreach (var c in _runtime.LiveComponents)
            {
                if (c is Collider collider && collider.IsActiveAndEnabled)
                {
                    (all ??= []).Add(collider);
                }
            }
        }

        _next.Clear();
        if (triggers is not null && all is not null)
        {
            foreach (var trigger in triggers)
            {
                var (tMin, tMax) = trigger.WorldBounds();
                foreach (var other in all)
                {
                    if (other == trigger || other.gameObject == trigger.gameObject)
                    {
                        continue;
                    }

                    var (oMin, oMax) = other.WorldBounds();
                    if (tMin.X <= oMax.X && tMax.X >= oMin.X && tMin.Y <= oMax.Y && tMax.Y >= oMin.Y && tMin.Z <= oMax.Z && tMax.Z >= oMin.Z)
                    {
                        _next.Add((trigger, other));
                    }
                }
            }
        }

        foreach (var pair in _next)
        {
            if (!_overlaps.Contains(pair))
            {
                Notify(pair.Trigger.gameObject, pair.Other, enter: true);
                Notify(pair.Other.gameObject, pair.Trigger, enter: true);
            }
        }

        foreach (var pair in _overlaps)
        {
            if (!_next.Contains(pair) && pair.Trigger.IsAlive && pair.Other.IsAlive)
            {
                Notify(pair.Trigger.gameObject, pair.Other, enter: false);
                Notify(pair.Other.gameObject, pair.Trigger, enter: false);
            }
        }

        (_overlaps, _next) = (_next, _overlaps);
    }

    private static void Notify(GameObject target, Collider other, bool enter)
    {
        foreach (var c in target.Components.ToArray())
        {
            if ((c.Hooks & ComponentHooks.Trigger) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
