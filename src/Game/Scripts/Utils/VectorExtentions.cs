using System.Numerics;

namespace Velkor.Core;

/// <summary>Small vector operations; each returns a new value.</summary>
public static class VectorExtentions
{
    public static Vector3 SetX(this Vector3 thisVector, float value) => thisVector with { X = value };

    public static Vector3 SetY(this Vector3 thisVector, float value) => thisVector with { Y = value };

    public static Vector3 SetZ(this Vector3 thisVector, float value) => thisVector with { Z = value };

    public static Vector2 SetX(this Vector2 thisVector, float value) => thisVector with { X = value };

    public static Vector2 SetY(this Vector2 thisVector, float value) => thisVector with { Y = value };

    /// <summary>Distance in the horizontal plane: the other point is taken at this point's height.</summary>
    public static float DistanceIgnoreY(this Vector3 thisPoint, Vector3 otherPoint) =>
        Vector3.Distance(thisPoint, new Vector3(otherPoint.X, thisPoint.Y, otherPoint.Z));

    public static Vector3 DirectionIgnoreY(this Vector3 thisPoint, Vector3 otherPoint) =>
        Normalized(new Vector3(otherPoint.X - thisPoint.X, 0f, otherPoint.Z - thisPoint.Z));

    public static Vector3 Direction(this Vector3 thisPoint, Vector3 otherPoint) => Normalized(otherPoint - thisPoint);

    /// <summary>The unit vector, or zero when the length is 0.00001 or less.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
