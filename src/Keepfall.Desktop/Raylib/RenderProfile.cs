using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// The stages a frame's drawing is broken down into: preparing (gathering, culling, far-form choice), the minimap's
/// whole pass, the main view's near soldiers, far soldiers, everything else solid, sky, effects (shadows, pools of
/// light, particles, see-through meshes), the interface, and the buffer swap.
/// </summary>
public enum RenderStage { Prepare, Minimap, Soldiers, Impostors, Scenery, Sky, Effects, Interface, Swap }

/// <summary>
/// Where a frame's drawing time goes: the renderer waits for the graphics driver to finish at each stage's end
/// and adds the time since the last mark to that stage. Waiting costs the overlap of CPU and rasteriser, so
/// frames profiled are slower than frames measured without it; it is for the shares, not the total.
/// </summary>
public sealed class RenderProfile
{
    readonly long[] _ticks = new long[Enum.GetValues<RenderStage>().Length];
    readonly long[] _cpu = new long[Enum.GetValues<RenderStage>().Length];
    readonly long[] _fragments = new long[Enum.GetValues<RenderStage>().Length];
    readonly long[] _vertices = new long[Enum.GetValues<RenderStage>().Length];
    readonly long[] _bytes = new long[Enum.GetValues<RenderStage>().Length];
    long _lastBytes;
    readonly uint[] _queries = new uint[2];
    bool _counting;
    long _last, _lastCpu;
    bool _canFinish = true;
    static unsafe delegate* unmanaged<void> _finish;
    static bool _looked;

    public int Frames { get; private set; }

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_cpu);
        Array.Clear(_fragments);
        Array.Clear(_vertices);
        Array.Clear(_bytes);
        Frames = 0;
    }

    internal void BeginFrame()
    {
        Finish();
        StartCounting();
        _last = Stopwatch.GetTimestamp();
        _lastCpu = ThreadCpuNanoseconds();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void EndFrame()
    {
        if (_counting) unsafe
        {
            _endQuery(FragmentInvocations);
            _endQuery(VertexInvocations);
            _counting = false;
        }
        Frames++;
    }

    /// <summary>Waits for the driver, then books the time since the last mark to <paramref name="stage"/>.</summary>
    internal void Mark(RenderStage stage)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)stage] += now - _last;
        _last = now;
        long cpu = ThreadCpuNanoseconds();
        _cpu[(int)stage] += cpu - _lastCpu;
        _lastCpu = cpu;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)stage] += bytes - _lastBytes;
        _lastBytes = bytes;
        if (_counting) unsafe
        {
            _endQuery(FragmentInvocations);
            _endQuery(VertexInvocations);
            ulong f, v;
            _getResult(_queries[0], QueryResult, &f);
            _getResult(_queries[1], QueryResult, &v);
            _fragments[(int)stage] += (long)f;
            _vertices[(int)stage] += (long)v;
            _beginQuery(FragmentInvocations, _queries[0]);
            _beginQuery(VertexInvocations, _queries[1]);
        }
    }

    /// <summary>Fragments shaded per frame in <paramref name="stage"/> (a count the machine's load does not change); 0 where the driver cannot count.</summary>
    public long Fragments(RenderStage stage) => Frames == 0 ? 0 : _fragments[(int)stage] / Frames;

    /// <summary>Bytes allocated per frame in <paramref name="stage"/> (the profile itself allocates nothing).</summary>
    public long Bytes(RenderStage stage) => Frames == 0 ? 0 : _bytes[(int)stage] / Frames;

    /// <summary>Vertices shaded per frame in <paramref name="stage"/>.</summary>
    public long Vertices(RenderStage stage) => Frames == 0 ? 0 : _vertices[(int)stage] / Frames;

    const int VertexInvocations = 0x82F0, FragmentInvocations = 0x82F4, QueryResult = 0x8866;
    static unsafe delegate* unmanaged<int, uint*, void> _genQueries;
    static unsafe delegate* unmanaged<int, uint, void> _beginQuery;
    static unsafe delegate* unmanaged<int, void> _endQuery;
    static unsafe delegate* unmanaged<uint, int, ulong*, void> _getResult;
    static IntPtr _gl;

    // Shader invocation counters, where the driver has them (pipeline statistics).
    unsafe void StartCounting()
    {
        if (_queries[0] == 0)
        {
            if (_gl == IntPtr.Zero || !NativeLibrary.TryGetExport(_gl, "glXGetProcAddressARB", out IntPtr gpa)) return;
            var get = (delegate* unmanaged<byte*, IntPtr>)gpa;
            IntPtr Proc(string name)
            {
                byte[] b = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = b) return get(p);
            }
            IntPtr gen = Proc("glGenQueries"), begin = Proc("glBeginQuery"), end = Proc("glEndQuery"), res = Proc("glGetQueryObjectui64v");
            if (gen == IntPtr.Zero || begin == IntPtr.Zero || end == IntPtr.Zero || res == IntPtr.Zero) return;
            _genQueries = (delegate* unmanaged<int, uint*, void>)gen;
            _beginQuery = (delegate* unmanaged<int, uint, void>)begin;
            _endQuery = (delegate* unmanaged<int, void>)end;
            _getResult = (delegate* unmanaged<uint, int, ulong*, void>)res;
            fixed (uint* q = _queries) _genQueries(2, q);
        }
        if (_queries[0] == 0) return;
        _beginQuery(FragmentInvocations, _queries[0]);
        _beginQuery(VertexInvocations, _queries[1]);
        _counting = true;
    }

    /// <summary>Milliseconds per frame spent in <paramref name="stage"/>.</summary>
    public double Milliseconds(RenderStage stage) =>
        Frames == 0 ? 0 : _ticks[(int)stage] * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>
    /// Of that, milliseconds per frame the drawing thread itself was busy (the rest is waiting for the rasteriser's
    /// threads); 0 where the system does not tell.
    /// </summary>
    public double ThreadMilliseconds(RenderStage stage) => Frames == 0 ? 0 : _cpu[(int)stage] / 1e6 / Frames;

    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    static bool _noThreadClock = !OperatingSystem.IsLinux();

    static long ThreadCpuNanoseconds()
    {
        if (_noThreadClock) return 0;
        try
        {
            const int ThreadCpuTime = 3;
            return ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noThreadClock = true;
            return 0;
        }
    }

    unsafe void Finish()
    {
        if (!_canFinish) return;
        if (!_looked)
        {
            _looked = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out IntPtr h) && NativeLibrary.TryGetExport(h, "glFinish", out IntPtr f))
            {
                _gl = h;
                _finish = (delegate* unmanaged<void>)f;
            }
        }
        if (_finish == null) { _canFinish = false; return; }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _finish();
    }
}
