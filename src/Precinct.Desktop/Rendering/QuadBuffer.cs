using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Precinct.Engine.Rendering;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// The world's and the interface's quads, written straight into vertex arrays of our own and drawn with raylib's
/// default shader in one upload and one draw call per run of a texture. Going through rlgl's immediate calls cost
/// nine native calls a quad, as much as a whole raylib sprite call; this costs a few stores. Flushed when full and
/// whenever something else must draw in between (text, a clip, another target), so the order stays the engine's.
/// A camera view's quads are queued in world units as they come and its world-to-pixel mapping goes into the
/// shader's matrix, one per run, so the corners are copied rather than projected one by one.
/// </summary>
internal sealed unsafe class QuadBuffer : IQuadSink, IDisposable
{
    /// <summary>Quads per upload; four vertices each keeps every index within 16 bits, as rlgl draws them.</summary>
    public const int Capacity = 8192;

    private readonly float[] _positions = new float[Capacity * 4 * 2];
    private readonly float[] _texcoords = new float[Capacity * 4 * 2];
    private readonly uint[] _colors = new uint[Capacity * 4]; // RGBA bytes, one word a vertex
    private readonly uint[] _runTexture = new uint[Capacity];
    private readonly int[] _runFirst = new int[Capacity];
    private readonly Mapping[] _runMapping = new Mapping[Capacity];
    private readonly int[] _runMappingSerial = new int[Capacity];
    private Mapping _mapping = Mapping.Pixels;
    private int _mappingSerial; // changes with the mapping, so a quad checks its run with one compare
    private int _runs;
    private int _count;
    private uint _vao, _vboPositions, _vboTexcoords, _vboColors, _ebo;

    public int Count => _count;

    /// <summary>
    /// How the points of the quads queued from now on reach target pixels (y down): pixel = ((x - left) * sx,
    /// (top - y) * sy). <see cref="Mapping.Pixels"/> takes them as pixels already.
    /// </summary>
    public void MapFrom(in Mapping mapping)
    {
        if (mapping == _mapping) return;
        _mapping = mapping;
        _mappingSerial++;
    }

    /// <summary>A world-to-pixel mapping of a view; equal mappings share a run.</summary>
    public readonly record struct Mapping(float Left, float Top, float ScaleX, float ScaleY)
    {
        public static readonly Mapping Pixels = new(0, 0, 1, -1);

        // Applied before the target's own matrix: a translation by the view's corner, then the scale with y turned.
        public Matrix4x4 Before(Matrix4x4 target) =>
            this == Pixels ? target : Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixTranslate(-Left, -Top, 0), Raymath.MatrixScale(ScaleX, -ScaleY, 1)), target);
    }

    /// <summary>Queues a quad; <paramref name="rgba"/> is the colour's bytes, red lowest.</summary>
    public void Add(uint texture, uint rgba, in UvRect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        if (_count == Capacity) Flush();
        var count = _count;
        if (_runs == 0 || _runTexture[_runs - 1] != texture || _runMappingSerial[_runs - 1] != _mappingSerial) StartRun(texture, count);
        // count < Capacity holds here, so every write below is inside the arrays.
        ref var p = ref Unsafe.As<float, Vector2>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_positions), count * 8));
        p = p0;
        Unsafe.Add(ref p, 1) = p1;
        Unsafe.Add(ref p, 2) = p2;
        Unsafe.Add(ref p, 3) = p3;
        // v = 0 is the top row of the picture: P0 (bottom-left) takes V1, P3 (top-left) takes V0.
        ref var t = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_texcoords), count * 8);
        t = uv.U0; Unsafe.Add(ref t, 1) = uv.V1; Unsafe.Add(ref t, 2) = uv.U1; Unsafe.Add(ref t, 3) = uv.V1;
        Unsafe.Add(ref t, 4) = uv.U1; Unsafe.Add(ref t, 5) = uv.V0; Unsafe.Add(ref t, 6) = uv.U0; Unsafe.Add(ref t, 7) = uv.V0;
        ref var c = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_colors), count * 4);
        c = rgba; Unsafe.Add(ref c, 1) = rgba; Unsafe.Add(ref c, 2) = rgba; Unsafe.Add(ref c, 3) = rgba;
        _count = count + 1;
    }

    private void StartRun(uint texture, int first)
    {
        _runTexture[_runs] = texture;
        _runFirst[_runs] = first;
        _runMapping[_runs] = _mapping;
        _runMappingSerial[_runs] = _mappingSerial;
        _runs++;
    }

    /// <summary>One triangle with texture coordinates of its own, as a quad whose last corner repeats its third.</summary>
    public void AddTriangle(uint texture, uint rgba, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 t0, Vector2 t1, Vector2 t2)
    {
        if (_count == Capacity) Flush();
        if (_runs == 0 || _runTexture[_runs - 1] != texture || _runMappingSerial[_runs - 1] != _mappingSerial) StartRun(texture, _count);
        var p = _positions.AsSpan(_count * 8, 8);
        p[0] = p0.X; p[1] = p0.Y; p[2] = p1.X; p[3] = p1.Y;
        p[4] = p2.X; p[5] = p2.Y; p[6] = p2.X; p[7] = p2.Y;
        var t = _texcoords.AsSpan(_count * 8, 8);
        t[0] = t0.X; t[1] = t0.Y; t[2] = t1.X; t[3] = t1.Y;
        t[4] = t2.X; t[5] = t2.Y; t[6] = t2.X; t[7] = t2.Y;
        _colors.AsSpan(_count * 4, 4).Fill(rgba);
        _count++;
    }

    /// <summary>Draws what is queued with the current projection: rlgl's own queue first, which came before.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_count == 0) return;
        EnsureBuffers();
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var target = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);

        Rlgl.EnableVertexArray(_vao);
        fixed (float* positions = _positions) Rlgl.UpdateVertexBuffer(_vboPositions, positions, _count * 8 * sizeof(float), 0);
        fixed (float* texcoords = _texcoords) Rlgl.UpdateVertexBuffer(_vboTexcoords, texcoords, _count * 8 * sizeof(float), 0);
        fixed (uint* colors = _colors) Rlgl.UpdateVertexBuffer(_vboColors, colors, _count * 4 * sizeof(uint), 0);
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < _runs; i++)
        {
            if (i == 0 || _runMappingSerial[i] != _runMappingSerial[i - 1])
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], _runMapping[i].Before(target));
            var first = _runFirst[i];
            var end = i + 1 < _runs ? _runFirst[i + 1] : _count;
            Rlgl.EnableTexture(_runTexture[i]);
            Rlgl.DrawVertexArrayElements(first * 6, (end - first) * 6, null);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _count = 0;
        _runs = 0;
    }

    private void EnsureBuffers()
    {
        if (_vao != 0) return;
        var locs = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* positions = _positions) _vboPositions = Rlgl.LoadVertexBuffer(positions, _positions.Length * sizeof(float), true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, Rlgl.FLOAT, false);
        fixed (float* texcoords = _texcoords) _vboTexcoords = Rlgl.LoadVertexBuffer(texcoords, _texcoords.Length * sizeof(float), true);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false);
        fixed (uint* colors = _colors) _vboColors = Rlgl.LoadVertexBuffer(colors, _colors.Length * sizeof(uint), true);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true);
        // Two triangles a quad, the same for every upload.
        var indices = new ushort[Capacity * 6];
        for (var q = 0; q < Capacity; q++)
        {
            var i = q * 6;
            var k = (ushort)(q * 4);
            indices[i] = k; indices[i + 1] = (ushort)(k + 1); indices[i + 2] = (ushort)(k + 2);
            indices[i + 3] = k; indices[i + 4] = (ushort)(k + 2); indices[i + 5] = (ushort)(k + 3);
        }
        fixed (ushort* data = indices) _ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int components, int type, bool normalized)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Drops what is queued without drawing it (the window is going).</summary>
    public void Dispose()
    {
        _count = 0;
        _runs = 0;
        if (_vao == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vboPositions);
        Rlgl.UnloadVertexBuffer(_vboTexcoords);
        Rlgl.UnloadVertexBuffer(_vboColors);
        Rlgl.UnloadVertexBuffer(_ebo);
        _vao = 0;
    }
}
