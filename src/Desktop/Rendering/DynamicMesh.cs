using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Vertex and index buffers on the graphics card, filled with coloured, indexed triangles and drawn in
/// one call per buffer (a buffer holds up to 65,536 vertices, as its indices are 16 bits; more pieces
/// open further buffers). Each frame the same pieces are appended in order; pieces that are the very
/// same objects at the same version as in the previous frame, in the same place, are neither copied
/// nor uploaded again, so a still board costs only the draw calls. A buffer of lines holds two indices
/// per line instead of three per triangle.
/// </summary>
public sealed unsafe class DynamicMesh(bool lines = false) : IDisposable
{
    /// <summary>Most vertices in one buffer: every index fits in 16 bits.</summary>
    public const int MaxVerticesPerBuffer = ushort.MaxValue + 1;

    private readonly List<Chunk> _chunks = [];
    private List<(object Piece, int Version)> _previous = [];
    private List<(object Piece, int Version)> _current = [];
    private int _chunk;

    /// <summary>True once a piece of this frame differs from the previous frame's at its place: everything after it is written anew.</summary>
    private bool _changed;

    /// <summary>Vertices appended this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Indices appended this frame (three per triangle, two per line).</summary>
    public int IndexCount { get; private set; }

    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a new frame's list of pieces.</summary>
    public void Clear()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        foreach (var chunk in _chunks)
        {
            chunk.Restart();
        }

        _chunk = 0;
        _changed = false;
        Count = 0;
        IndexCount = 0;
    }

    /// <summary>
    /// Appends a piece: three floats of position and four bytes of colour per vertex, and its triangles as
    /// indices into its own vertices. <paramref name="piece"/> and <paramref name="version"/> identify its
    /// contents: the same object at the same version again means the same vertices and triangles.
    /// </summary>
    public void Append(object piece, int version, ReadOnlySpan<float> positions, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices)
    {
        int n = positions.Length / 3;
        if (n > MaxVerticesPerBuffer)
        {
            throw new ArgumentException($"A piece of {n} vertices does not fit in one buffer.", nameof(positions));
        }

        if (_chunks.Count == 0)
        {
            _chunks.Add(new Chunk(lines));
        }

        if (_chunks[_chunk].Vertices + n > MaxVerticesPerBuffer)
        {
            _chunk++;
            if (_chunk == _chunks.Count)
            {
                _chunks.Add(new Chunk(lines));
            }
        }

        int index = _current.Count;
        _current.Add((piece, version));
        _changed |= index >= _previous.Count || !ReferenceEquals(_previous[index].Piece, piece) || _previous[index].Version != version;
        _chunks[_chunk].Append(positions, colors, indices, write: _changed);
        Count += n;
        IndexCount += indices.Length;
    }

    /// <summary>Uploads what changed since the previous frame and draws every triangle of this frame with <paramref name="material"/>.</summary>
    public void Draw(Material material)
    {
        DrawCalls = 0;
        for (int i = 0; i <= _chunk && i < _chunks.Count; i++)
        {
            if (_chunks[i].Draw(material))
            {
                DrawCalls++;
            }
        }
    }

    public void Dispose()
    {
        foreach (var chunk in _chunks)
        {
            chunk.Dispose();
        }

        _chunks.Clear();
        _previous.Clear();
        _current.Clear();
    }

    /// <summary>One pair of buffers: the vertices, with a copy kept here, and the indices.</summary>
    private sealed class Chunk(bool lines) : IDisposable
    {
        private Mesh _mesh;
        private int _vertexCapacity;
        private int _indexCapacity;

        /// <summary>Where the first vertex and index written this frame start; −1 when none was.</summary>
        private int _vertexFrom = -1;
        private int _indexFrom = -1;

        public int Vertices { get; private set; }

        public int Indices { get; private set; }

        public void Restart()
        {
            Vertices = 0;
            Indices = 0;
            _vertexFrom = -1;
            _indexFrom = -1;
        }

        public void Append(ReadOnlySpan<float> positions, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices, bool write)
        {
            int n = positions.Length / 3;
            if (write)
            {
                Reserve(Vertices + n, Indices + indices.Length);
                if (_vertexFrom < 0)
                {
                    (_vertexFrom, _indexFrom) = (Vertices, Indices);
                }

                positions.CopyTo(new Span<float>(_mesh.Vertices + (Vertices * 3), n * 3));
                colors.CopyTo(new Span<byte>(_mesh.Colors + (Vertices * 4), n * 4));
                var to = new Span<ushort>(_mesh.Indices + Indices, indices.Length);
                for (int i = 0; i < indices.Length; i++)
                {
                    to[i] = (ushort)(indices[i] + Vertices);
                }
            }

            Vertices += n;
            Indices += indices.Length;
        }

        /// <summary>Uploads what was written this frame and draws; false when the buffer is empty this frame.</summary>
        public bool Draw(Material material)
        {
            if (_vertexFrom >= 0)
            {
                int n = Vertices - _vertexFrom;
                Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices + (_vertexFrom * 3), n * 3 * sizeof(float), _vertexFrom * 3 * sizeof(float));
                Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors + (_vertexFrom * 4), n * 4, _vertexFrom * 4);
                int m = Indices - _indexFrom;
                Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices + _indexFrom, m * sizeof(ushort), _indexFrom * sizeof(ushort));
                _vertexFrom = -1;
                _indexFrom = -1;
            }

            if (Indices == 0)
            {
                return false;
            }

            if (lines)
            {
                FlatColorShader.DrawLines(_mesh, Indices, material);
                return true;
            }

            _mesh.VertexCount = Vertices;
            _mesh.TriangleCount = Indices / 3;
            Raylib.DrawMesh(_mesh, material, Matrix4x4.Identity);
            return true;
        }

        public void Dispose()
        {
            if (_vertexCapacity > 0)
            {
                _mesh.VertexCount = _vertexCapacity;
                _mesh.TriangleCount = _indexCapacity / 3;
                Raylib.UnloadMesh(_mesh);
                _mesh = default;
                _vertexCapacity = 0;
                _indexCapacity = 0;
            }
        }

        private void Reserve(int vertices, int indices)
        {
            if (vertices <= _vertexCapacity && indices <= _indexCapacity)
            {
                return;
            }

            int vertexCapacity = Math.Min(MaxVerticesPerBuffer, Math.Max(vertices, Math.Max(4096, _vertexCapacity * 2)));
            int indexCapacity = Math.Max(indices, Math.Max(6144, _indexCapacity * 2));
            indexCapacity += (3 - (indexCapacity % 3)) % 3;
            var old = _mesh;
            var mesh = new Mesh
            {
                VertexCount = vertexCapacity,
                TriangleCount = indexCapacity / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * sizeof(ushort))),
            };
            if (_vertexCapacity > 0)
            {
                // Keep what is already in place; the new buffers are uploaded whole below.
                Buffer.MemoryCopy(old.Vertices, mesh.Vertices, (long)vertexCapacity * 3 * sizeof(float), (long)Vertices * 3 * sizeof(float));
                Buffer.MemoryCopy(old.Colors, mesh.Colors, vertexCapacity * 4L, Vertices * 4L);
                Buffer.MemoryCopy(old.Indices, mesh.Indices, indexCapacity * (long)sizeof(ushort), Indices * (long)sizeof(ushort));
            }

            Raylib.UploadMesh(ref mesh, true);
            if (_vertexCapacity > 0)
            {
                old.VertexCount = _vertexCapacity;
                old.TriangleCount = _indexCapacity / 3;
                Raylib.UnloadMesh(old);
            }

            _mesh = mesh;
            _vertexCapacity = vertexCapacity;
            _indexCapacity = indexCapacity;
        }
    }
}
