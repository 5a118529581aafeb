using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The shader the scene is drawn with: each vertex's own colour, nothing else. The window library's
/// default shader gives the same colours (it multiplies them by a white texture and a white tint) but
/// reads texture coordinates and a texture on the way, which a software renderer pays for on every
/// triangle. Also draws a buffer of lines with it, which the window library can only send through its
/// per-frame batch.
/// </summary>
public static unsafe class FlatColorShader
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private const uint GlLines = 0x0001;
    private const uint GlUnsignedShort = 0x1403;

    private static delegate* unmanaged<uint, int, uint, nint, void> _drawElements;
    private static bool _looked;

    /// <summary>
    /// The default material with this shader in place of the default one (the default shader if it does
    /// not build); the window library's unloading of the material frees the shader with it.
    /// </summary>
    public static Material LoadMaterial()
    {
        var material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            material.Shader = shader;
        }

        return material;
    }

    /// <summary>True when lines can be drawn from a buffer (the graphics library's draw call was found).</summary>
    public static bool CanDrawLines
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                foreach (var name in (string[])["libGL.so.1", "libGL.so", "opengl32.dll"])
                {
                    if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glDrawElements", out var address))
                    {
                        _drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)address;
                        break;
                    }
                }
            }

            return _drawElements != null;
        }
    }

    /// <summary>
    /// Draws <paramref name="indexCount"/> indices of <paramref name="mesh"/>'s index buffer as lines, two
    /// per line, with the material's shader and the window's current 3D camera, as the window library's
    /// own mesh drawing would set them up.
    /// </summary>
    public static void DrawLines(Mesh mesh, int indexCount, Material material)
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        int mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (mvp >= 0)
        {
            Rlgl.SetUniformMatrix(mvp, LibraryMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        }

        // The default shader, if it stands in, samples a texture: the white one, as in the library's own lines.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(mesh.VaoId);
        _drawElements(GlLines, indexCount, GlUnsignedShort, 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The window library's own matrix product, term by term in its order, so that the lines are placed
    /// by exactly the same numbers as the triangles (its matrices are stored transposed against ours).
    /// </summary>
    public static Matrix4x4 LibraryMultiply(Matrix4x4 left, Matrix4x4 right)
    {
        float* l = (float*)&left;
        float* r = (float*)&right;
        Matrix4x4 result;
        float* o = (float*)&result;
        for (int a = 0; a < 4; a++)
        {
            for (int b = 0; b < 4; b++)
            {
                // The library's element k sits at position (k % 4) * 4 + k / 4 of ours.
                float sum = l[At(4 * a)] * r[At(b)];
                sum += l[At((4 * a) + 1)] * r[At(4 + b)];
                sum += l[At((4 * a) + 2)] * r[At(8 + b)];
                sum += l[At((4 * a) + 3)] * r[At(12 + b)];
                o[At((4 * a) + b)] = sum;
            }
        }

        return result;

        static int At(int k) => ((k % 4) * 4) + (k / 4);
    }
}
