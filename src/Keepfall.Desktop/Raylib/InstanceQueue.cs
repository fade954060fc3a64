using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Keepfall.Desktop.Raylib;

/// <summary>The shader programs a queued draw can use, in the order <see cref="InstanceQueue.Execute"/> is given them.</summary>
internal enum DrawProgram { Lit, LitDither, Sprite, Impostor }

/// <summary>How one queued draw blends; everything else it needs travels with its instances.</summary>
internal readonly record struct DrawState(DrawProgram Program, BlendMode Blend, bool DepthWrite, bool Cull)
{
    public static readonly DrawState Lit = new(DrawProgram.Lit, BlendMode.Alpha, true, true);
    public static readonly DrawState LitDither = new(DrawProgram.LitDither, BlendMode.Alpha, true, true);
    // cut out, not blended: far soldiers stand in any order
    public static readonly DrawState Impostor = new(DrawProgram.Impostor, BlendMode.Alpha, true, false);
    public static DrawState SpriteState(BlendMode blend) => new(DrawProgram.Sprite, blend, false, false);
}

/// <summary>A shader program and where its instance matrix attribute sits.</summary>
internal readonly record struct InstancedProgram(Shader Shader, int InstanceLoc);

/// <summary>
/// Instanced draws of one camera pass. All their instance matrices go into one buffer, uploaded once, and each
/// draw reads its own stretch of it: one call per mesh and material, without a buffer made and freed per call
/// (which is what costs most per draw on a software rasteriser).
/// </summary>
internal sealed class InstanceQueue
{
    const int GlFloat = 0x1406;

    struct Command
    {
        public RlMesh Mesh;
        public int Triangles, Start, Count;
        public DrawState State;
        public RenderStage Stage;
    }

    readonly List<Command> _commands = new();
    Matrix4x4[] _data = new Matrix4x4[1024];
    int _used;

    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }
    public int Triangles { get; private set; }

    public void Add(RlMesh mesh, int triangles, DrawState state, ReadOnlySpan<Matrix4x4> instances, RenderStage stage)
    {
        if (instances.Length == 0) return;
        if (_used + instances.Length > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _used + instances.Length));
        instances.CopyTo(_data.AsSpan(_used));
        _commands.Add(new Command { Mesh = mesh, Triangles = triangles, Start = _used, Count = instances.Length, State = state, Stage = stage });
        _used += instances.Length;
    }

    /// <summary>
    /// Draws everything queued, in order, with the camera's view-projection (GL layout), the programs indexed by
    /// <see cref="DrawProgram"/> and <paramref name="texture"/> bound for those that sample one; leaves alpha
    /// blending, depth writes and culling on. With a <paramref name="profile"/>, each draw's time goes to its stage.
    /// </summary>
    public unsafe void Execute(InstancedProgram[] programs, Matrix4x4 viewProjGl, uint texture, RenderProfile? profile)
    {
        if (_commands.Count == 0) return;
        profile?.Mark(RenderStage.Prepare);
        uint vbo;
        fixed (Matrix4x4* p = _data) vbo = Rlgl.LoadVertexBuffer(p, _used * sizeof(Matrix4x4), true);

        int ready = 0;
        for (int ci = 0; ci < _commands.Count; ci++)
        {
            Command c = _commands[ci];
            DrawState s = c.State;
            InstancedProgram program = programs[(int)s.Program];
            int loc = program.InstanceLoc;
            if (loc < 0) continue;
            // Blend changes flush the 2-D batch, which unbinds programs: set them before the program.
            Rlgl.SetBlendMode(s.Blend);
            if (s.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            if (s.Cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            Shader shader = program.Shader;
            Rlgl.EnableShader(shader.Id);
            if ((ready & (1 << (int)s.Program)) == 0)
            {
                Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjGl);
                ready |= 1 << (int)s.Program;
            }
            if (s.Program == DrawProgram.Impostor)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
            }

            if (!Rlgl.EnableVertexArray(c.Mesh.VaoId)) continue;
            Rlgl.EnableVertexBuffer(vbo);
            for (uint i = 0; i < 4; i++)
            {
                uint a = (uint)loc + i;
                Rlgl.EnableVertexAttribute(a);
                Rlgl.SetVertexAttribute(a, 4, GlFloat, false, sizeof(Matrix4x4), c.Start * sizeof(Matrix4x4) + (int)i * 16);
                Rlgl.SetVertexAttributeDivisor(a, 1);
            }
            Rlgl.EnableVertexBufferElement(c.Mesh.VboId[RlMesh.VboIdIndexIndices]);
            Rlgl.DrawVertexArrayElementsInstanced(0, c.Triangles * 3, null, c.Count);
            // Leave the mesh's vertex array as it was: this buffer is gone after the pass.
            for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)loc + i);
            Rlgl.DisableVertexArray();
            // waiting for the driver after each draw would cost more than the draws: book runs of one stage
            if (profile != null && (ci + 1 == _commands.Count || _commands[ci + 1].Stage != c.Stage)) profile.Mark(c.Stage);
            DrawCalls++;
            Instances += c.Count;
            Triangles += c.Count * c.Triangles;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _commands.Clear();
        _used = 0;
    }

    public void ResetStats() => DrawCalls = Instances = Triangles = 0;
}
