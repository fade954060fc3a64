using System.Numerics;
using System.Text;

namespace Keepfall.Engine;

/// <summary>A replay file that cannot be played; the message is the one line the player sees.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>One recorded frame: its time step and the raw input the source reported for it.</summary>
public sealed class ReplayFrame
{
    public float Step;
    public Vector2 Pointer;
    /// <summary>Mouse buttons held, one bit each (left, right, middle).</summary>
    public byte Buttons;
    public float Wheel;
    public string Typed = "";
    /// <summary>Keys held, in ascending order.</summary>
    public Key[] Keys = Array.Empty<Key>();
    /// <summary>Touch points (id, position), in ascending id order.</summary>
    public (int Id, Vector2 Position)[] Touches = Array.Empty<(int, Vector2)>();
    /// <summary>The screen the pointer was on: playback lays the interface out for this size, whatever the window's.</summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>What the source put into <paramref name="f"/>, taken before the frame's events are cleared.</summary>
    public static ReplayFrame Capture(InputFrame f, float step, Screen screen)
    {
        var r = new ReplayFrame
        {
            Step = step, Pointer = f.Pointer, Wheel = f.Wheel, Typed = f.Typed.ToString(),
            ScreenWidth = screen.Width, ScreenHeight = screen.Height,
        };
        for (int i = 0; i < 3; i++)
            if (f.Buttons[i]) r.Buttons |= (byte)(1 << i);
        if (f.KeysDown.Count > 0)
        {
            r.Keys = f.KeysDown.ToArray();
            Array.Sort(r.Keys);
        }
        if (f.TouchPoints.Count > 0)
            r.Touches = f.TouchPoints.OrderBy(t => t.Key).Select(t => (t.Key, t.Value)).ToArray();
        return r;
    }

    /// <summary>Puts this frame's input into <paramref name="f"/>, replacing what was there.</summary>
    public void ApplyTo(InputFrame f)
    {
        f.Pointer = Pointer;
        for (int i = 0; i < 3; i++) f.Buttons[i] = (Buttons & (1 << i)) != 0;
        f.Wheel = Wheel;
        f.Typed.Clear().Append(Typed);
        f.KeysDown.Clear();
        foreach (Key k in Keys) f.KeysDown.Add(k);
        f.TouchPoints.Clear();
        foreach (var (id, p) in Touches) f.TouchPoints[id] = p;
    }

    internal bool SameInputAs(ReplayFrame o) =>
        Step.Equals(o.Step) && Pointer.Equals(o.Pointer) && Buttons == o.Buttons && Wheel == 0
        && Typed.Length == 0 && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight && Keys.AsSpan().SequenceEqual(o.Keys) && Touches.AsSpan().SequenceEqual(o.Touches);
}

/// <summary>The engine's clock, generator seed and input as they stood when the recorded scene was built.</summary>
public sealed class ReplayStart
{
    public double Now, UnscaledNow, PhysicsAccumulator;
    public long FrameCount;
    public float TimeScale = 1;
    public int Seed;
    /// <summary>Recorded with a fixed step: frames are never cut to the longest frame.</summary>
    public bool Exact;
    /// <summary>The input of the frame before the first recorded one, so the first frame's presses come out the same.</summary>
    public ReplayFrame PreviousInput = new();
}

/// <summary>A named value of a replay: an int, a float or a string.</summary>
public readonly record struct ReplayValue(string Name, object Value)
{
    public int Int => Value is int i ? i : 0;
    public float Float => Value is float f ? f : 0f;
    public string Text => Value as string ?? "";
}

/// <summary>Something that reached the recorded device from outside its input during a frame (a remote call received online).</summary>
public readonly record struct ReplayEvent(int Frame, byte[] Data);

/// <summary>
/// A recorded battle: what it started from (scene, seed, clock, preference values, the game's class-wide values),
/// every frame's step and input, and how it ended. Stored as a small binary file with a version and a checksum.
/// </summary>
public sealed class Replay
{
    public const ushort Version = 2;
    /// <summary>An hour of battle with the pointer moving every frame stays far below this; larger files are refused unread.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;
    const int MaxStringBytes = 64 * 1024, MaxValues = 10_000, MaxKeysHeld = 64, MaxTouches = 16;
    static readonly byte[] Magic = "KFRP"u8.ToArray();

    /// <summary>0: a single-player battle; 1: the master's view of an online battle.</summary>
    public byte Kind;
    /// <summary>The build of the game that recorded it: another build may play the same input to another end.</summary>
    public string Build = "";
    public string Scene = "";
    public int Level;
    public ReplayStart Start = new();
    /// <summary>The preference values the battle started with; playback reads them from a store of its own.</summary>
    public List<ReplayValue> Preferences = new();
    /// <summary>The game's class-wide values at the start, put back before playback.</summary>
    public List<ReplayValue> State = new();
    /// <summary>How it ended: result, castle strengths, kills (what the game chose to note).</summary>
    public List<ReplayValue> Outcome = new();
    public List<ReplayFrame> Frames = new();
    public List<ReplayEvent> Events = new();

    public double RecordedSeconds => Frames.Sum(f => (double)f.Step);

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(Kind);
            w.Write(Build);
            w.Write(Scene);
            w.Write(Level);
            w.Write(Start.Now);
            w.Write(Start.UnscaledNow);
            w.Write(Start.PhysicsAccumulator);
            w.Write(Start.FrameCount);
            w.Write(Start.TimeScale);
            w.Write(Start.Seed);
            w.Write(Start.Exact);
            WriteFull(w, Start.PreviousInput);
            WriteValues(w, Preferences);
            WriteValues(w, State);
            WriteValues(w, Outcome);
            WriteFrames(w, Frames);
            w.Write7BitEncodedInt(Events.Count);
            foreach (ReplayEvent ev in Events)
            {
                w.Write7BitEncodedInt(ev.Frame);
                w.Write7BitEncodedInt(ev.Data.Length);
                w.Write(ev.Data);
            }
        }
        uint crc = Crc32(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(crc));
        return ms.ToArray();
    }

    static void WriteValues(BinaryWriter w, List<ReplayValue> values)
    {
        w.Write7BitEncodedInt(values.Count);
        foreach (ReplayValue v in values)
        {
            w.Write(v.Name);
            switch (v.Value)
            {
                case int i: w.Write((byte)0); w.Write(i); break;
                case float f: w.Write((byte)1); w.Write(f); break;
                case bool b: w.Write((byte)0); w.Write(b ? 1 : 0); break;
                default: w.Write((byte)2); w.Write(v.Value?.ToString() ?? ""); break;
            }
        }
    }

    // A frame starts with a byte of what changed since the frame before; an unchanged frame is that byte alone, and a
    // run of them one byte and a count.
    const byte FStep = 1, FPointer = 2, FButtons = 4, FKeys = 8, FWheel = 16, FTyped = 32, FTouches = 64, FScreen = 128, FAll = 255;

    static void WriteFrames(BinaryWriter w, List<ReplayFrame> frames)
    {
        w.Write7BitEncodedInt(frames.Count);
        var prev = new ReplayFrame();
        int i = 0;
        while (i < frames.Count)
        {
            ReplayFrame f = frames[i];
            if (f.SameInputAs(prev))
            {
                int run = 1;
                while (i + run < frames.Count && frames[i + run].SameInputAs(prev)) run++;
                w.Write((byte)0);
                w.Write7BitEncodedInt(run);
                i += run;
                continue;
            }
            byte flags = 0;
            if (!f.Step.Equals(prev.Step)) flags |= FStep;
            if (!f.Pointer.Equals(prev.Pointer)) flags |= FPointer;
            if (f.Buttons != prev.Buttons) flags |= FButtons;
            if (!f.Keys.AsSpan().SequenceEqual(prev.Keys)) flags |= FKeys;
            if (f.Wheel != 0) flags |= FWheel;
            if (f.Typed.Length > 0) flags |= FTyped;
            if (!f.Touches.AsSpan().SequenceEqual(prev.Touches)) flags |= FTouches;
            if (f.ScreenWidth != prev.ScreenWidth || f.ScreenHeight != prev.ScreenHeight) flags |= FScreen;
            w.Write(flags);
            WriteParts(w, f, flags);
            prev = f;
            i++;
        }
    }

    static void WriteFull(BinaryWriter w, ReplayFrame f) => WriteParts(w, f, FAll);

    static void WriteParts(BinaryWriter w, ReplayFrame f, byte flags)
    {
        if ((flags & FScreen) != 0) { w.Write((ushort)Math.Clamp(f.ScreenWidth, 0, ushort.MaxValue)); w.Write((ushort)Math.Clamp(f.ScreenHeight, 0, ushort.MaxValue)); }
        if ((flags & FStep) != 0) w.Write(f.Step);
        if ((flags & FPointer) != 0) { w.Write(f.Pointer.X); w.Write(f.Pointer.Y); }
        if ((flags & FButtons) != 0) w.Write(f.Buttons);
        if ((flags & FKeys) != 0)
        {
            w.Write((byte)f.Keys.Length);
            foreach (Key k in f.Keys) w.Write((byte)k);
        }
        if ((flags & FWheel) != 0) w.Write(f.Wheel);
        if ((flags & FTyped) != 0) w.Write(f.Typed);
        if ((flags & FTouches) != 0)
        {
            w.Write((byte)f.Touches.Length);
            foreach (var (id, p) in f.Touches)
            {
                w.Write7BitEncodedInt(id);
                w.Write(p.X);
                w.Write(p.Y);
            }
        }
    }

    /// <summary>
    /// Writes the file whole under the first free name <paramref name="nameFor"/> gives (1, 2, ...); never over
    /// another file, so two windows saving at the same second keep both. Returns the path written.
    /// </summary>
    public string SaveAs(Func<int, string> nameFor)
    {
        byte[] bytes = ToBytes();
        string first = nameFor(1);
        string temp = Path.Combine(Path.GetDirectoryName(first) ?? ".", $".{Path.GetFileName(first)}.{Environment.ProcessId}.tmp");
        File.WriteAllBytes(temp, bytes);
        try
        {
            for (int n = 1; ; n++)
            {
                string path = nameFor(n);
                if (File.Exists(path)) continue;
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && n < 1000) { }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a replay file; anything that is not a whole replay of this version throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = FileKinds.ReadSmallFile(path, MaxFileBytes, out string why)
                ?? throw new ReplayFormatException($"'{ScriptRunner.Printable(path)}' cannot be played: {why}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"'{ScriptRunner.Printable(path)}' cannot be read: {ScriptRunner.Printable(ex.Message)}");
        }
        return FromBytes(bytes, ScriptRunner.Printable(Path.GetFileName(path)));
    }

    public static Replay FromBytes(byte[] bytes, string name = "replay")
    {
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFormatException($"'{name}' is not a replay of this game");
        ushort version = BitConverter.ToUInt16(bytes, Magic.Length);
        if (version != Version)
            throw new ReplayFormatException($"'{name}' is a replay of version {version}; this game plays version {Version}");
        if (bytes.Length < Magic.Length + 2 + 4)
            throw new ReplayFormatException($"'{name}' is truncated");
        uint stored = BitConverter.ToUInt32(bytes, bytes.Length - 4);
        if (Crc32(bytes.AsSpan(0, bytes.Length - 4)) != stored)
            throw new ReplayFormatException($"'{name}' is damaged or truncated (its checksum does not match)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length + 2, bytes.Length - Magic.Length - 2 - 4), Encoding.UTF8);
            var rep = new Replay { Kind = r.ReadByte(), Build = ReadString(r), Scene = ReadString(r), Level = r.ReadInt32() };
            rep.Start.Now = r.ReadDouble();
            rep.Start.UnscaledNow = r.ReadDouble();
            rep.Start.PhysicsAccumulator = r.ReadDouble();
            rep.Start.FrameCount = r.ReadInt64();
            rep.Start.TimeScale = r.ReadSingle();
            rep.Start.Seed = r.ReadInt32();
            rep.Start.Exact = r.ReadBoolean();
            rep.Start.PreviousInput = ReadParts(r, new ReplayFrame(), FAll);
            rep.Preferences = ReadValues(r);
            rep.State = ReadValues(r);
            rep.Outcome = ReadValues(r);
            rep.Frames = ReadFrames(r, bytes.Length);
            int events = Count(r, bytes.Length);
            for (int i = 0; i < events; i++)
            {
                int frame = Count(r, int.MaxValue);
                int len = Count(r, MaxStringBytes);
                byte[] data = r.ReadBytes(len);
                if (data.Length != len) throw new EndOfStreamException();
                rep.Events.Add(new ReplayEvent(frame, data));
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes after the end");
            return rep;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or FormatException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayFormatException($"'{name}' is damaged: {ex.Message}");
        }
    }

    static int Count(BinaryReader r, int max)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n} is out of range");
        return n;
    }

    static string ReadString(BinaryReader r)
    {
        // Length checked before the bytes are read: a damaged length must not ask for gigabytes.
        long at = r.BaseStream.Position;
        int len = r.Read7BitEncodedInt();
        if (len < 0 || len > MaxStringBytes || len > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a text is too long");
        r.BaseStream.Position = at;
        return r.ReadString();
    }

    static List<ReplayValue> ReadValues(BinaryReader r)
    {
        int n = Count(r, MaxValues);
        var list = new List<ReplayValue>(n);
        for (int i = 0; i < n; i++)
        {
            string name = ReadString(r);
            object v = r.ReadByte() switch
            {
                0 => r.ReadInt32(),
                1 => r.ReadSingle(),
                2 => ReadString(r),
                byte k => throw new InvalidDataException($"unknown value kind {k}"),
            };
            list.Add(new ReplayValue(name, v));
        }
        return list;
    }

    static List<ReplayFrame> ReadFrames(BinaryReader r, int fileBytes)
    {
        // A frame is at least one byte, and a run of unchanged frames at most one byte and a count: a huge count
        // in a small file is damage, not a battle.
        int n = Count(r, int.MaxValue);
        if (n > fileBytes * 128L) throw new InvalidDataException("more frames than the file can hold");
        var frames = new List<ReplayFrame>(Math.Min(n, 1 << 20));
        var prev = new ReplayFrame();
        while (frames.Count < n)
        {
            byte flags = r.ReadByte();
            if (flags == 0)
            {
                int run = Count(r, n - frames.Count);
                if (run == 0) throw new InvalidDataException("an empty run of frames");
                for (int i = 0; i < run; i++) frames.Add(Copy(prev));
                continue;
            }
            ReplayFrame f = ReadParts(r, Copy(prev), flags);
            if ((flags & FWheel) == 0) f.Wheel = 0;
            if ((flags & FTyped) == 0) f.Typed = "";
            frames.Add(f);
            prev = f;
        }
        return frames;
    }

    static ReplayFrame Copy(ReplayFrame p) =>
        new() { Step = p.Step, Pointer = p.Pointer, Buttons = p.Buttons, Keys = p.Keys, Touches = p.Touches, ScreenWidth = p.ScreenWidth, ScreenHeight = p.ScreenHeight };

    static ReplayFrame ReadParts(BinaryReader r, ReplayFrame f, int flags)
    {
        if ((flags & FScreen) != 0)
        {
            f.ScreenWidth = r.ReadUInt16();
            f.ScreenHeight = r.ReadUInt16();
            if (f.ScreenWidth == 0 || f.ScreenHeight == 0) throw new InvalidDataException("a screen of no size");
        }
        if ((flags & FStep) != 0)
        {
            f.Step = r.ReadSingle();
            if (!float.IsFinite(f.Step) || f.Step < 0 || f.Step > 10) throw new InvalidDataException($"a time step of {f.Step} s");
        }
        if ((flags & FPointer) != 0)
        {
            f.Pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(f.Pointer.X) || !float.IsFinite(f.Pointer.Y)) throw new InvalidDataException("a pointer off every screen");
        }
        if ((flags & FButtons) != 0)
        {
            f.Buttons = r.ReadByte();
            if (f.Buttons > 7) throw new InvalidDataException("an unknown mouse button");
        }
        if ((flags & FKeys) != 0)
        {
            int n = r.ReadByte();
            if (n > MaxKeysHeld) throw new InvalidDataException($"{n} keys held at once");
            var keys = new Key[n];
            for (int i = 0; i < n; i++)
            {
                byte k = r.ReadByte();
                if (!Enum.IsDefined((Key)k) || (Key)k == Key.None) throw new InvalidDataException($"unknown key {k}");
                keys[i] = (Key)k;
            }
            f.Keys = keys;
        }
        if ((flags & FWheel) != 0)
        {
            f.Wheel = r.ReadSingle();
            if (!float.IsFinite(f.Wheel)) throw new InvalidDataException("a wheel turn that is not a number");
        }
        if ((flags & FTyped) != 0) f.Typed = ReadString(r);
        if ((flags & FTouches) != 0)
        {
            int n = r.ReadByte();
            if (n > MaxTouches) throw new InvalidDataException($"{n} fingers at once");
            var touches = new (int, Vector2)[n];
            for (int i = 0; i < n; i++)
            {
                int id = Count(r, int.MaxValue);
                var p = new Vector2(r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new InvalidDataException("a touch off every screen");
                touches[i] = (id, p);
            }
            f.Touches = touches;
        }
        return f;
    }

    // ------------------------------------------------------------------ checksum

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
