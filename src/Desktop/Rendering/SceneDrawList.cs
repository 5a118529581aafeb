using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop.Rendering;

/// <summary>One shape to draw: its kind, the matrix from unit shape to engine world space, its look, and the renderer it came from.</summary>
public readonly record struct ShapeDraw(ShapeKind Shape, Matrix4x4 Model, Color Color, bool Unlit, bool Outline, ShapeRenderer? Source = null)
{
    public bool IsTransparent => Color.A < 0.999f;

    public Vector3 Center => Model.Translation;
}

/// <summary>A colour in bytes, as the window takes it.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba From(Color c, float shade = 1f) => new(
        ToByte(c.R * shade),
        ToByte(c.G * shade),
        ToByte(c.B * shade),
        ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A corner of a triangle ready for the window: position in window space and its shaded colour.</summary>
public readonly record struct WindowVertex(Vector3 Position, Rgba Color);

/// <summary>
/// Gathers what the window draws of the scenes, and turns it into the window's space. The engine is
/// left-handed (x right, y up, z forward); the window library is right-handed, so every point is
/// mirrored in z on the way (<see cref="ToWindow"/>), which keeps the picture the right way round.
/// </summary>
public static class SceneDrawList
{
    /// <summary>Direction towards the light, in engine world space: from above, a little right and behind the usual camera.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 1f, -0.45f));

    public const float Ambient = 0.55f;

    /// <summary>How far inside an occluder's outline, in half-pixels, a line must lie to be hidden: it covers about half a pixel either side.</summary>
    private const float LinePixels = 3f;

    /// <summary>
    /// Every enabled shape renderer on an active object of the loaded scenes: opaque ones first, then the
    /// see-through ones, each group in the order the renderers came on. Read from the engine's list of live
    /// renderers, so that a frame does not walk the scenes.
    /// </summary>
    public static void Collect(List<ShapeDraw> into)
    {
        into.Clear();
        if (Runtime.Current is not { } runtime)
        {
            return;
        }

        var renderers = runtime.Renderers.Items;
        bool anyTransparent = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!Drawn(renderer))
            {
                continue;
            }

            if (renderer.Color.A < 0.999f)
            {
                anyTransparent = true;
                continue;
            }

            into.Add(Draw(renderer));
        }

        if (!anyTransparent)
        {
            return;
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (Drawn(renderer) && renderer.Color.A < 0.999f)
            {
                into.Add(Draw(renderer));
            }
        }
    }

    /// <summary>
    /// Orders the see-through shapes far to near as the camera sees them, so that they blend over each
    /// other properly; shapes at the same distance keep their order. The list is mostly in order already
    /// from the frame before, which an insertion sort handles in one pass.
    /// </summary>
    public static void SortTransparent(List<ShapeDraw> draws, Vector3 cameraPosition)
    {
        var span = CollectionsMarshal.AsSpan(draws);
        int first = 0;
        while (first < span.Length && !span[first].IsTransparent)
        {
            first++;
        }

        for (int i = first + 1; i < span.Length; i++)
        {
            var item = span[i];
            float distance = Vector3.DistanceSquared(item.Center, cameraPosition);
            int j = i - 1;
            while (j >= first && Vector3.DistanceSquared(span[j].Center, cameraPosition) < distance)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = item;
        }
    }

    private static bool Drawn(ShapeRenderer renderer) => renderer.Enabled && renderer.IsAlive;

    /// <summary>True when <see cref="Collect"/> would gather <paramref name="renderer"/> now as an opaque box with <paramref name="model"/>.</summary>
    public static bool IsDrawnAsOpaqueBox(ShapeRenderer renderer, in Matrix4x4 model) =>
        Drawn(renderer) && renderer.Shape == ShapeKind.Box && renderer.Color.A >= 0.999f && ModelMatrix(renderer).Equals(model);

    private static ShapeDraw Draw(ShapeRenderer renderer) =>
        new(renderer.Shape, ModelMatrix(renderer), renderer.Color, renderer.Unlit, renderer.Outline, renderer);

    /// <summary>Unit shape → the renderer's size and offset → the object's world transform.</summary>
    public static Matrix4x4 ModelMatrix(ShapeRenderer renderer) =>
        Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Offset) * renderer.transform.LocalToWorldMatrix;

    public static Vector3 ToWindow(Vector3 enginePoint) => new(enginePoint.X, enginePoint.Y, -enginePoint.Z);

    /// <summary>Brightness of a surface facing <paramref name="worldNormal"/>: ambient plus a diffuse share of the light.</summary>
    public static float Shade(Vector3 worldNormal) =>
        Ambient + ((1f - Ambient) * MathF.Max(0f, Vector3.Dot(worldNormal, LightDirection)));

    /// <summary>
    /// Writes the shape's shared vertices in window space, shaded, into <paramref name="vertices"/> and its
    /// triangles into <paramref name="indices"/>, wound counter-clockwise seen from outside; both must hold
    /// <see cref="ShapeMesh.Largest"/>. Round shapes are built with <paramref name="segments"/> around.
    /// With a <paramref name="viewer"/>, triangles it sees from behind are left out (the graphics card would
    /// drop them only after working on them), and so are the vertices only they used.
    /// </summary>
    public static (int Vertices, int Indices) Tessellate(in ShapeDraw draw, int segments, Span<WindowVertex> vertices, Span<ushort> indices, CameraView? viewer = null) =>
        Tessellate(draw, segments, vertices, indices, viewer, [], out _);

    /// <summary>
    /// As above, and triangles hidden whole behind one of <paramref name="occluders"/> (at most 32) are
    /// left out as well; <paramref name="used"/> has a bit set for each occluder that hid one.
    /// </summary>
    public static (int Vertices, int Indices) Tessellate(in ShapeDraw draw, int segments, Span<WindowVertex> vertices, Span<ushort> indices, CameraView? viewer, ReadOnlySpan<BoxOccluder> occluders, out uint used)
    {
        if (occluders.Length > 32)
        {
            throw new ArgumentException("At most 32 occluders.", nameof(occluders));
        }

        used = 0;
        var mesh = ShapeMesh.Get(draw.Shape, segments);
        var model = draw.Model;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var flat = Rgba.From(draw.Color);
        var source = mesh.Vertices;
        for (int i = 0; i < source.Length; i++)
        {
            var v = source[i];
            Rgba colour = flat;
            if (!draw.Unlit)
            {
                var n = Vector3.TransformNormal(v.Normal, normalMatrix);
                float length = n.Length();
                colour = Rgba.From(draw.Color, length > 1e-8f ? Shade(n / length) : Ambient);
            }

            vertices[i] = new WindowVertex(ToWindow(Vector3.Transform(v.Position, model)), colour);
        }

        // The z mirror flips the winding once; a mirroring model matrix flips it back.
        bool swap = model.GetDeterminant() > 0;
        var triangles = mesh.Indices;
        int count = 0;

        // For each vertex, which occluders hide it (bit 32 of the word set once it is worked out).
        Span<ulong> hiddenBy = occluders.IsEmpty ? [] : stackalloc ulong[source.Length];
        hiddenBy.Clear();
        for (int i = 0; i < triangles.Length; i += 3)
        {
            ushort a = triangles[i];
            ushort b = triangles[swap ? i + 2 : i + 1];
            ushort c = triangles[swap ? i + 1 : i + 2];
            if (viewer is { } view)
            {
                var pa = vertices[a].Position;
                if (!view.MaySee(pa, Vector3.Cross(vertices[b].Position - pa, vertices[c].Position - pa)))
                {
                    continue;
                }
            }

            if (!occluders.IsEmpty)
            {
                uint behind = HiddenBy(hiddenBy, a, vertices, occluders) & HiddenBy(hiddenBy, b, vertices, occluders) & HiddenBy(hiddenBy, c, vertices, occluders);
                if (behind != 0)
                {
                    used |= behind & (~behind + 1);
                    continue;
                }
            }

            indices[count++] = a;
            indices[count++] = b;
            indices[count++] = c;
        }

        if (viewer is null || count == triangles.Length)
        {
            return (source.Length, count);
        }

        return Compact(vertices, indices, source.Length, count);
    }

    private static uint HiddenBy(Span<ulong> hiddenBy, int vertex, ReadOnlySpan<WindowVertex> vertices, ReadOnlySpan<BoxOccluder> occluders)
    {
        ref ulong known = ref hiddenBy[vertex];
        if (known == 0)
        {
            uint mask = 0;
            var p = vertices[vertex].Position;
            for (int k = 0; k < occluders.Length; k++)
            {
                if (occluders[k].Hides(p))
                {
                    mask |= 1u << k;
                }
            }

            known = (1ul << 32) | mask;
        }

        return (uint)known;
    }

    /// <summary>Keeps only the vertices the first <paramref name="count"/> indices use, in their order, and renumbers the indices.</summary>
    private static (int Vertices, int Indices) Compact(Span<WindowVertex> vertices, Span<ushort> indices, int vertexCount, int count)
    {

        Span<int> moved = stackalloc int[vertexCount];
        moved.Fill(-1);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref int to = ref moved[indices[i]];
            if (to < 0)
            {
                to = -2;
            }
        }

        for (int i = 0; i < vertexCount; i++)
        {
            if (moved[i] == -2)
            {
                vertices[kept] = vertices[i];
                moved[i] = kept++;
            }
        }

        for (int i = 0; i < count; i++)
        {
            indices[i] = (ushort)moved[indices[i]];
        }

        return (kept, count);
    }

    /// <summary>
    /// The segments around a round shape needs to look round where the camera sees it, from the radius
    /// of its circle on a screen <paramref name="screenHeight"/> pixels high; 0 for boxes and planes.
    /// </summary>
    public static int SegmentsFor(in ShapeDraw draw, in CameraView view, float screenHeight)
    {
        if (!ShapeMesh.IsRound(draw.Shape))
        {
            return 0;
        }

        var model = draw.Model;
        float radius = 0.5f * MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
        if (draw.Shape == ShapeKind.Sphere)
        {
            radius = MathF.Max(radius, 0.5f * new Vector3(model.M21, model.M22, model.M23).Length());
        }

        float viewHeight;
        if (view.Orthographic)
        {
            viewHeight = view.FieldOfView;
        }
        else
        {
            var forward = view.Target - view.Position;
            float depth = Vector3.Dot(ToWindow(model.Translation) - view.Position, forward) / MathF.Max(forward.Length(), 1e-6f);
            viewHeight = 2f * MathF.Tan(view.FieldOfView * Mathf.Deg2Rad / 2f) * MathF.Max(depth, view.NearClip);
        }

        return ShapeMesh.SegmentsFor(radius * screenHeight / MathF.Max(viewHeight, 1e-6f));
    }

    /// <summary>
    /// The outline of a box in window space, two points per edge, a hair outside the faces so that they do
    /// not hide it; returns how many points it wrote. With a <paramref name="viewer"/>, edges between two
    /// faces it sees from behind (hidden behind the box itself) are left out.
    /// </summary>
    public static int OutlineEdges(in ShapeDraw draw, Span<Vector3> output, CameraView? viewer = null) =>
        OutlineEdges(draw, output, viewer, [], out _);

    /// <summary>As above, and edges hidden whole behind one of <paramref name="occluders"/> are left out; <paramref name="used"/> as for <see cref="Tessellate(in ShapeDraw, int, Span{WindowVertex}, Span{ushort}, CameraView?, ReadOnlySpan{BoxOccluder}, out uint)"/>.</summary>
    public static int OutlineEdges(in ShapeDraw draw, Span<Vector3> output, CameraView? viewer, ReadOnlySpan<BoxOccluder> occluders, out uint used)
    {
        used = 0;
        var edges = ShapeMesh.BoxEdges;
        var model = draw.Model;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int count = 0;
        for (int i = 0; i < edges.Length; i += 2)
        {
            var (a, b) = (edges[i], edges[i + 1]);
            if (viewer is { } view && !FaceSeen(view, a, b, 0) && !FaceSeen(view, a, b, 1))
            {
                continue;
            }

            var from = ToWindow(Vector3.Transform(a * 1.01f, model));
            var to = ToWindow(Vector3.Transform(b * 1.01f, model));
            uint behind = 0;
            for (int k = 0; k < occluders.Length; k++)
            {
                if (occluders[k].Hides(from, LinePixels) && occluders[k].Hides(to, LinePixels))
                {
                    behind = 1u << k;
                    break;
                }
            }

            if (behind != 0)
            {
                used |= behind;
                continue;
            }

            output[count++] = from;
            output[count++] = to;
        }

        return count;

        // The two faces along an edge are those of the two axes on which its ends agree.
        bool FaceSeen(CameraView view, Vector3 a, Vector3 b, int which)
        {
            int found = -1;
            for (int axis = 0; axis < 3; axis++)
            {
                if (a[axis] == b[axis] && ++found == which)
                {
                    var normal = Vector3.Zero;
                    normal[axis] = MathF.Sign(a[axis]);
                    var center = ToWindow(Vector3.Transform(normal * 0.5f, model));
                    var n = Vector3.TransformNormal(normal, normalMatrix);
                    return view.MaySee(center, new Vector3(n.X, n.Y, -n.Z));
                }
            }

            return true;
        }
    }
}

/// <summary>How the window's camera is set up for an engine camera: everything already mirrored into window space.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, bool Orthographic, float NearClip, float FarClip, Color Background)
{
    /// <summary>How far past edge-on a face may turn away and still be kept (as the cosine of the angle).</summary>
    public const float FacingSlack = 0.05f;

    public static CameraView From(Camera camera)
    {
        var t = camera.transform;
        var position = t.Position;
        return new CameraView(
            SceneDrawList.ToWindow(position),
            SceneDrawList.ToWindow(position + t.Forward),
            SceneDrawList.ToWindow(t.Up),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic,
            camera.NearClip,
            camera.FarClip,
            camera.BackgroundColor);
    }

    /// <summary>
    /// False when the camera sees a flat face at <paramref name="point"/> with the outward
    /// <paramref name="normal"/> (both in window space) from behind; faces near edge-on are kept.
    /// </summary>
    public bool MaySee(Vector3 point, Vector3 normal)
    {
        var toward = Orthographic ? Target - Position : point - Position;
        return Vector3.Dot(normal, toward) < FacingSlack * normal.Length() * toward.Length();
    }

    /// <summary>
    /// The right-handed view and projection matrices the window builds from this view (row vectors,
    /// as System.Numerics multiplies), for checking that both sides see the same picture.
    /// </summary>
    public Matrix4x4 ViewProjection(float aspect)
    {
        var view = Matrix4x4.CreateLookAt(Position, Target, Up);
        var projection = Orthographic
            ? Matrix4x4.CreateOrthographic(FieldOfView * aspect, FieldOfView, NearClip, FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, aspect, NearClip, FarClip);
        return view * projection;
    }
}
