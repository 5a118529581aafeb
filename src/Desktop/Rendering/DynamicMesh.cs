using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// One vertex buffer on the graphics card, refilled every frame with coloured triangles and drawn in a
/// single call: positions and colours are written straight into the buffer's own memory and uploaded at once.
/// </summary>
public sealed unsafe class DynamicMesh : IDisposable
{
    private Mesh _mesh;
    private int _capacity;
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Appends vertices (three floats of position, four bytes of colour each).</summary>
    public void Append(ReadOnlySpan<float> positions, ReadOnlySpan<byte> colors)
    {
        int n = positions.Length / 3;
        Reserve(_count + n);
        positions.CopyTo(new Span<float>(_mesh.Vertices + (_count * 3), n * 3));
        colors.CopyTo(new Span<byte>(_mesh.Colors + (_count * 4), n * 4));
        _count += n;
    }

    /// <summary>Uploads what was appended since <see cref="Clear"/> and draws it with <paramref name="material"/>.</summary>
    public void Draw(Material material)
    {
        if (_count == 0)
        {
            return;
        }

        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 4, 0);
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
            // Keep what was appended this frame.
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, (long)capacity * 3 * sizeof(float), (long)_count * 3 * sizeof(float));
            Buffer.MemoryCopy(old.Colors, mesh.Colors, capacity * 4L, _count * 4L);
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
