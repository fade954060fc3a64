using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Keepfall.Engine;

/// <summary>A preference file the store will not use or move: not a regular file, not a store of ours, or too large.</summary>
public sealed class PreferenceFileRefusedException(string message) : Exception(message);

/// <summary>
/// The persistent key-value store: string keys, each holding one 32-bit int, float or string.
/// Sets are collected in memory; <see cref="FlushIfDue"/> (end of every frame) writes them a few times a second at
/// most, <see cref="Flush"/> (scene change) writes now if anything changed, <see cref="Save"/> (at exit) writes any
/// unsaved change even if the last attempt failed. Main thread only, like the rest of the engine.
/// </summary>
/// <remarks>
/// File format (UTF-8 JSON, keys sorted ordinally so the file is stable):
/// <code>
/// { "version": 1,
///   "values": { "gems": { "t": "i", "v": 5 },        // int
///               "volume": { "t": "f", "v": 0.8 },    // float, always finite
///               "Username": { "t": "s", "v": "Ann" } } }
/// </code>
/// A file that is not exactly this shape counts as unreadable (then the backup is tried), so a half-understood
/// file never silently drops values.
/// Several processes may share one file (two windows on one machine): a write takes an advisory lock on
/// <c>&lt;file&gt;.lock</c>, reads the file as it is on disk, applies only the keys this process changed since it
/// last read them, and writes the result back. So two processes never lose each other's keys, and for one key the
/// later write wins.
/// </remarks>
public sealed class PreferenceStore
{
    const int FormatVersion = 1;
    // Anything this large is not a preference file; refuse it rather than read it into memory.
    internal const long MaxFileBytes = 16 * 1024 * 1024;
    // How many spins a forced write waits for another process's write (each a few milliseconds at most) to finish.
    const int LockSpins = 1500;

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind Kind, int I, float F, string? S);

    Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // Keys this process changed since it last read the file; null marks a deleted key.
    readonly Dictionary<string, Value?> _changes = new(StringComparer.Ordinal);
    // DeleteAll since the last write: the file's other keys go too.
    bool _clearAll;
    readonly HashSet<string> _refusedKeys = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    bool _dirty;
    // A failed write is not retried every frame; the next change (or Save) tries again.
    bool _retryBlocked;
    // Reported once per run of consecutive failures, not once per frame.
    bool _failing;
    double _lastWriteAt = double.NegativeInfinity;

    /// <summary>File writes so far (a test hook).</summary>
    internal int WriteCount { get; private set; }

    /// <summary>Called after each step of a write (a test hook: what a kill at that instant would leave).</summary>
    internal Action<string>? WriteStep { get; set; }

    /// <summary>Shortest time in seconds between two frame-end writes: a dragged slider changes a value every frame.</summary>
    public double FlushInterval { get; set; } = 0.25;

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while some change has not reached the file.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>An in-memory store (tests, headless runs without a file): flushing does nothing.</summary>
    public PreferenceStore()
    {
        _log = static _ => { };
    }

    /// <summary>
    /// A store backed by <paramref name="path"/>, loaded now. Never throws for a missing, unreadable or corrupt
    /// store: see the class remarks. Throws <see cref="PreferenceFileRefusedException"/>, touching nothing, when the
    /// path is a folder, device, pipe or socket, a file larger than 16 MB, or a file that is not a store of ours.
    /// <paramref name="clock"/> names a corrupt file kept aside (wall time is the caller's to give; without one the
    /// corrupt file's own modification time is used). <paramref name="log"/> receives warnings, one line each
    /// (default: standard error).
    /// </summary>
    public PreferenceStore(string path, Action<string>? log = null, Func<DateTime>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _log = log ?? (static line => Console.Error.WriteLine(line));
        Load(clock);
        RemoveStaleTemporaries();
    }

    /// <summary><c>$XDG_DATA_HOME/keepfall/preferences.json</c>, falling back to <c>~/.local/share/keepfall/preferences.json</c>.</summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultPath(Func<string, string?> env, string home)
    {
        // Relative values of XDG_DATA_HOME are to be ignored.
        string? xdg = env("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(string.IsNullOrEmpty(env("HOME")) ? home : env("HOME")!, ".local", "share");
        return Path.Combine(dataHome, "keepfall", "preferences.json");
    }

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    /// <summary>Same as <see cref="HasKey"/>.</summary>
    public bool Has(string key) => HasKey(key);

    /// <summary>The stored keys, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int Count => _values.Count;

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0f, null));

    /// <summary>Not-a-number and the infinities are refused (logged once per key): no reader could use them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            if (_refusedKeys.Add(Checked(key))) _log($"Preferences: refused a value that is not a finite number for '{key}'.");
            return;
        }
        Put(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Value(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(Checked(key)))
        {
            _changes[key] = null;
            Changed();
        }
    }

    /// <summary>Empties the whole store.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0 && !_clearAll) return;
        _values.Clear();
        _changes.Clear();
        _clearAll = true;
        Changed();
    }

    /// <summary>Same as <see cref="DeleteAll"/>.</summary>
    public void Clear() => DeleteAll();

    void Put(string key, Value value)
    {
        // Games re-set the same value every frame; that must not cost a file write.
        if (_values.TryGetValue(Checked(key), out var old) && SameValue(old, value)) return;
        _values[key] = value;
        _changes[key] = value;
        Changed();
    }

    static bool SameValue(Value a, Value b) => a.Kind == b.Kind && a.Kind switch
    {
        Kind.Int => a.I == b.I,
        Kind.Float => BitConverter.SingleToInt32Bits(a.F) == BitConverter.SingleToInt32Bits(b.F),
        _ => string.Equals(a.S, b.S, StringComparison.Ordinal),
    };

    void Changed()
    {
        _dirty = true;
        _retryBlocked = false;
    }

    static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // ---- persistence ----

    /// <summary>
    /// End of frame, <paramref name="now"/> being the engine's unscaled seconds: writes when something changed and
    /// the last write is at least <see cref="FlushInterval"/> old, so a kill loses at most that last fraction of a
    /// second. Never waits: while another process holds the lock, the next frame tries again.
    /// </summary>
    public void FlushIfDue(double now)
    {
        if (_dirty && !_retryBlocked && now - _lastWriteAt >= FlushInterval)
        {
            _lastWriteAt = now;
            Write(wait: false);
        }
    }

    /// <summary>Writes now if anything changed since the last attempt, waiting briefly for another process's write.</summary>
    public void Flush()
    {
        if (_dirty && !_retryBlocked) Write(wait: true);
    }

    /// <summary>At exit, or to force it: writes any unsaved change now, even right after a failed write.</summary>
    public void Save()
    {
        if (_dirty) Write(wait: true);
    }

    /// <summary>
    /// Scene change: writes what is pending (unless another process is writing just then: the next frame does), and
    /// reads what another process sharing the file wrote, so the components that read on start see it.
    /// </summary>
    public void Sync()
    {
        if (FilePath is null) return;
        if (_dirty && !_retryBlocked && Write(wait: false)) return;
        if (FileKinds.Of(FilePath).Kind != FileKind.Regular || !TryRead(FilePath, out var disk, out _)) return;
        // Our own changes not yet written stay on top of what is on disk.
        if (_clearAll) disk.Clear();
        foreach (var (k, v) in _changes)
        {
            if (v is Value value) disk[k] = value;
            else disk.Remove(k);
        }
        _values = disk;
    }

    /// <summary>Merges this process's changes into the file; false when nothing was written.</summary>
    bool Write(bool wait)
    {
        if (FilePath is null)
        {
            _changes.Clear();
            _clearAll = false;
            _dirty = false;
            return true;
        }

        string tmp = FilePath + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string bakTmp = FilePath + ".bak.tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            using (FileStream? held = TryLock(wait))
            {
                if (held is null)
                {
                    if (!wait) return false;
                    throw new IOException($"another process kept {FilePath}.lock locked");
                }

                // The file as it is now: another process may have written since we read it.
                Dictionary<string, Value>? merged = null;
                bool mainGood = FileKinds.Of(FilePath).Kind == FileKind.Regular && TryRead(FilePath, out merged, out _);
                if (mainGood && merged != null)
                {
                    if (_clearAll) merged.Clear();
                    foreach (var (k, v) in _changes)
                    {
                        if (v is Value value) merged[k] = value;
                        else merged.Remove(k);
                    }
                }
                else
                {
                    // Missing or unreadable: what we hold is the best there is.
                    merged = new Dictionary<string, Value>(_values, StringComparer.Ordinal);
                    mainGood = false;
                }

                byte[] bytes = Serialize(merged);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                WriteStep?.Invoke("temporary written");

                // An unreadable main file never replaces a backup. The new backup is put in place by a rename over
                // the old one, so at every instant one of them exists.
                if (mainGood)
                {
                    TryDelete(bakTmp);
                    if (!HardLink(FilePath, bakTmp)) File.Copy(FilePath, bakTmp, overwrite: true);
                    WriteStep?.Invoke("new backup linked");
                    File.Move(bakTmp, FilePath + ".bak", overwrite: true);
                    WriteStep?.Invoke("backup replaced");
                }
                File.Move(tmp, FilePath, overwrite: true);
                WriteStep?.Invoke("main replaced");
                SyncDirectory(dir);
                _values = merged;
            }

            WriteCount++;
            _changes.Clear();
            _clearAll = false;
            _dirty = false;
            _retryBlocked = false;
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(tmp);
            TryDelete(bakTmp);
            _retryBlocked = true;
            if (!_failing) _log($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept in memory.");
            _failing = true;
            return false;
        }
    }

    /// <summary>
    /// The advisory lock shared by every process writing this store (flock on Linux), held while the stream is open;
    /// null while another process holds it (after a short spin when <paramref name="wait"/>).
    /// </summary>
    FileStream? TryLock(bool wait)
    {
        string path = FilePath + ".lock";
        var spin = new SpinWait();
        for (int i = 0; ; i++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            // Taken by another writer; any other failure (no folder, no rights) is the write's failure.
            catch (IOException) when (FileKinds.Of(path).Kind is FileKind.Regular)
            {
                if (!wait || i >= LockSpins) return null;
                spin.SpinOnce(sleep1Threshold: 10);
            }
        }
    }

    static byte[] Serialize(Dictionary<string, Value> values)
    {
        var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (string key in keys)
            {
                Value v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", v.I);
                        break;
                    case Kind.Float:
                        w.WriteString("t", "f");
                        w.WriteNumber("v", v.F);
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", v.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load(Func<DateTime>? clock)
    {
        string main = FilePath!;
        var (kind, size) = FileKinds.Of(main);
        switch (kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                throw new PreferenceFileRefusedException($"the preference file {main} is a folder; name a file instead.");
            case FileKind.Other:
                throw new PreferenceFileRefusedException($"the preference file {main} is not a regular file (a device, pipe or socket); name a file instead.");
        }
        if (size > MaxFileBytes)
            throw new PreferenceFileRefusedException($"the preference file {main} is larger than {MaxFileBytes / (1024 * 1024)} MB, so it is not a preference file; it was left as it is.");

        if (TryRead(main, out var values, out var dropped))
        {
            Adopt(values, dropped, main);
            return;
        }

        string backup = main + ".bak";
        if (FileKinds.Of(backup).Kind == FileKind.Regular && TryRead(backup, out values, out dropped))
        {
            Adopt(values, dropped, backup);
            _log($"Preferences file {main} could not be read; using its backup.");
            return;
        }

        if (!LooksLikeOurs(main))
            throw new PreferenceFileRefusedException($"{main} is not a preference file of this game; it was left as it is. Name another file with --prefs.");

        string aside = MoveAside(main, clock);
        _log(aside.Length > 0
            ? $"Preferences file {main} could not be read; kept it as {aside} and started with empty preferences."
            : $"Preferences file {main} could not be read; started with empty preferences.");
    }

    void Adopt(Dictionary<string, Value> values, List<string> dropped, string from)
    {
        _values = values;
        if (dropped.Count > 0)
            _log($"Preferences file {from}: ignored {dropped.Count} value(s) that are not finite numbers ({string.Join(", ", dropped.Take(5))}).");
    }

    /// <summary>
    /// Whether an unreadable file may be one of ours, damaged: empty, or a JSON object that is torn or carries our
    /// "version" field. Anything else (someone's notes, another program's settings) is not ours to move.
    /// </summary>
    static bool LooksLikeOurs(string path)
    {
        byte[]? bytes;
        try { bytes = FileKinds.ReadSmallFile(path, MaxFileBytes, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        if (bytes == null) return false;
        ReadOnlySpan<byte> text = bytes;
        text = text.TrimStart(" \t\r\n"u8);
        if (text.IsEmpty) return true;
        if (text[0] != (byte)'{') return false;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out _);
        }
        catch (JsonException)
        {
            return true; // a torn or damaged object
        }
    }

    /// <summary>Reads a store file; non-finite floats are left out and named in <paramref name="dropped"/>.</summary>
    static bool TryRead(string path, out Dictionary<string, Value> values, out List<string> dropped)
    {
        values = new Dictionary<string, Value>(StringComparer.Ordinal);
        dropped = new List<string>();
        try
        {
            byte[]? bytes = FileKinds.ReadSmallFile(path, MaxFileBytes, out _);
            if (bytes == null) return false;
            using var doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number
                || !ver.TryGetInt32(out int version) || version != FormatVersion) return false;
            if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object) return false;

            foreach (JsonProperty entry in map.EnumerateObject())
            {
                switch (TryParseEntry(entry.Value, out var value))
                {
                    case Entry.Bad: return false;
                    case Entry.NotFinite: dropped.Add(entry.Name); break;
                    default: values[entry.Name] = value; break;
                }
            }
            return true;
        }
        // Anything the parser or the file system throws means "cannot be read".
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    enum Entry { Good, Bad, NotFinite }

    static Entry TryParseEntry(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v)) return Entry.Bad;

        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = new Value(Kind.Int, i, 0f, null);
                return Entry.Good;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d):
                float f = (float)d;
                if (!float.IsFinite(f)) return Entry.NotFinite;
                value = new Value(Kind.Float, 0, f, null);
                return Entry.Good;
            // Written by earlier versions of the store.
            case "f" when v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity":
                return Entry.NotFinite;
            case "s" when v.ValueKind == JsonValueKind.String:
                value = new Value(Kind.String, 0, 0f, v.GetString()!);
                return Entry.Good;
            default:
                return Entry.Bad;
        }
    }

    /// <summary>Renames the unreadable file to <c>&lt;file&gt;.corrupt-yyyyMMdd-HHmmss</c>; "" if that failed.</summary>
    string MoveAside(string main, Func<DateTime>? clock)
    {
        try
        {
            DateTime when = clock?.Invoke() ?? File.GetLastWriteTime(main);
            string stem = main + ".corrupt-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = stem;
            for (int n = 2; File.Exists(target); n++) target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(main, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Temporary files left by runs that were killed mid-write; a live process's are its own.</summary>
    void RemoveStaleTemporaries()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string name = Path.GetFileName(FilePath)!;
        try
        {
            foreach (string file in Directory.EnumerateFiles(dir, name + ".*tmp-*"))
            {
                string rest = Path.GetFileName(file)[name.Length..];
                string? digits = rest.StartsWith(".tmp-", StringComparison.Ordinal) ? rest[5..]
                    : rest.StartsWith(".bak.tmp-", StringComparison.Ordinal) ? rest[9..] : null;
                if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid != Environment.ProcessId && !ProcessAlive(pid)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; the next start tries again.
        }
    }

    static bool ProcessAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next write replaces it.
        }
    }

    static bool HardLink(string existing, string link)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return NativeLinux.link(existing, link) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes the rename itself durable. Only Linux needs and allows an fsync of a directory;
    /// failures are ignored because the data file itself is already on disk.
    /// </summary>
    internal static bool SyncDirectory(string? dir)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(dir)) return false;
        try
        {
            int fd = NativeLinux.open(dir, NativeLinux.O_RDONLY);
            if (fd < 0) return false;
            bool ok = NativeLinux.fsync(fd) == 0;
            NativeLinux.close(fd);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return false;
        }
    }

    static class NativeLinux
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);
    }
}
