using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// One vertex buffer on the graphics card, filled with coloured triangles and drawn in a single call.
/// Each frame the same pieces are appended in order; pieces that are the very same objects as in the
/// previous frame, at the same place, are neither copied nor uploaded again, so a still board costs
/// only the draw call.
/// </summary>
public sealed unsafe class DynamicMesh : IDisposable
{
    private List<object> _previous = [];
    private List<object> _current = [];
    private Mesh _mesh;
    private int _capacity;
    private int _count;
    private int _previousCount;

    /// <summary>Where the first vertex that differs from the previous frame's starts; −1 when none does.</summary>
    private int _changedFrom = -1;

    public int Count => _count;

    /// <summary>Starts a new frame's list of pieces.</summary>
    public void Clear()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _previousCount = _count;
        _count = 0;
        _changedFrom = -1;
    }

    /// <summary>
    /// Appends a piece (three floats of position and four bytes of colour per vertex). <paramref name="piece"/>
    /// identifies its contents: the same object again means the same vertices.
    /// </summary>
    public void Append(object piece, ReadOnlySpan<float> positions, ReadOnlySpan<byte> colors)
    {
        int n = positions.Length / 3;
        int index = _current.Count;
        _current.Add(piece);
        if (_changedFrom < 0 && index < _previous.Count && ReferenceEquals(_previous[index], piece))
        {
            _count += n;
            return;
        }

        if (_changedFrom < 0)
        {
            _changedFrom = _count;
        }

        Reserve(_count + n);
        positions.CopyTo(new Span<float>(_mesh.Vertices + (_count * 3), n * 3));
        colors.CopyTo(new Span<byte>(_mesh.Colors + (_count * 4), n * 4));
        _count += n;
    }

    /// <summary>Uploads what changed since the previous frame and draws every vertex of this frame with <paramref name="material"/>.</summary>
    public void Draw(Material material)
    {
        if (_changedFrom < 0 && _count != _previousCount)
        {
            _changedFrom = _count;
        }

        if (_changedFrom >= 0 && _count > _changedFrom)
        {
            int n = _count - _changedFrom;
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices + (_changedFrom * 3), n * 3 * sizeof(float), _changedFrom * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors + (_changedFrom * 4), n * 4, _changedFrom * 4);
        }

        if (_count == 0)
        {
            return;
        }

        _mesh.VertexCount = _count;
        _mesh.TriangleCount = _count / 3;
        Raylib.DrawMesh(_mesh, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_capacity > 0)
        {
            _mesh.VertexCount = _capacity;
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
            _capacity = 0;
        }

        _previous.Clear();
        _current.Clear();
    }

    private void Reserve(int needed)
    {
        if (needed <= _capacity)
        {
            return;
        }

        int capacity = Math.Max(needed, Math.Max(4096, _capacity * 2));
        var old = _mesh;
        int oldCapacity = _capacity;
        var mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4)),
        };
        if (oldCapacity > 0)
        {
            // Keep what is already in place; the new buffer is uploaded whole below.
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, (long)capacity * 3 * sizeof(float), (long)oldCapacity * 3 * sizeof(float));
            Buffer.MemoryCopy(old.Colors, mesh.Colors, capacity * 4L, oldCapacity * 4L);
        }

        Raylib.UploadMesh(ref mesh, true);
        if (oldCapacity > 0)
        {
            old.VertexCount = oldCapacity;
            Raylib.UnloadMesh(old);
        }

        _mesh = mesh;
        _capacity = capacity;
    }
}
