using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Keepfall.Engine;

/// <summary>
/// The persistent key-value store: string keys, each holding one 32-bit int, float or string.
/// Sets are collected in memory; <see cref="Flush"/> (end of every frame) writes the file once if anything changed,
/// <see cref="Save"/> (at exit) writes any unsaved change even if the last attempt failed.
/// Main thread only, like the rest of the engine.
/// </summary>
/// <remarks>
/// File format (UTF-8 JSON, keys sorted ordinally so the file is stable):
/// <code>
/// { "version": 1,
///   "values": { "gems": { "t": "i", "v": 5 },        // int
///               "volume": { "t": "f", "v": 0.8 },    // float; "NaN", "Infinity", "-Infinity" as strings
///               "Username": { "t": "s", "v": "Ann" } } }
/// </code>
/// A file that is not exactly this shape counts as unreadable (then the backup is tried), so a half-understood
/// file never silently drops values.
/// </remarks>
public sealed class PreferenceStore
{
    const int FormatVersion = 1;
    // Anything this large is not a preference file; refuse it rather than read it into memory.
    const long MaxFileBytes = 16 * 1024 * 1024;

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    bool _dirty;
    // A failed write is not retried every frame; the next change (or Save) tries again.
    bool _retryBlocked;
    // Reported once per run of consecutive failures, not once per frame.
    bool _failing;
    // The main file was unreadable while the backup was good: the first write must not replace that backup.
    bool _mainUnreadable;

    /// <summary>File writes so far (a test hook).</summary>
    internal int WriteCount { get; private set; }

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
    /// file: see the class remarks. <paramref name="clock"/> names a corrupt file kept aside (wall time is the
    /// caller's to give; without one the corrupt file's own modification time is used). <paramref name="log"/>
    /// receives warnings, one line each (default: standard error).
    /// </summary>
    public PreferenceStore(string path, Action<string>? log = null, Func<DateTime>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _log = log ?? (static line => Console.Error.WriteLine(line));
        Load(clock);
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

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Value(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(Checked(key))) Changed();
    }

    /// <summary>Empties the whole store.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Changed();
    }

    /// <summary>Same as <see cref="DeleteAll"/>.</summary>
    public void Clear() => DeleteAll();

    void Put(string key, Value value)
    {
        // Games re-set the same value every frame; that must not cost a file write.
        if (_values.TryGetValue(Checked(key), out var old) && SameValue(old, value)) return;
        _values[key] = value;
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

    /// <summary>End of frame: writes the file once if anything changed since the last attempt.</summary>
    public void Flush()
    {
        if (_dirty && !_retryBlocked) Write();
    }

    /// <summary>At exit, or to force it: writes any unsaved change now, even right after a failed write.</summary>
    public void Save()
    {
        if (_dirty) Write();
    }

    void Write()
    {
        if (FilePath is null)
        {
            _dirty = false;
            return;
        }

        string tmp = FilePath + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            if (File.Exists(FilePath) && !_mainUnreadable)
            {
                // On Unix this links the old file as the backup, then renames the new one over it:
                // the main path never goes missing.
                File.Replace(tmp, FilePath, FilePath + ".bak", ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, FilePath, overwrite: true);
            }
            SyncDirectory(dir);

            WriteCount++;
            _dirty = false;
            _retryBlocked = false;
            _failing = false;
            _mainUnreadable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(tmp);
            _retryBlocked = true;
            if (!_failing) _log($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept in memory.");
            _failing = true;
        }
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            var keys = _values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (string key in keys)
            {
                Value v = _values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", v.I);
                        break;
                    case Kind.Float:
                        w.WriteString("t", "f");
                        if (float.IsFinite(v.F)) w.WriteNumber("v", v.F);
                        else w.WriteString("v", v.F.ToString(CultureInfo.InvariantCulture));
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
        if (!File.Exists(main)) return;

        if (TryRead(main, out var values))
        {
            Adopt(values);
            return;
        }

        string backup = main + ".bak";
        if (File.Exists(backup) && TryRead(backup, out values))
        {
            Adopt(values);
            _mainUnreadable = true;
            _log($"Preferences file {main} could not be read; using its backup.");
            return;
        }

        string aside = MoveAside(main, clock);
        _log(aside.Length > 0
            ? $"Preferences file {main} could not be read; kept it as {aside} and started with empty preferences."
            : $"Preferences file {main} could not be read; started with empty preferences.");
    }

    void Adopt(Dictionary<string, Value> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    static bool TryRead(string path, out Dictionary<string, Value> values)
    {
        values = new Dictionary<string, Value>(StringComparer.Ordinal);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return false;
            byte[] bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number
                || !ver.TryGetInt32(out int version) || version != FormatVersion) return false;
            if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object) return false;

            foreach (JsonProperty entry in map.EnumerateObject())
            {
                if (!TryParseEntry(entry.Value, out var value)) return false;
                values[entry.Name] = value;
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

    static bool TryParseEntry(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v)) return false;

        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = new Value(Kind.Int, i, 0f, null);
                return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                value = new Value(Kind.Float, 0, f, null);
                return true;
            case "f" when v.ValueKind == JsonValueKind.String:
                string? text = v.GetString();
                if (text is "NaN" or "Infinity" or "-Infinity")
                {
                    value = new Value(Kind.Float, 0, float.Parse(text, CultureInfo.InvariantCulture), null);
                    return true;
                }
                return false;
            case "s" when v.ValueKind == JsonValueKind.String:
                value = new Value(Kind.String, 0, 0f, v.GetString()!);
                return true;
            default:
                return false;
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
    }
}
