using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A sprite cloud drawn as one point a copy: its packed array goes to the graphics card as it is, and the
/// shaders make of each point the quad the batch would have drawn (the same corners, the same texture
/// coordinates): the vertex stage sizes a point sprite round the quad and hands its corners over in
/// window pixels, the fragment stage maps each pixel back into the quad and drops those outside it.
/// Under a software driver this is a quarter of the vertices and no index, which is most of what moving
/// water cost. Needs GL 3.3 (points sized by the shader); elsewhere, or where a copy would need a point
/// larger than the driver draws, the drawer writes quads instead.
/// </summary>
/// <remarks>
/// GL drops a whole point whose centre lies outside the view, even though its sprite would reach in; the
/// points are therefore drawn through a viewport wider than the target by the largest point on each side,
/// with the projection narrowed to match, so that every pixel lands where it would have.
/// </remarks>
internal sealed unsafe class CloudPoints : IDisposable
{
    private const int RingSize = 4;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const uint GlProgramPointSize = 0x8642;
    private const uint GlPointSizeRange = 0x0B12;
    private const uint GlViewport = 0x0BA2;
    private const uint GlPoints = 0;

    private const string VertexSource = """
        #version 330
        in vec2 centre;
        in float halfSize;
        in vec2 trail;
        in vec4 colour;
        uniform mat4 mvp;
        uniform vec2 viewport;
        uniform vec2 widened;
        flat out vec4 pointColour;
        flat out vec2 pixelCentre;
        flat out vec4 toQuad;

        void main()
        {
            // The quad's middle and its two half sides, as the batch builds them.
            vec2 middle = centre;
            vec2 up = vec2(0.0, halfSize);
            vec2 side = vec2(halfSize, 0.0);
            float stretch = length(trail);
            if (stretch > 0.0)
            {
                vec2 along = trail / stretch;
                middle = centre - (along * (stretch * 0.5));
                up = along * (halfSize + (stretch * 0.5));
                side = vec2(-along.y, along.x) * (halfSize * 0.92);
            }

            vec4 clip = mvp * vec4(middle, 0.0, 1.0);
            vec2 upPixels = (mvp * vec4(up, 0.0, 0.0)).xy * 0.5 * viewport;
            vec2 sidePixels = (mvp * vec4(side, 0.0, 0.0)).xy * 0.5 * viewport;
            pixelCentre = ((clip.xy / clip.w) * 0.5 + 0.5) * viewport;
            gl_Position = vec4(clip.xy * widened, clip.zw);
            gl_PointSize = (2.0 * max(abs(upPixels.x) + abs(sidePixels.x), abs(upPixels.y) + abs(sidePixels.y))) + 2.0;
            mat2 inverseSides = inverse(mat2(upPixels, sidePixels));
            toQuad = vec4(inverseSides[0], inverseSides[1]);
            pointColour = colour;
        }
        """;

    private const string FragmentSource = """
        #version 330
        flat in vec4 pointColour;
        flat in vec2 pixelCentre;
        flat in vec4 toQuad;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            // How far along the quad's up and side halves this pixel lies (-1..1 inside), then the batch's
            // texture coordinates there: top left (up, minus side) is (0, 0).
            vec2 at = mat2(toQuad.xy, toQuad.zw) * (gl_FragCoord.xy - pixelCentre);
            vec4 texel = texture(texture0, vec2((at.y + 1.0) * 0.5, (1.0 - at.x) * 0.5));
            if (abs(at.x) > 1.0 || abs(at.y) > 1.0)
            {
                discard;
            }

            finalColor = texel * pointColour;
        }
        """;

    private readonly Shader shader;
    private readonly uint[] vaos = new uint[RingSize];
    private readonly uint[] vbos = new uint[RingSize];
    private readonly int[] capacities = new int[RingSize];
    private readonly int locMvp;
    private readonly int locViewport;
    private readonly int locWidened;
    private readonly int locTexture;
    private readonly int[] attributes = new int[4];
    private readonly delegate* unmanaged<uint, void> glEnable;
    private readonly delegate* unmanaged<uint, float*, void> glGetFloatv;
    private readonly delegate* unmanaged<uint, int*, void> glGetIntegerv;
    private readonly delegate* unmanaged<uint, int, int, void> glDrawArrays;
    private int next;
    private bool disposed;

    private CloudPoints(Shader shader, nint gl)
    {
        this.shader = shader;
        glEnable = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(gl, "glEnable");
        glGetFloatv = (delegate* unmanaged<uint, float*, void>)NativeLibrary.GetExport(gl, "glGetFloatv");
        glGetIntegerv = (delegate* unmanaged<uint, int*, void>)NativeLibrary.GetExport(gl, "glGetIntegerv");
        glDrawArrays = (delegate* unmanaged<uint, int, int, void>)NativeLibrary.GetExport(gl, "glDrawArrays");
        locMvp = RL.GetShaderLocation(shader, "mvp");
        locViewport = RL.GetShaderLocation(shader, "viewport");
        locWidened = RL.GetShaderLocation(shader, "widened");
        locTexture = RL.GetShaderLocation(shader, "texture0");
        attributes[0] = RL.GetShaderLocationAttrib(shader, "centre");
        attributes[1] = RL.GetShaderLocationAttrib(shader, "halfSize");
        attributes[2] = RL.GetShaderLocationAttrib(shader, "trail");
        attributes[3] = RL.GetShaderLocationAttrib(shader, "colour");
        var range = stackalloc float[2];
        glGetFloatv(GlPointSizeRange, range);
        LargestPoint = range[1];
        glEnable(GlProgramPointSize);
        for (var i = 0; i < RingSize; i++)
        {
            vaos[i] = Rlgl.LoadVertexArray();
        }
    }

    /// <summary>The largest point the driver draws, in pixels.</summary>
    public float LargestPoint { get; }

    /// <summary>The points' shaders where GL 3.3 is there and they compile, else null (the drawer writes quads).</summary>
    public static CloudPoints? TryCreate()
    {
        var version = Rlgl.GetVersion();
        if (version != GlVersion.OpenGl33 && version != GlVersion.OpenGl43)
        {
            return null;
        }

        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glEnable", out _) || !NativeLibrary.TryGetExport(gl, "glGetFloatv", out _)
            || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out _) || !NativeLibrary.TryGetExport(gl, "glDrawArrays", out _))
        {
            return null;
        }

        // raylib puts its own stage in place of one that does not compile: then the attributes are not there.
        var shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()
            || RL.GetShaderLocationAttrib(shader, "trail") < 0 || RL.GetShaderLocation(shader, "widened") < 0)
        {
            if (RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            {
                RL.UnloadShader(shader);
            }

            Log.Warning("The drops' point shaders could not be compiled; drops are drawn as quads.");
            return null;
        }

        return new CloudPoints(shader, gl);
    }

    /// <summary>
    /// Draws the copies under raylib's current matrices and blending with <paramref name="texture"/>, after
    /// whatever raylib itself has pending; <paramref name="largestPoint"/> is the widest point in pixels.
    /// </summary>
    public void Draw(ReadOnlySpan<SpriteCloud.Item> items, uint texture, float largestPoint)
    {
        if (items.IsEmpty)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var ring = next;
        next = (next + 1) % RingSize;
        var bytes = items.Length * sizeof(SpriteCloud.Item);
        Rlgl.EnableVertexArray(vaos[ring]);
        fixed (SpriteCloud.Item* data = items)
        {
            if (capacities[ring] < bytes)
            {
                // A buffer as large as the most copies yet, twice over, so that a growing pour seldom makes one anew.
                if (vbos[ring] != 0)
                {
                    Rlgl.UnloadVertexBuffer(vbos[ring]);
                }

                capacities[ring] = Math.Max(bytes * 2, 64 * 1024);
                vbos[ring] = Rlgl.LoadVertexBuffer(null, capacities[ring], true);
                Attribute(attributes[0], 2, GlFloat, false, 0);
                Attribute(attributes[1], 1, GlFloat, false, 8);
                Attribute(attributes[2], 2, GlFloat, false, 12);
                Attribute(attributes[3], 4, GlUnsignedByte, true, 20);
            }

            Rlgl.UpdateVertexBuffer(vbos[ring], data, bytes, 0);
        }

        var viewport = stackalloc int[4];
        glGetIntegerv(GlViewport, viewport);
        var (x, y, w, h) = (viewport[0], viewport[1], viewport[2], viewport[3]);
        var margin = (int)MathF.Ceiling(largestPoint * 0.5f) + 2;

        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locMvp, mvp);
        var size = new Vector2(w, h);
        Rlgl.SetUniform(locViewport, &size, (int)ShaderUniformDataType.Vec2, 1);
        var widened = new Vector2(w / (float)(w + (2 * margin)), h / (float)(h + (2 * margin)));
        Rlgl.SetUniform(locWidened, &widened, (int)ShaderUniformDataType.Vec2, 1);
        var slot = 0;
        Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.Viewport(x - margin, y - margin, w + (2 * margin), h + (2 * margin));
        glDrawArrays(GlPoints, 0, items.Length);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (var i = 0; i < RingSize; i++)
        {
            Rlgl.UnloadVertexArray(vaos[i]);
            if (vbos[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(vbos[i]);
            }
        }

        RL.UnloadShader(shader);
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, sizeof(SpriteCloud.Item), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}
