using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keepfall.Net.Transport;
using LiteNetLib;

namespace Keepfall.Net.Bench;

/// <summary>A simulated device a <see cref="DeviceLoop"/> services.</summary>
interface ILoopDevice
{
    NetClient Client { get; }
    void Step(double now);
    /// <summary>When it has something of its own to do next (a call to make, a start); MaxValue for nothing.</summary>
    double NextDue { get; }
}

/// <summary>
/// One thread servicing many simulated devices. A device is serviced as soon as its socket has a datagram
/// (the thread sleeps in epoll until one does), when it has a call to make, and at least every
/// <see cref="Period"/> for the transport's own timers. Servicing every device every millisecond instead
/// would cost more cores than the machine has for thousands of devices, and leaves a datagram waiting
/// up to a full round over all of them.
/// </summary>
sealed class DeviceLoop : IDisposable
{
    const double Period = 0.02;
    readonly ILoopDevice[] _devices;
    readonly double[] _due;
    readonly Socket?[] _sockets;
    readonly int _epoll = -1;
    readonly Epoll.Event[] _ready;
    // How long a device with a datagram waited behind the others of this thread (measured spans only).
    Histogram _queued = new();

    /// <summary>What was measured so far; it starts afresh (call after a measured span).</summary>
    public Histogram TakeQueued() => Interlocked.Exchange(ref _queued, new Histogram());

    public DeviceLoop(IEnumerable<ILoopDevice> devices)
    {
        _devices = [.. devices];
        _due = new double[_devices.Length];
        _sockets = new Socket?[_devices.Length];
        _ready = new Epoll.Event[Math.Max(1, _devices.Length)];
        if (Epoll.Available) _epoll = Epoll.Create();
    }

    /// <summary>Whether devices wake on their sockets here (else they are polled every millisecond).</summary>
    public static bool Blocking => Epoll.Available;

    public void Run(Func<bool> stop, Func<double, bool> measuring)
    {
        while (!stop())
        {
            double now = Program.Now(), next = double.MaxValue;
            foreach (var d in _due) next = Math.Min(next, d);
            int timeout = _epoll < 0 ? 1 : (int)Math.Clamp(Math.Ceiling((next - now) * 1000), 0, 5);
            int ready = _epoll < 0 ? Sleep(timeout) : Epoll.Wait(_epoll, _ready, timeout);
            double woke = Program.Now();
            bool measured = measuring(woke);
            for (int i = 0; i < ready; i++)
            {
                int at = (int)_ready[i].Data;
                double t = Program.Now();
                if (measured) _queued.Add(t - woke);
                Service(at, t);
            }
            now = Program.Now();
            for (int i = 0; i < _devices.Length; i++)
                if (_due[i] <= now || _epoll < 0) Service(i, Program.Now());
        }
        foreach (var d in _devices) d.Client.Dispose();
    }

    static int Sleep(int ms)
    {
        Thread.Sleep(ms);
        return 0;
    }

    void Service(int i, double now)
    {
        var device = _devices[i];
        device.Step(now);
        _due[i] = Math.Min(now + Period, device.NextDue);
        if (_epoll < 0) return;
        // A device opens a new socket when it connects and again when it is sent to another server.
        var socket = SocketOf(device.Client);
        if (ReferenceEquals(socket, _sockets[i])) return;
        // The old one is closed by then, which takes it out of the set.
        _sockets[i] = socket;
        if (socket is not null) Epoll.Add(_epoll, socket, i);
    }

    static Socket? SocketOf(NetClient client) =>
        TransportOf(client) is LiteNetClientTransport t && ManagerOf(t) is { } m ? UdpSocketOf(m) : null;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_transport")]
    static extern ref IClientTransport? TransportOf(NetClient client);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_net")]
    static extern ref NetManager ManagerOf(LiteNetClientTransport transport);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    static extern ref Socket? UdpSocketOf(LiteNetManager manager);

    public void Dispose()
    {
        if (_epoll >= 0) Epoll.Close(_epoll);
    }
}

/// <summary>Linux epoll, level-triggered, for reading only.</summary>
static class Epoll
{
    // The kernel's struct is packed to 12 bytes on x86-64 only; elsewhere the bench polls instead.
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct Event
    {
        public uint Events;
        public ulong Data;
    }

    const int In = 1, CtlAdd = 1;

    public static readonly bool Available = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64
                                            && Marshal.SizeOf<Event>() == 12;

    public static int Create()
    {
        int fd = epoll_create1(0);
        if (fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
        return fd;
    }

    public static void Add(int epoll, Socket socket, int data)
    {
        var e = new Event { Events = In, Data = (ulong)data };
        if (epoll_ctl(epoll, CtlAdd, (int)socket.Handle, ref e) != 0)
            throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
    }

    public static int Wait(int epoll, Event[] events, int timeoutMs)
    {
        int n = epoll_wait(epoll, events, events.Length, timeoutMs);
        return Math.Max(0, n); // interrupted: nothing ready
    }

    public static void Close(int fd) => _ = close(fd);

    [DllImport("libc", SetLastError = true)]
    static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int epoll_ctl(int epfd, int op, int fd, ref Event ev);

    [DllImport("libc", SetLastError = true)]
    static extern int epoll_wait(int epfd, [Out] Event[] events, int maxevents, int timeout);

    [DllImport("libc")]
    static extern int close(int fd);
}
