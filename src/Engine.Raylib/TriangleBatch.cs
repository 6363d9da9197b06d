using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The world pass's own batch: textured, coloured triangles (and quads of four shared corners) written
/// straight into preallocated vertex and index arrays, already in world coordinates, and drawn with raylib's default shader in one call per
/// run of the same texture. raylib's immediate mode costs several native calls per vertex and a matrix
/// product for each under a pushed matrix; here a vertex is a plain store and the camera's matrix is
/// applied on the graphics card. Whatever else draws (text, the liquid's shader, the canvases) first
/// calls <see cref="Flush"/>, so the order of drawing stays the order of the calls.
/// </summary>
/// <remarks>
/// Each flush goes to the next of a ring of vertex buffers, so a buffer is never rewritten while a draw
/// of the same frame may still read it (a driver would wait for that draw to finish first).
/// </remarks>
internal sealed unsafe class TriangleBatch : IDisposable
{
    /// <summary>Vertices one flush holds at most; a longer run of one texture is drawn in several calls.</summary>
    public const int Capacity = 1 << 14;

    /// <summary>Indices one flush holds at most: a quad takes four vertices and six indices.</summary>
    public const int IndexCapacity = Capacity * 2;

    /// <summary>Vertex buffers in the ring: more than the flushes of a usual frame.</summary>
    public const int RingSize = 16;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Vertex* vertices;
    private readonly ushort* indices;
    private readonly uint[] vaos = new uint[RingSize];
    private readonly uint[] vbos = new uint[RingSize];
    private readonly uint[] ebos = new uint[RingSize];
    private int next;
    private int count;
    private int indexCount;
    private uint texture;
    private bool disposed;

    public TriangleBatch()
    {
        vertices = (Vertex*)NativeMemory.AlignedAlloc((nuint)(Capacity * sizeof(Vertex)), 64);
        indices = (ushort*)NativeMemory.AlignedAlloc((nuint)(IndexCapacity * sizeof(ushort)), 64);
        var locs = Rlgl.GetShaderLocsDefault();
        for (var i = 0; i < RingSize; i++)
        {
            vaos[i] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vaos[i]);
            vbos[i] = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vertex), true);
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
            ebos[i] = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Where flushes count their time, when the drawer is profiled.</summary>
    public DrawProfile? Profile { get; set; }


    /// <summary>Draw calls since the frame began.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices drawn since the frame began.</summary>
    public int Vertices { get; private set; }

    /// <summary>While set, each flush widens <see cref="Bounds"/> by the vertices it draws (a picture being made measures its extent).</summary>
    public bool TracksBounds { get; set; }

    /// <summary>The smallest and largest vertex positions flushed while <see cref="TracksBounds"/> was set.</summary>
    public (Vector2 Min, Vector2 Max) Bounds { get; set; } = (new Vector2(float.MaxValue), new Vector2(float.MinValue));

    /// <summary>Vertices written since the frame began, drawn or still pending.</summary>
    public int Written => Vertices + count;

    /// <summary>Starts a frame's count of draw calls.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        Vertices = 0;
    }

    /// <summary>Makes room for <paramref name="n"/> vertices (and up to twice as many indices) of <paramref name="textureId"/>, flushing when the texture changes or the buffer is full.</summary>
    public void Reserve(uint textureId, int n)
    {
        if (textureId != texture || count + n > Capacity || indexCount + (2 * n) > IndexCapacity)
        {
            Flush();
            texture = textureId;
        }
    }

    /// <summary>A vertex of a triangle list: it is drawn by itself (one index).</summary>
    public void Add(Vector2 p, float u, float v, RColor c)
    {
        indices[indexCount++] = (ushort)count;
        Put(p, u, v, c);
    }

    /// <summary>A triangle of the blank texture in one colour.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        Reserve(Rlgl.GetTextureIdDefault(), 3);
        Add(a, 0, 0, color);
        Add(b, 0, 0, color);
        Add(c, 0, 0, color);
    }

    /// <summary>A textured quad, corners in the order top-left, bottom-left, bottom-right, top-right: four vertices, two triangles.</summary>
    public void Quad(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor c)
    {
        Reserve(textureId, 4);
        QuadIndices();
        Put(tl, u0, v0, c);
        Put(bl, u0, v1, c);
        Put(br, u1, v1, c);
        Put(tr, u1, v0, c);
    }

    /// <summary>A quad of the blank texture in one colour, corners a, b, c, d in order round it.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Reserve(Rlgl.GetTextureIdDefault(), 4);
        QuadIndices();
        Put(a, 0, 0, color);
        Put(b, 0, 0, color);
        Put(c, 0, 0, color);
        Put(d, 0, 0, color);
    }

    private void QuadIndices()
    {
        var at = indices + indexCount;
        var v = (ushort)count;
        at[0] = v;
        at[1] = (ushort)(v + 1);
        at[2] = (ushort)(v + 2);
        at[3] = v;
        at[4] = (ushort)(v + 2);
        at[5] = (ushort)(v + 3);
        indexCount += 6;
    }

    private void Put(Vector2 p, float u, float v, RColor c)
    {
        var at = vertices + count++;
        at->X = p.X;
        at->Y = p.Y;
        at->U = u;
        at->V = v;
        at->Color = c;
    }

    /// <summary>Draws what is pending under raylib's current matrices, after whatever raylib itself has pending.</summary>
    public void Flush()
    {
        if (count == 0)
        {
            return;
        }

        var back = Profile?.Enter(DrawSection.BatchFlush);
        if (TracksBounds)
        {
            var (min, max) = Bounds;
            for (var i = 0; i < count; i++)
            {
                var at = new Vector2(vertices[i].X, vertices[i].Y);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }

            Bounds = (min, max);
        }

        Rlgl.DrawRenderBatchActive();
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);

        // raylib's order, as its own mesh drawing does: the pushed transform, then the view, then the projection.
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        var ring = next;
        next = (next + 1) % RingSize;
        Rlgl.EnableVertexArray(vaos[ring]);
        Rlgl.UpdateVertexBuffer(vbos[ring], vertices, count * sizeof(Vertex), 0);
        Rlgl.UpdateVertexBufferElements(ebos[ring], indices, indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawCalls++;
        Vertices += count;
        count = 0;
        indexCount = 0;
        if (back is { } section)
        {
            Profile!.Enter(section);
        }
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
            Rlgl.UnloadVertexBuffer(vbos[i]);
            Rlgl.UnloadVertexBuffer(ebos[i]);
        }

        NativeMemory.AlignedFree(vertices);
        NativeMemory.AlignedFree(indices);
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X;
        public float Y;
        public float U;
        public float V;
        public RColor Color;
    }
}
