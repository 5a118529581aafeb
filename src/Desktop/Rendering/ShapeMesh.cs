using System.Collections.Concurrent;
using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>One corner of a triangle: position and outward normal in the shape's unit space.</summary>
public readonly record struct MeshVertex(Vector3 Position, Vector3 Normal);

/// <summary>
/// A unit shape as shared vertices and the triangles over them (three indices each, wound
/// counter-clockwise seen from outside in a right-handed frame). Corners share a vertex wherever they
/// share a normal: a box's face has four, a cylinder's side one per rim point.
/// </summary>
public sealed class IndexedMesh(MeshVertex[] vertices, ushort[] indices)
{
    public MeshVertex[] Vertices { get; } = vertices;

    public ushort[] Indices { get; } = indices;
}

/// <summary>
/// The unit shapes every <see cref="ShapeRenderer"/> is drawn from, each inside the cube from −0.5 to 0.5
/// on every axis, with normals for shading, and the edges of the box for outlines. Round shapes come in
/// several levels of detail: as few segments around as still look round at the size they are drawn
/// (<see cref="SegmentsFor"/>).
/// </summary>
public static class ShapeMesh
{
    /// <summary>Segments around of round shapes where no size on screen is known (and for the naive baseline).</summary>
    public const int RoundSegments = 20;

    public const int SphereRings = 10;

    /// <summary>The levels of detail of round shapes, in segments around.</summary>
    public static readonly int[] DetailLevels = [8, 10, 12, 16, 20, 24, 32, 48];

    /// <summary>How far, in pixels, the polygon's flat sides may fall inside the true circle.</summary>
    public const float RoundnessTolerancePixels = 0.5f;

    private static readonly IndexedMesh BoxMesh = BuildBox();
    private static readonly IndexedMesh PlaneMesh = BuildPlane();
    private static readonly ConcurrentDictionary<(ShapeKind, int), IndexedMesh> RoundMeshes = new();

    /// <summary>The twelve edges of the unit box, two points each.</summary>
    public static Vector3[] BoxEdges { get; } = BuildBoxEdges();

    /// <summary>The most vertices and indices any shape has, at any level of detail.</summary>
    public static (int Vertices, int Indices) Largest { get; } = FindLargest();

    public static bool IsRound(ShapeKind shape) => shape is ShapeKind.Cylinder or ShapeKind.Cone or ShapeKind.Sphere;

    /// <summary>A shape at a number of segments around (ignored for boxes and planes; rounded up to a level of detail).</summary>
    public static IndexedMesh Get(ShapeKind shape, int segments = RoundSegments)
    {
        if (!IsRound(shape))
        {
            return shape == ShapeKind.Plane ? PlaneMesh : BoxMesh;
        }

        int level = LevelAtLeast(segments);
        return RoundMeshes.GetOrAdd((shape, level), static key => key.Item1 switch
        {
            ShapeKind.Cylinder => BuildCylinder(key.Item2),
            ShapeKind.Cone => BuildCone(key.Item2),
            _ => BuildSphere(key.Item2),
        });
    }

    /// <summary>
    /// The fewest segments (a level of detail) for a circle of <paramref name="radiusPixels"/> on screen
    /// whose sides stay within <see cref="RoundnessTolerancePixels"/> of it: the gap between a side and the
    /// circle is r·(1 − cos(π/n)).
    /// </summary>
    public static int SegmentsFor(float radiusPixels)
    {
        if (!(radiusPixels > RoundnessTolerancePixels * 2f))
        {
            return DetailLevels[0];
        }

        double needed = Math.PI / Math.Acos(1.0 - (RoundnessTolerancePixels / radiusPixels));
        return LevelAtLeast((int)Math.Ceiling(needed));
    }

    private static int LevelAtLeast(int segments)
    {
        foreach (int level in DetailLevels)
        {
            if (level >= segments)
            {
                return level;
            }
        }

        return DetailLevels[^1];
    }

    private static IndexedMesh BuildBox()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face, ordered so that u × v points along the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - (u * 0.5f) - (v * 0.5f), c + (u * 0.5f) - (v * 0.5f), c + (u * 0.5f) + (v * 0.5f), c - (u * 0.5f) + (v * 0.5f), n);
        }

        return b.Build();
    }

    private static IndexedMesh BuildPlane()
    {
        var b = new Builder();
        b.Quad(new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY);
        return b.Build();
    }

    private static IndexedMesh BuildCylinder(int segments)
    {
        var b = new Builder();
        var up = Vector3.UnitY * 0.5f;
        int top = b.Add(up, Vector3.UnitY);
        int bottom = b.Add(-up, -Vector3.UnitY);
        int first = b.Count;
        for (int i = 0; i < segments; i++)
        {
            var rim = Rim(i, segments);
            var n = Vector3.Normalize(rim);
            b.Add(rim - up, n);
            b.Add(rim + up, n);
            b.Add(rim + up, Vector3.UnitY);
            b.Add(rim - up, -Vector3.UnitY);
        }

        for (int i = 0; i < segments; i++)
        {
            int a = first + (4 * i);
            int c = first + (4 * ((i + 1) % segments));
            var outward = Vector3.Normalize(Rim(i, segments) + Rim(i + 1, segments));
            b.Triangle(a, c, c + 1, outward);
            b.Triangle(a, c + 1, a + 1, outward);
            b.Triangle(top, a + 2, c + 2, Vector3.UnitY);
            b.Triangle(bottom, c + 3, a + 3, -Vector3.UnitY);
        }

        return b.Build();
    }

    private static IndexedMesh BuildCone(int segments)
    {
        var b = new Builder();
        var up = Vector3.UnitY * 0.5f;
        int bottom = b.Add(-up, -Vector3.UnitY);
        int first = b.Count;
        for (int i = 0; i < segments; i++)
        {
            var rim = Rim(i, segments) - up;

            // The side's normal leans up by the slope (radius 0.5 over height 1).
            b.Add(rim, SideNormal(i, segments));
            b.Add(rim, -Vector3.UnitY);

            // The apex has one vertex per side, its normal between the side's two edges.
            b.Add(up, Vector3.Normalize(SideNormal(i, segments) + SideNormal(i + 1, segments)));
        }

        for (int i = 0; i < segments; i++)
        {
            int a = first + (3 * i);
            int c = first + (3 * ((i + 1) % segments));
            b.Triangle(a, c, a + 2, b.Normal(a + 2));
            b.Triangle(bottom, c + 1, a + 1, -Vector3.UnitY);
        }

        return b.Build();

        static Vector3 SideNormal(int i, int segments) =>
            Vector3.Normalize(Vector3.Normalize(Rim(i, segments)) + (Vector3.UnitY * 0.5f));
    }

    private static IndexedMesh BuildSphere(int segments)
    {
        var b = new Builder();
        int rings = Math.Max(4, segments / 2);
        int north = b.Add(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        int south = b.Add(new Vector3(0, -0.5f, 0), -Vector3.UnitY);
        int first = b.Count;
        for (int ring = 1; ring < rings; ring++)
        {
            float theta = MathF.PI * ring / rings;
            for (int i = 0; i < segments; i++)
            {
                var p = SpherePoint(theta, 2f * MathF.PI * i / segments);
                b.Add(p * 0.5f, p);
            }
        }

        int At(int ring, int i) => ring == 0 ? north : ring == rings ? south : first + ((ring - 1) * segments) + (i % segments);
        for (int ring = 0; ring < rings; ring++)
        {
            for (int i = 0; i < segments; i++)
            {
                var (a, c, d, e) = (At(ring, i), At(ring, i + 1), At(ring + 1, i + 1), At(ring + 1, i));
                var outward = Vector3.Normalize(b.Position(a) + b.Position(c) + b.Position(d) + b.Position(e));
                if (ring > 0)
                {
                    b.Triangle(a, c, d, outward);
                }

                if (ring < rings - 1)
                {
                    b.Triangle(a, d, e, outward);
                }
            }
        }

        return b.Build();
    }

    private static Vector3 SpherePoint(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    private static Vector3 Rim(int i, int segments)
    {
        float angle = 2f * MathF.PI * i / segments;
        return new Vector3(MathF.Cos(angle) * 0.5f, 0, MathF.Sin(angle) * 0.5f);
    }

    private static (int, int) FindLargest()
    {
        var (vertices, indices) = (0, 0);
        foreach (var shape in Enum.GetValues<ShapeKind>())
        {
            var mesh = Get(shape, DetailLevels[^1]);
            vertices = Math.Max(vertices, mesh.Vertices.Length);
            indices = Math.Max(indices, mesh.Indices.Length);
        }

        return (vertices, indices);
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

    /// <summary>Collects shared vertices and triangles, each triangle wound to face its outward direction.</summary>
    private sealed class Builder
    {
        private readonly List<MeshVertex> _vertices = [];
        private readonly List<ushort> _indices = [];

        public int Count => _vertices.Count;

        public int Add(Vector3 position, Vector3 normal)
        {
            _vertices.Add(new MeshVertex(position, normal));
            return _vertices.Count - 1;
        }

        public Vector3 Position(int index) => _vertices[index].Position;

        public Vector3 Normal(int index) => _vertices[index].Normal;

        /// <summary>A triangle wound so that its face normal points along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(Position(b) - Position(a), Position(c) - Position(a));
            (b, c) = Vector3.Dot(face, outward) >= 0 ? (b, c) : (c, b);
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int ia = Add(a, n);
            int ib = Add(b, n);
            int ic = Add(c, n);
            int id = Add(d, n);
            Triangle(ia, ib, ic, n);
            Triangle(ia, ic, id, n);
        }

        public IndexedMesh Build() => new([.. _vertices], [.. _indices]);
    }
}
