using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>One corner of a triangle: position and outward normal in the shape's unit space.</summary>
public readonly record struct MeshVertex(Vector3 Position, Vector3 Normal);

/// <summary>
/// The unit shapes every <see cref="ShapeRenderer"/> is drawn from, each inside the cube from −0.5 to 0.5
/// on every axis: triangles wound counter-clockwise seen from outside (in a right-handed frame), with
/// normals for shading, and the edges of the box for outlines.
/// </summary>
public static class ShapeMesh
{
    public const int RoundSegments = 20;
    public const int SphereRings = 10;

    private static readonly MeshVertex[] BoxMesh = BuildBox();
    private static readonly MeshVertex[] CylinderMesh = BuildCylinder();
    private static readonly MeshVertex[] SphereMesh = BuildSphere();
    private static readonly MeshVertex[] PlaneMesh = BuildPlane();
    private static readonly MeshVertex[] ConeMesh = BuildCone();

    /// <summary>The triangles of a shape, three vertices each.</summary>
    public static MeshVertex[] Triangles(ShapeKind shape) => shape switch
    {
        ShapeKind.Box => BoxMesh,
        ShapeKind.Cylinder => CylinderMesh,
        ShapeKind.Sphere => SphereMesh,
        ShapeKind.Plane => PlaneMesh,
        ShapeKind.Cone => ConeMesh,
        _ => BoxMesh,
    };

    /// <summary>The twelve edges of the unit box, two points each.</summary>
    public static Vector3[] BoxEdges { get; } = BuildBoxEdges();

    private static MeshVertex[] BuildBox()
    {
        var list = new List<MeshVertex>(36);
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face, ordered so that u × v points along the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var p00 = c - (u * 0.5f) - (v * 0.5f);
            var p10 = c + (u * 0.5f) - (v * 0.5f);
            var p11 = c + (u * 0.5f) + (v * 0.5f);
            var p01 = c - (u * 0.5f) + (v * 0.5f);
            AddQuad(list, p00, p10, p11, p01, n);
        }

        return [.. list];
    }

    private static MeshVertex[] BuildPlane()
    {
        var list = new List<MeshVertex>(6);
        AddQuad(list, new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY);
        return [.. list];
    }

    private static MeshVertex[] BuildCylinder()
    {
        var list = new List<MeshVertex>(RoundSegments * 12);
        for (int i = 0; i < RoundSegments; i++)
        {
            var (a, b) = (Rim(i), Rim(i + 1));
            var top = new Vector3(0, 0.5f, 0);
            var bottom = new Vector3(0, -0.5f, 0);
            var na = Vector3.Normalize(a);
            var nb = Vector3.Normalize(b);
            var a0 = a - (Vector3.UnitY * 0.5f);
            var b0 = b - (Vector3.UnitY * 0.5f);
            var a1 = a + (Vector3.UnitY * 0.5f);
            var b1 = b + (Vector3.UnitY * 0.5f);
            AddOriented(list, new MeshVertex(a0, na), new MeshVertex(b0, nb), new MeshVertex(b1, nb), (na + nb) / 2f);
            AddOriented(list, new MeshVertex(a0, na), new MeshVertex(b1, nb), new MeshVertex(a1, na), (na + nb) / 2f);
            AddOriented(list, new MeshVertex(top, Vector3.UnitY), new MeshVertex(a1, Vector3.UnitY), new MeshVertex(b1, Vector3.UnitY), Vector3.UnitY);
            AddOriented(list, new MeshVertex(bottom, -Vector3.UnitY), new MeshVertex(b0, -Vector3.UnitY), new MeshVertex(a0, -Vector3.UnitY), -Vector3.UnitY);
        }

        return [.. list];
    }

    private static MeshVertex[] BuildCone()
    {
        var list = new List<MeshVertex>(RoundSegments * 6);
        var apex = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < RoundSegments; i++)
        {
            var a = Rim(i) - (Vector3.UnitY * 0.5f);
            var b = Rim(i + 1) - (Vector3.UnitY * 0.5f);

            // The side's normal leans up by the slope (radius 0.5 over height 1).
            var na = Vector3.Normalize(Vector3.Normalize(a with { Y = 0 }) + (Vector3.UnitY * 0.5f));
            var nb = Vector3.Normalize(Vector3.Normalize(b with { Y = 0 }) + (Vector3.UnitY * 0.5f));
            var nApex = Vector3.Normalize(na + nb);
            AddOriented(list, new MeshVertex(a, na), new MeshVertex(b, nb), new MeshVertex(apex, nApex), nApex);
            AddOriented(list, new MeshVertex(bottom, -Vector3.UnitY), new MeshVertex(b, -Vector3.UnitY), new MeshVertex(a, -Vector3.UnitY), -Vector3.UnitY);
        }

        return [.. list];
    }

    private static MeshVertex[] BuildSphere()
    {
        var list = new List<MeshVertex>(SphereRings * RoundSegments * 6);
        for (int ring = 0; ring < SphereRings; ring++)
        {
            float t0 = MathF.PI * ring / SphereRings;
            float t1 = MathF.PI * (ring + 1) / SphereRings;
            for (int i = 0; i < RoundSegments; i++)
            {
                float p0 = 2f * MathF.PI * i / RoundSegments;
                float p1 = 2f * MathF.PI * (i + 1) / RoundSegments;
                var a = SpherePoint(t0, p0);
                var b = SpherePoint(t0, p1);
                var c = SpherePoint(t1, p1);
                var d = SpherePoint(t1, p0);
                var outward = Vector3.Normalize(a + b + c + d);
                if (ring > 0)
                {
                    AddOriented(list, new MeshVertex(a * 0.5f, a), new MeshVertex(b * 0.5f, b), new MeshVertex(c * 0.5f, c), outward);
                }

                if (ring < SphereRings - 1)
                {
                    AddOriented(list, new MeshVertex(a * 0.5f, a), new MeshVertex(c * 0.5f, c), new MeshVertex(d * 0.5f, d), outward);
                }
            }
        }

        return [.. list];
    }

    private static Vector3 SpherePoint(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    private static Vector3 Rim(int i)
    {
        float angle = 2f * MathF.PI * i / RoundSegments;
        return new Vector3(MathF.Cos(angle) * 0.5f, 0, MathF.Sin(angle) * 0.5f);
    }

    private static void AddQuad(List<MeshVertex> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        AddOriented(list, new MeshVertex(a, n), new MeshVertex(b, n), new MeshVertex(c, n), n);
        AddOriented(list, new MeshVertex(a, n), new MeshVertex(c, n), new MeshVertex(d, n), n);
    }

    /// <summary>Adds a triangle wound so that its face normal points along <paramref name="outward"/>.</summary>
    private static void AddOriented(List<MeshVertex> list, MeshVertex a, MeshVertex b, MeshVertex c, Vector3 outward)
    {
        var face = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
        if (Vector3.Dot(face, outward) >= 0)
        {
            list.Add(a);
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }
    }

    private static Vector3[] BuildBoxEdges()
    {
        var edges = new List<Vector3>(24);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s1 = -1; s1 <= 1; s1 += 2)
            {
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    var a = new float[3];
                    var b = new float[3];
                    a[axis] = -0.5f;
                    b[axis] = 0.5f;
                    a[(axis + 1) % 3] = b[(axis + 1) % 3] = s1 * 0.5f;
                    a[(axis + 2) % 3] = b[(axis + 2) % 3] = s2 * 0.5f;
                    edges.Add(new Vector3(a[0], a[1], a[2]));
                    edges.Add(new Vector3(b[0], b[1], b[2]));
                }
            }
        }

        return [.. edges];
    }
}
