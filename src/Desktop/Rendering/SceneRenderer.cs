using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes through the main camera. Each shape's shaded triangles are worked out once
/// and kept while its renderer's pose and look stay the same; every frame the triangles of all shapes
/// go into one vertex buffer for the opaque ones and one for the see-through ones, two draw calls in all.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Engine.Color NoCameraBackground = new(0.12f, 0.14f, 0.18f);

    private readonly List<ShapeDraw> _draws = [];
    private readonly List<ShapeDraw> _rendered = [];
    private CameraView? _renderedView;
    private readonly Dictionary<ShapeRenderer, Tessellation> _cache = [];
    private readonly WindowVertex[] _vertices = new WindowVertex[Enum.GetValues<ShapeKind>().Max(k => ShapeMesh.Triangles(k).Length)];
    private readonly Vector3[] _edges = new Vector3[ShapeMesh.BoxEdges.Length];
    private readonly DynamicMesh _opaque = new();
    private readonly DynamicMesh _transparent = new();
    private Material? _material;
    private int _frame;

    /// <summary>The shapes drawn in the last frame.</summary>
    public IReadOnlyList<ShapeDraw> LastDraws => _draws;

    public CameraView? LastView { get; private set; }

    /// <summary>Clears the window with the camera's background and draws every shape; returns how many were drawn.</summary>
    public int Draw()
    {
        Collect();
        return Render();
    }

    /// <summary>
    /// Gathers the shapes to draw and the camera that sees them; true when they differ from what
    /// <see cref="Render"/> last drew (a still scene gathers the same list again).
    /// </summary>
    public bool Collect()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            _draws.Clear();
            LastView = null;
        }
        else
        {
            LastView = CameraView.From(camera);
            SceneDrawList.Collect(_draws);
            SceneDrawList.SortTransparent(_draws, camera.transform.Position);
        }

        return LastView != _renderedView || !CollectionsMarshal.AsSpan(_draws).SequenceEqual(CollectionsMarshal.AsSpan(_rendered));
    }

    /// <summary>Clears the window and draws what <see cref="Collect"/> gathered; returns how many shapes were drawn.</summary>
    public int Render()
    {
        _renderedView = LastView;
        _rendered.Clear();
        _rendered.AddRange(_draws);
        if (LastView is not { } view)
        {
            _cache.Clear();
            Raylib.ClearBackground(ToWindow(NoCameraBackground));
            return 0;
        }

        Raylib.ClearBackground(ToWindow(view.Background));
        _frame++;
        _opaque.Clear();
        _transparent.Clear();
        bool anyOutline = false;
        foreach (var draw in _draws)
        {
            var triangles = Tessellated(draw);
            (draw.IsTransparent ? _transparent : _opaque).Append(triangles, triangles.Positions, triangles.Colors);
            anyOutline |= draw.Outline && draw.Shape == ShapeKind.Box;
        }

        Evict();
        _material ??= Raylib.LoadMaterialDefault();
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(ToCamera3D(view));
        _opaque.Draw(_material.Value);
        _transparent.Draw(_material.Value);
        if (anyOutline)
        {
            // Lines go through the window library's own batch, drawn when the 3D pass ends.
            foreach (var draw in _draws)
            {
                if (draw.Outline && draw.Shape == ShapeKind.Box)
                {
                    DrawOutline(draw);
                }
            }
        }

        Raylib.EndMode3D();
        return _draws.Count;
    }

    public void Dispose()
    {
        _opaque.Dispose();
        _transparent.Dispose();
        if (_material is { } material)
        {
            Raylib.UnloadMaterial(material);
            _material = null;
        }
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

    private Tessellation Tessellated(in ShapeDraw draw)
    {
        if (draw.Source is null || !_cache.TryGetValue(draw.Source, out var entry) || !entry.Matches(draw))
        {
            int count = SceneDrawList.Tessellate(draw, _vertices);
            entry = new Tessellation(draw, _vertices.AsSpan(0, count));
            if (draw.Source is not null)
            {
                _cache[draw.Source] = entry;
            }
        }

        entry.LastFrame = _frame;
        return entry;
    }

    /// <summary>Forgets the triangles of renderers that were not drawn this frame (destroyed, hidden).</summary>
    private void Evict()
    {
        if (_cache.Count <= _draws.Count)
        {
            return;
        }

        foreach (var (renderer, entry) in _cache)
        {
            if (entry.LastFrame != _frame)
            {
                _cache.Remove(renderer);
            }
        }
    }

    private void DrawOutline(in ShapeDraw draw)
    {
        SceneDrawList.OutlineEdges(draw, _edges);
        var c = Rgba.From(draw.Color, 0.45f);
        Rlgl.CheckRenderBatchLimit(_edges.Length);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var p in _edges)
        {
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
    }

    /// <summary>One shape's triangles in the vertex buffer's layout, and what they were worked out from.</summary>
    private sealed class Tessellation
    {
        private readonly ShapeKind _shape;
        private readonly Matrix4x4 _model;
        private readonly Engine.Color _color;
        private readonly bool _unlit;

        public Tessellation(in ShapeDraw draw, ReadOnlySpan<WindowVertex> vertices)
        {
            _shape = draw.Shape;
            _model = draw.Model;
            _color = draw.Color;
            _unlit = draw.Unlit;
            Positions = new float[vertices.Length * 3];
            Colors = new byte[vertices.Length * 4];
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                Positions[(i * 3) + 0] = v.Position.X;
                Positions[(i * 3) + 1] = v.Position.Y;
                Positions[(i * 3) + 2] = v.Position.Z;
                Colors[(i * 4) + 0] = v.Color.R;
                Colors[(i * 4) + 1] = v.Color.G;
                Colors[(i * 4) + 2] = v.Color.B;
                Colors[(i * 4) + 3] = v.Color.A;
            }
        }

        public float[] Positions { get; }

        public byte[] Colors { get; }

        public int LastFrame { get; set; }

        public bool Matches(in ShapeDraw draw) =>
            draw.Shape == _shape && draw.Unlit == _unlit && draw.Color == _color && draw.Model.Equals(_model);
    }
}
