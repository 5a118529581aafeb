using System.Numerics;
using Engine;

/// <summary>
/// The box of light over a lit tile: the tile's square, from the ground to a little above the tallest
/// thing standing on it. It is drawn that high (<see cref="GlowAnimation"/>) and touches are tested
/// against the same box (<see cref="BoardPicking"/>), so that what glows is what a touch there acts on,
/// and a box rises no higher than it must over the tile behind it.
/// </summary>
internal static class LitBox
{
    /// <summary>How far the box rises above the tallest thing on its tile.</summary>
    public const float Clearance = 0.1f;

    /// <summary>The lowest box, over an empty tile.</summary>
    public const float LowestTop = 0.3f;

    /// <summary>Half the side of the square tested for touches: the whole tile, as a touch on the ground there always was.</summary>
    public const float HalfSide = 0.5f;

    /// <summary>The height of the box over <paramref name="tile"/>.</summary>
    public static float TopOver(LocationTile? tile)
    {
        float tallest = 0f;
        if (tile is not null)
        {
            var objects = tile._placeableObjects;
            for (int i = 0; i < objects.Count; i++)
            {
                if (objects[i] is Component { IsAlive: true } placed)
                {
                    tallest = MathF.Max(tallest, Tallest(placed.transform));
                }
            }
        }

        return Math.Clamp(tallest + Clearance, LowestTop, ObstacleTemplates.GlowHeight);
    }

    /// <summary>The distance along <paramref name="ray"/> at which it enters the lit box of <paramref name="tile"/>, or null when it misses it.</summary>
    public static float? Entry(Ray ray, LocationTile tile)
    {
        var centre = tile.transform.Position;
        var min = new Vector3(centre.X - HalfSide, 0f, centre.Z - HalfSide);
        var max = new Vector3(centre.X + HalfSide, TopOver(tile), centre.Z + HalfSide);
        float near = 0f;
        float far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis switch { 0 => ray.Origin.X, 1 => ray.Origin.Y, _ => ray.Origin.Z };
            float d = axis switch { 0 => ray.Direction.X, 1 => ray.Direction.Y, _ => ray.Direction.Z };
            float lo = axis switch { 0 => min.X, 1 => min.Y, _ => min.Z };
            float hi = axis switch { 0 => max.X, 1 => max.Y, _ => max.Z };
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return null;
                }

                continue;
            }

            float t1 = (lo - o) / d;
            float t2 = (hi - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far)
            {
                return null;
            }
        }

        return near;
    }

    /// <summary>The height of the top of the highest shown shape at or below <paramref name="t"/>; walks the parts without allocating.</summary>
    private static float Tallest(Transform t)
    {
        if (!t.gameObject.ActiveSelf)
        {
            return 0f;
        }

        float top = 0f;
        if (t.gameObject.GetComponent<ShapeRenderer>() is { Enabled: true } shape && t.gameObject.GetComponent<GlowAnimation>() is null)
        {
            top = shape.transform.TransformPoint(shape.Offset).Y + (shape.Size.Y * shape.transform.LossyScale.Y / 2f);
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.GetComponent<GlowAnimation>() is null)
            {
                top = MathF.Max(top, Tallest(children[i]));
            }
        }

        return top;
    }
}
