using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes through the main camera. Each shape's shaded vertices and triangles are
/// worked out once and kept while its renderer's pose and look, and the detail it needs at its size on
/// screen, stay the same; every frame the shapes go into one indexed buffer for the opaque ones and one
/// for the see-through ones, two draw calls in all (more only past 65,536 vertices).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Engine.Color NoCameraBackground = new(0.12f, 0.14f, 0.18f);

    private readonly List<ShapeDraw> _draws = [];
    private readonly List<ShapeDraw> _rendered = [];
    private CameraView? _renderedView;
    private readonly Dictionary<ShapeRenderer, Tessellation> _cache = [];
    private readonly WindowVertex[] _vertices = new WindowVertex[ShapeMesh.Largest.Vertices];
    private readonly ushort[] _indices = new ushort[ShapeMesh.Largest.Indices];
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

        long clearFrom = Stopwatch.GetTimestamp();
        Raylib.ClearBackground(ToWindow(view.Background));
        long library = Stopwatch.GetTimestamp() - clearFrom;
        _frame++;
        _opaque.Clear();
        _transparent.Clear();
        bool anyOutline = false;
        float screenHeight = Screen.Height;
        foreach (var draw in _draws)
        {
            var shape = Tessellated(draw, SceneDrawList.SegmentsFor(draw, view, screenHeight), view);
            (draw.IsTransparent ? _transparent : _opaque).Append(shape, shape.Version, shape.Positions, shape.Colors, shape.Indices);
            anyOutline |= shape.EdgeCount > 0;
        }

        Evict();
        long drawFrom = Stopwatch.GetTimestamp();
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
                if (draw.Source is not null && _cache.TryGetValue(draw.Source, out var entry))
                {
                    DrawOutline(draw, entry.Edges.AsSpan(0, entry.EdgeCount));
                }
                else if (draw.Outline && draw.Shape == ShapeKind.Box)
                {
                    DrawOutline(draw, _edges.AsSpan(0, SceneDrawList.OutlineEdges(draw, _edges, view)));
                }
            }
        }

        Raylib.EndMode3D();
        LastLibraryMilliseconds = Stopwatch.GetElapsedTime(0, library + Stopwatch.GetTimestamp() - drawFrom).TotalMilliseconds;
        return _draws.Count;
    }

    /// <summary>
    /// Of the last <see cref="Render"/>, the time spent in the window library's calls (clearing, the draw
    /// calls and the outlines' lines), which with a software renderer includes its work on the triangles.
    /// </summary>
    public double LastLibraryMilliseconds { get; private set; }

    /// <summary>Vertices and indices of the last frame's opaque and see-through buffers, and their draw calls.</summary>
    public (int Vertices, int Indices, int DrawCalls) LastBuffers =>
        (_opaque.Count + _transparent.Count, _opaque.IndexCount + _transparent.IndexCount, _opaque.DrawCalls + _transparent.DrawCalls);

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

    private Tessellation Tessellated(in ShapeDraw draw, int segments, in CameraView view)
    {
        if (draw.Source is null || !_cache.TryGetValue(draw.Source, out var entry))
        {
            entry = new Tessellation();
            if (draw.Source is not null)
            {
                _cache[draw.Source] = entry;
            }
        }
        else if (entry.Matches(draw, segments, view))
        {
            entry.LastFrame = _frame;
            return entry;
        }

        var (vertices, indices) = SceneDrawList.Tessellate(draw, segments, _vertices, _indices, view);
        int edges = draw.Outline && draw.Shape == ShapeKind.Box ? SceneDrawList.OutlineEdges(draw, _edges, view) : 0;
        entry.Set(draw, segments, view, _vertices.AsSpan(0, vertices), _indices.AsSpan(0, indices), _edges.AsSpan(0, edges));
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

    private static void DrawOutline(in ShapeDraw draw, ReadOnlySpan<Vector3> edges)
    {
        var c = Rgba.From(draw.Color, 0.45f);
        Rlgl.CheckRenderBatchLimit(edges.Length);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var p in edges)
        {
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
    }

    /// <summary>
    /// One shape's vertices and triangles in the buffers' layout (and a box's outline), and what they were
    /// worked out from. Worked out again in place when the shape changes, with a new <see cref="Version"/>.
    /// </summary>
    private sealed class Tessellation
    {
        private ShapeKind _shape;
        private Matrix4x4 _model;
        private Engine.Color _color;
        private bool _unlit;
        private bool _outline;
        private int _segments;
        private CameraView _view;
        private float[] _positions = [];
        private byte[] _colors = [];
        private ushort[] _indices = [];
        private int _vertexCount;
        private int _indexCount;

        public int Version { get; private set; }

        public ReadOnlySpan<float> Positions => _positions.AsSpan(0, _vertexCount * 3);

        public ReadOnlySpan<byte> Colors => _colors.AsSpan(0, _vertexCount * 4);

        public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

        /// <summary>A box's outline in window space, two points per edge (the first <see cref="EdgeCount"/>).</summary>
        public Vector3[] Edges { get; private set; } = [];

        public int EdgeCount { get; private set; }

        public int LastFrame { get; set; }

        public bool Matches(in ShapeDraw draw, int segments, in CameraView view) =>
            Version > 0 && draw.Shape == _shape && draw.Unlit == _unlit && draw.Outline == _outline && segments == _segments
            && draw.Color == _color && draw.Model.Equals(_model) && view == _view;

        public void Set(in ShapeDraw draw, int segments, in CameraView view, ReadOnlySpan<WindowVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> edges)
        {
            (_shape, _model, _color, _unlit, _outline, _segments, _view) = (draw.Shape, draw.Model, draw.Color, draw.Unlit, draw.Outline, segments, view);
            Version++;
            _vertexCount = vertices.Length;
            _indexCount = indices.Length;
            if (_positions.Length < vertices.Length * 3)
            {
                _positions = new float[vertices.Length * 3];
                _colors = new byte[vertices.Length * 4];
            }

            if (_indices.Length < indices.Length)
            {
                _indices = new ushort[indices.Length];
            }

            if (Edges.Length < edges.Length)
            {
                Edges = new Vector3[edges.Length];
            }

            indices.CopyTo(_indices);
            edges.CopyTo(Edges);
            EdgeCount = edges.Length;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                _positions[(i * 3) + 0] = v.Position.X;
                _positions[(i * 3) + 1] = v.Position.Y;
                _positions[(i * 3) + 2] = v.Position.Z;
                _colors[(i * 4) + 0] = v.Color.R;
                _colors[(i * 4) + 1] = v.Color.G;
                _colors[(i * 4) + 2] = v.Color.B;
                _colors[(i * 4) + 3] = v.Color.A;
            }
        }
    }
}
