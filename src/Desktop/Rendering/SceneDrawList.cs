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
    /// Writes the shape's triangles in window space into <paramref name="output"/> (which must hold
    /// <c>ShapeMesh.Triangles(shape).Length</c> vertices), shaded, and wound counter-clockwise seen from outside.
    /// </summary>
    public static int Tessellate(in ShapeDraw draw, Span<WindowVertex> output)
    {
        var mesh = ShapeMesh.Triangles(draw.Shape);
        var model = draw.Model;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);

        // The z mirror flips the winding once; a mirroring model matrix flips it back.
        bool swap = model.GetDeterminant() > 0;
        var flat = Rgba.From(draw.Color);
        for (int i = 0; i < mesh.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int source = i + (swap && k > 0 ? 3 - k : k);
                var v = mesh[source];
                var world = Vector3.Transform(v.Position, model);
                Rgba colour = flat;
                if (!draw.Unlit)
                {
                    var n = Vector3.TransformNormal(v.Normal, normalMatrix);
                    float length = n.Length();
                    colour = Rgba.From(draw.Color, length > 1e-8f ? Shade(n / length) : Ambient);
                }

                output[i + k] = new WindowVertex(ToWindow(world), colour);
            }
        }

        return mesh.Length;
    }

    /// <summary>The outline of a box in window space, two points per edge, a hair outside the faces so that they do not hide it.</summary>
    public static void OutlineEdges(in ShapeDraw draw, Span<Vector3> output)
    {
        var edges = ShapeMesh.BoxEdges;
        for (int i = 0; i < edges.Length; i++)
        {
            output[i] = ToWindow(Vector3.Transform(edges[i] * 1.01f, draw.Model));
        }
    }
}

/// <summary>How the window's camera is set up for an engine camera: everything already mirrored into window space.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, bool Orthographic, float NearClip, float FarClip, Color Background)
{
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
