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

    /// <summary>Each line's two ends are two vertices of their own.</summary>
    private static readonly ushort[] LineIndices = [.. Enumerable.Range(0, ShapeMesh.BoxEdges.Length).Select(i => (ushort)i)];
    private readonly DynamicMesh _opaque = new();
    private readonly DynamicMesh _transparent = new();
    private readonly DynamicMesh _lines = new(lines: true);
    private readonly List<Tessellation> _outlined = [];
    private readonly BoxOccluder[] _occluders = new BoxOccluder[32];
    private readonly ShapeRenderer[] _occluderSources = new ShapeRenderer[32];
    private readonly Matrix4x4[] _occluderModels = new Matrix4x4[32];
    private readonly Dictionary<Engine.Transform, List<ShapeDraw>> _siblings = [];
    private int _siblingsFrame = -1;
    private bool? _linesInBuffer;
    private Material? _material;
    private int _frame;

    /// <summary>
    /// Whether triangles and outline edges hidden whole behind a box of the same object (a vehicle's
    /// chassis over its wheels) are left out; on unless turned off to check that the picture is the same.
    /// </summary>
    public bool LeavesOutHidden { get; set; } = true;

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
        _outlined.Clear();
        float screenHeight = Screen.Height;
        foreach (var draw in _draws)
        {
            var shape = Tessellated(draw, SceneDrawList.SegmentsFor(draw, view, screenHeight), view);
            (draw.IsTransparent ? _transparent : _opaque).Append(shape, shape.Version, shape.Positions, shape.Colors, shape.Indices);
            if (shape.EdgeCount > 0)
            {
                _outlined.Add(shape);
            }
        }

        Evict();
        _linesInBuffer ??= FlatColorShader.CanDrawLines;
        _lines.Clear();
        if (_linesInBuffer.Value)
        {
            foreach (var shape in _outlined)
            {
                _lines.Append(shape, shape.Version, shape.EdgePositions, shape.EdgeColors, LineIndices.AsSpan(0, shape.EdgeCount));
            }
        }

        long drawFrom = Stopwatch.GetTimestamp();
        _material ??= FlatColorShader.LoadMaterial();
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(ToCamera3D(view));
        _opaque.Draw(_material.Value);
        _transparent.Draw(_material.Value);
        if (_linesInBuffer.Value)
        {
            // Outlines are drawn last, as the window library's batch of lines would be.
            _lines.Draw(_material.Value);
        }
        else
        {
            // Lines go through the window library's own batch, drawn when the 3D pass ends.
            foreach (var shape in _outlined)
            {
                DrawOutline(shape);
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

    /// <summary>Vertices and indices of the last frame's opaque and see-through buffers, the outlines' lines, and the draw calls of all three.</summary>
    public (int Vertices, int Indices, int Lines, int DrawCalls) LastBuffers =>
        (_opaque.Count + _transparent.Count, _opaque.IndexCount + _transparent.IndexCount, _lines.IndexCount / 2, _opaque.DrawCalls + _transparent.DrawCalls + _lines.DrawCalls);

    public void Dispose()
    {
        _opaque.Dispose();
        _transparent.Dispose();
        _lines.Dispose();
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

        int found = Occluders(draw, view, out var occluders);
        var (vertices, indices) = SceneDrawList.Tessellate(draw, segments, _vertices, _indices, view, occluders[..found], out uint used);
        uint usedByLines = 0;
        int edges = draw.Outline && draw.Shape == ShapeKind.Box ? SceneDrawList.OutlineEdges(draw, _edges, view, occluders[..found], out usedByLines) : 0;
        entry.Set(draw, segments, view, _vertices.AsSpan(0, vertices), _indices.AsSpan(0, indices), _edges.AsSpan(0, edges), Rgba.From(draw.Color, 0.45f));
        entry.SetOccluders(_occluderSources.AsSpan(0, found), _occluderModels.AsSpan(0, found), used | usedByLines);
        entry.LastFrame = _frame;
        return entry;
    }

    /// <summary>
    /// The opaque boxes beside an opaque shape under the same parent (a vehicle's chassis and cab beside
    /// its wheels), which may hide some of its triangles; their renderers and poses in the arrays beside.
    /// </summary>
    private int Occluders(in ShapeDraw draw, in CameraView view, out Span<BoxOccluder> occluders)
    {
        occluders = _occluders;
        if (!LeavesOutHidden || draw.IsTransparent || draw.Source?.transform.Parent is not { } parent)
        {
            return 0;
        }

        if (_siblingsFrame != _frame)
        {
            // Worked out at most once a frame, and only in frames where some shape changed.
            _siblingsFrame = _frame;
            foreach (var list in _siblings.Values)
            {
                list.Clear();
            }

            foreach (var other in _draws)
            {
                if (other.Shape == ShapeKind.Box && !other.IsTransparent && other.Source?.transform.Parent is { } p)
                {
                    if (!_siblings.TryGetValue(p, out var list))
                    {
                        _siblings[p] = list = [];
                    }

                    list.Add(other);
                }
            }

            foreach (var (p, list) in _siblings)
            {
                if (list.Count == 0)
                {
                    _siblings.Remove(p);
                }
            }
        }

        if (!_siblings.TryGetValue(parent, out var boxes))
        {
            return 0;
        }

        int found = 0;
        foreach (var box in boxes)
        {
            if (found == _occluders.Length)
            {
                break;
            }

            if (!ReferenceEquals(box.Source, draw.Source) && BoxOccluder.TryMake(box, view, Screen.Height, out _occluders[found]))
            {
                _occluderSources[found] = box.Source!;
                _occluderModels[found] = box.Model;
                found++;
            }
        }

        return found;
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

    private static void DrawOutline(Tessellation shape)
    {
        var c = shape.EdgeColor;
        var points = shape.EdgePositions;
        Rlgl.CheckRenderBatchLimit(shape.EdgeCount);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < points.Length; i += 3)
        {
            Rlgl.Vertex3f(points[i], points[i + 1], points[i + 2]);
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
        private float[] _edgePositions = [];
        private ShapeRenderer[] _occluderSources = [];
        private Matrix4x4[] _occluderModels = [];
        private int _occluderCount;
        private byte[] _edgeColors = [];
        private int _vertexCount;
        private int _indexCount;

        public int Version { get; private set; }

        public ReadOnlySpan<float> Positions => _positions.AsSpan(0, _vertexCount * 3);

        public ReadOnlySpan<byte> Colors => _colors.AsSpan(0, _vertexCount * 4);

        public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

        /// <summary>A box's outline in window space, two points per edge, three floats each.</summary>
        public ReadOnlySpan<float> EdgePositions => _edgePositions.AsSpan(0, EdgeCount * 3);

        /// <summary>The outline's colour, four bytes for each point.</summary>
        public ReadOnlySpan<byte> EdgeColors => _edgeColors.AsSpan(0, EdgeCount * 4);

        public Rgba EdgeColor { get; private set; }

        /// <summary>Points of the outline: two per edge.</summary>
        public int EdgeCount { get; private set; }

        public int LastFrame { get; set; }

        public bool Matches(in ShapeDraw draw, int segments, in CameraView view) =>
            Version > 0 && draw.Shape == _shape && draw.Unlit == _unlit && draw.Outline == _outline && segments == _segments
            && draw.Color == _color && draw.Model.Equals(_model) && view == _view && OccludersStayed();

        /// <summary>Keeps the boxes that hid some of the triangles, and where they stood, from those offered.</summary>
        public void SetOccluders(ReadOnlySpan<ShapeRenderer> sources, ReadOnlySpan<Matrix4x4> models, uint used)
        {
            _occluderCount = 0;
            for (int i = 0; i < sources.Length; i++)
            {
                if ((used & (1u << i)) == 0)
                {
                    continue;
                }

                if (_occluderCount == _occluderSources.Length)
                {
                    Array.Resize(ref _occluderSources, Math.Max(2, _occluderCount * 2));
                    Array.Resize(ref _occluderModels, _occluderSources.Length);
                }

                _occluderSources[_occluderCount] = sources[i];
                _occluderModels[_occluderCount] = models[i];
                _occluderCount++;
            }

            Array.Clear(_occluderSources, _occluderCount, _occluderSources.Length - _occluderCount);
        }

        /// <summary>False once a box that hid some triangles has moved, gone, or turned see-through: they must show again.</summary>
        private bool OccludersStayed()
        {
            for (int i = 0; i < _occluderCount; i++)
            {
                if (!SceneDrawList.IsDrawnAsOpaqueBox(_occluderSources[i], _occluderModels[i]))
                {
                    return false;
                }
            }

            return true;
        }

        public void Set(in ShapeDraw draw, int segments, in CameraView view, ReadOnlySpan<WindowVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> edges, Rgba edgeColor)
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

            if (_edgeColors.Length < edges.Length * 4)
            {
                _edgePositions = new float[edges.Length * 3];
                _edgeColors = new byte[edges.Length * 4];
            }

            indices.CopyTo(_indices);
            MemoryMarshal.Cast<Vector3, float>(edges).CopyTo(_edgePositions);
            EdgeCount = edges.Length;
            EdgeColor = edgeColor;
            for (int i = 0; i < edges.Length; i++)
            {
                _edgeColors[(i * 4) + 0] = edgeColor.R;
                _edgeColors[(i * 4) + 1] = edgeColor.G;
                _edgeColors[(i * 4) + 2] = edgeColor.B;
                _edgeColors[(i * 4) + 3] = edgeColor.A;
            }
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
