using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws the loaded scenes through the main camera: every shape as shaded triangles in the window's batch.</summary>
public sealed class SceneRenderer
{
    private static readonly Engine.Color NoCameraBackground = new(0.12f, 0.14f, 0.18f);

    private readonly List<ShapeDraw> _draws = [];
    private readonly WindowVertex[] _vertices = new WindowVertex[Enum.GetValues<ShapeKind>().Max(k => ShapeMesh.Triangles(k).Length)];
    private readonly Vector3[] _edges = new Vector3[ShapeMesh.BoxEdges.Length];

    /// <summary>The shapes drawn in the last frame.</summary>
    public IReadOnlyList<ShapeDraw> LastDraws => _draws;

    public CameraView? LastView { get; private set; }

    /// <summary>Clears the window with the camera's background and draws every shape; returns how many were drawn.</summary>
    public int Draw()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            _draws.Clear();
            LastView = null;
            Raylib.ClearBackground(ToWindow(NoCameraBackground));
            return 0;
        }

        var view = CameraView.From(camera);
        LastView = view;
        Raylib.ClearBackground(ToWindow(view.Background));
        SceneDrawList.Collect(_draws);
        SceneDrawList.SortTransparent(_draws, camera.transform.Position);

        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(ToCamera3D(view));
        foreach (var draw in _draws)
        {
            int count = SceneDrawList.Tessellate(draw, _vertices);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < count; i++)
            {
                ref readonly var v = ref _vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }

            Rlgl.End();
            if (draw.Outline && draw.Shape == ShapeKind.Box)
            {
                DrawOutline(draw);
            }
        }

        Raylib.EndMode3D();
        return _draws.Count;
    }

    public static Camera3D ToCamera3D(CameraView view) => new(
        view.Position,
        view.Target,
        view.Up,
        view.FieldOfView,
        view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

    public static Raylib_cs.Color ToWindow(Engine.Color c)
    {
        var rgba = Rgba.From(c);
        return new Raylib_cs.Color(rgba.R, rgba.G, rgba.B, rgba.A);
    }

    private void DrawOutline(in ShapeDraw draw)
    {
        SceneDrawList.OutlineEdges(draw, _edges);
        var c = Rgba.From(draw.Color, 0.45f);
        Rlgl.CheckRenderBatchLimit(_edges.Length);
        Rlgl.Begin(DrawMode.Lines);
        foreach (var p in _edges)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
    }
}
