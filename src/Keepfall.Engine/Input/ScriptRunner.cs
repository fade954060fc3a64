/*
 * Reads a text script of taps, keys, waits and checks and plays it into the engine's input frame.
 * Load and Parse turn the text into commands and refuse bad lines before anything runs, so Begin
 * can parse numbers without checking them again. Each call of Poll stands for one frame: a queued
 * step goes first, then a pending wait, and only when neither holds it back does Begin start the
 * next command. Begin answers with queued steps, a wait or an immediate effect. A ScriptException
 * from Begin, or a time-out, ends the run through Fail, and the host reads the result from
 * Finished, Failed and FailureMessage.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Keepfall.Engine;

/// <summary>A script line that cannot run; its text is made printable, since it may echo the line.</summary>
public sealed class ScriptException(string message) : Exception(ScriptRunner.Printable(message));

/// <summary>
/// Scripted input: drives the engine's input model the way a person would, one line at a time.
/// Screen coordinates in scripts are pixels from the top left, as in a screenshot.
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    /// <summary>
    /// Not fixed after parsing: "hold" inserts its own key release here while the script runs, so
    /// _next must stay the index of the command that follows the current one.
    /// </summary>
    readonly List<Command> _commands;
    readonly string _file;
    int _next;
    Command? _current;
    /// <summary>
    /// Each entry is the input change of one frame. Poll runs one per call and starts no new
    /// command until the queue is empty.
    /// </summary>
    readonly Queue<Action<InputFrame>> _steps = new();
    /// <summary>
    /// Unscaled clock time at which the current wait or hold ends; a negative value means that no
    /// timed wait is pending.
    /// </summary>
    double _waitUntil = -1;
    Func<bool>? _waitCondition;
    /// <summary>
    /// Set together with _conditionWhat when a wait-for begins, and meaningful only while
    /// _waitCondition is not null.
    /// </summary>
    double _conditionDeadline;
    string _conditionWhat = "";
    /// <summary>
    /// The pointer as the last step left it, bottom-left origin. Poll writes it into the frame
    /// before anything else, so the pointer stays put through waits.
    /// </summary>
    Vector2 _pointer;

    /// <summary>
    /// Verb is lower-cased, while Args keep their case because object and scene names are compared
    /// exactly. Text is the trimmed line, kept for error messages.
    /// </summary>
    sealed record Command(int Line, string Verb, string[] Args, string Text);

    ScriptRunner(List<Command> commands, string file)
    {
        _commands = commands;
        _file = file;
    }

    /// <summary>Where a widget sits on screen (pixels, origin bottom left); set by the host from the interface.</summary>
    public Func<SceneObject, Vector2?>? WidgetCenter { get; set; }
    /// <summary>Saves the current frame; set by the host when there is a renderer.</summary>
    public Func<string, bool>? Screenshot { get; set; }
    /// <summary>Taps also touch the screen (touch play).</summary>
    public bool TouchMode { get; set; }
    /// <summary>
    /// When this is null, "log" lines and the notice about a skipped screenshot are dropped
    /// silently; the script still goes on.
    /// </summary>
    public Action<string>? Output { get; set; }

    /// <summary>
    /// Set when the commands run out, by "quit" or by Fail. From then on Poll returns without
    /// touching the frame, so success is Finished without Failed.
    /// </summary>
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public string? FailureMessage { get; private set; }

    /// <summary>
    /// Exact argument count of each verb, and also the list of known verbs. -1 means the count
    /// varies, and Validate checks it instead.
    /// </summary>
    static readonly Dictionary<string, int> Arity = new()
    {
        ["wait"] = 1, ["tap"] = 1, ["tap-at"] = 2, ["tap-world"] = 3, ["right-click-world"] = 3, ["right-click-at"] = 2,
        ["drag"] = 4, ["key"] = 1, ["key-down"] = 1, ["key-up"] = 1, ["hold"] = 2, ["wheel"] = 1, ["type"] = 1,
        ["screenshot"] = 1, ["expect"] = -1, ["wait-for"] = -1, ["log"] = 1, ["quit"] = 0, ["move-at"] = 2,
    };

    /// <summary>Longer than any script a person writes; refused before it is read.</summary>
    public const long MaxScriptBytes = 1024 * 1024;
    /// <summary>Longest wait, hold or time-out, in seconds: a day.</summary>
    public const float MaxSeconds = 86400f;
    /// <summary>Screen coordinates beyond this are no pixel of any screen.</summary>
    public const float MaxPixels = 16384f;
    /// <summary>World coordinates beyond this are off every battlefield.</summary>
    public const float MaxWorld = 100000f;
    public const float MaxWheel = 100f;

    /// <summary>
    /// Loads a script file. Throws <see cref="IOException"/> for a file that cannot be read (missing, a folder or
    /// device, larger than <see cref="MaxScriptBytes"/>) and <see cref="ScriptException"/> for a bad line.
    /// </summary>
    public static ScriptRunner Load(string path)
    {
        byte[] bytes = FileKinds.ReadSmallFile(path, MaxScriptBytes, out string why)
            ?? throw new IOException($"'{Printable(path)}' cannot be read as a script: {why}");
        // GetString keeps a leading byte order mark, and Trim would not remove it as white space.
        // Left in, it would become part of the first verb or hide a first-line '#'.
        return Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), path);
    }

    /// <summary>Control characters shown as escapes, so that echoing a line never drives the terminal.</summary>
    public static string Printable(string text)
    {
        // Text without control characters comes back unchanged, and the escapes contain none
        // themselves, so passing text through here twice does no harm. Fail relies on that, since
        // a ScriptException's message has already been through.
        if (!text.Any(char.IsControl)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            // For example, the escape character (27) becomes \x1b and a tab becomes \x09. Two hex
            // digits are enough, because control characters end at 0x9f.
            if (!char.IsControl(c)) sb.Append(c);
            else sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
        }
        return sb.ToString();
    }

    /// <summary>Reads a script; a line it cannot understand is an error naming that line.</summary>
    public static ScriptRunner Parse(string text, string file = "script")
    {
        var list = new List<Command>();
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].Trim();
            // Skipped lines still count, so reported line numbers match the file. '#' starts a
            // comment only at the beginning of a line; after a verb it is an ordinary argument.
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            List<string> words = Split(raw, file, i + 1);
            // words is never empty here: raw is trimmed and not blank, so Split returns at least
            // one word or throws.
            string verb = words[0].ToLowerInvariant();
            string[] args = words.Skip(1).ToArray();
            if (!Arity.TryGetValue(verb, out int n))
                throw new ScriptException($"{file}:{i + 1}: unknown verb '{words[0]}' (known: {string.Join(", ", Arity.Keys)})");
            if (n >= 0 && args.Length != n)
                throw new ScriptException($"{file}:{i + 1}: '{verb}' takes {n} argument(s), got {args.Length}");
            var cmd = new Command(i + 1, verb, args, raw);
            Validate(cmd, file);
            list.Add(cmd);
        }
        return new ScriptRunner(list, file);
    }

    /// <summary>
    /// Throws for the first rule the line breaks and returns quietly otherwise. Verbs without a
    /// case, such as "tap" or "log", take any text: whether an object exists can only be known when
    /// the line runs.
    /// </summary>
    static void Validate(Command c, string file)
    {
        string where = $"{file}:{c.Line}";
        // Every number is finite and inside its range: NaN or a huge wait would never end.
        bool nums(int from, int count, float min, float max)
        {
            // Checks count arguments starting at from. For "hold W 2" the call nums(1, 1, ...)
            // looks only at "2", since argument 0 is the key.
            for (int i = from; i < from + count; i++)
                if (!TryNumber(c.Args[i], min, max, out _)) return false;
            return true;
        }
        string Range(float min, float max) => $"numbers from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        switch (c.Verb)
        {
            case "wait" when !nums(0, 1, 0, MaxSeconds):
                throw new ScriptException($"{where}: 'wait' needs seconds from 0 to {MaxSeconds}: {c.Text}");
            case "wheel" when !nums(0, 1, -MaxWheel, MaxWheel):
                throw new ScriptException($"{where}: 'wheel' needs {Range(-MaxWheel, MaxWheel)}: {c.Text}");
            case "tap-at" or "right-click-at" or "move-at" when !nums(0, 2, -MaxPixels, MaxPixels):
            case "drag" when !nums(0, 4, -MaxPixels, MaxPixels):
                throw new ScriptException($"{where}: '{c.Verb}' needs pixel {Range(-MaxPixels, MaxPixels)}: {c.Text}");
            case "tap-world" or "right-click-world" when !nums(0, 3, -MaxWorld, MaxWorld):
                throw new ScriptException($"{where}: '{c.Verb}' needs world {Range(-MaxWorld, MaxWorld)}: {c.Text}");
            case "key" or "key-down" or "key-up" when ParseKey(c.Args[0]) == Key.None:
                throw new ScriptException($"{where}: unknown key '{c.Args[0]}'");
            case "hold" when ParseKey(c.Args[0]) == Key.None || !nums(1, 1, 0, MaxSeconds):
                throw new ScriptException($"{where}: 'hold' takes a key and seconds from 0 to {MaxSeconds}: {c.Text}");
            // Only the kind and one value are required here. "expect text Title", which lacks the
            // wanted text, passes and fails in Expect when it runs. The time-scale case below
            // reads Args[1] and depends on this case having come first.
            case "expect" when c.Args.Length < 2 || !ExpectKinds.Contains(c.Args[0]):
                throw new ScriptException($"{where}: 'expect' takes one of {string.Join(", ", ExpectKinds)} and its values: {c.Text}");
            case "wait-for" when c.Args.Length < 1 || c.Args.Length > 3 || !TryWaitForTimeout(c.Args, out _):
                throw new ScriptException($"{where}: 'wait-for' takes a name, or 'scene' and a name, and an optional time-out of 0 to {MaxSeconds} seconds: {c.Text}");
            case "expect" when c.Args[0] == "time-scale" && !TryNumber(c.Args[1], 0, 100, out _):
                throw new ScriptException($"{where}: 'expect time-scale' needs a number from 0 to 100: {c.Text}");
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine, and "0,5" is refused. The
    /// finite check rejects NaN and infinity even where the range alone would be in doubt.
    /// </summary>
    static bool TryNumber(string text, float min, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value) && value >= min && value <= max;

    /// <summary>The time-out of a wait-for line (30 s when it names none); false when the one given is not a number in range.</summary>
    static bool TryWaitForTimeout(string[] args, out float timeout)
    {
        timeout = 30f;
        // Finds where the time-out would stand: "scene Battle 5" has it at index 2, "PlayButton 5"
        // at index 1. A lone "scene" is taken as an object of that name, with the default
        // time-out.
        int index = args[0] == "scene" && args.Length >= 2 ? 2 : 1;
        return args.Length <= index || TryNumber(args[index], 0, MaxSeconds, out timeout);
    }

    static readonly string[] ExpectKinds = { "scene", "text", "pref", "shown", "hidden", "absent", "time-scale" };

    /// <summary>
    /// Splits at white space. A quote opens a quoted word only where a word starts, so a"b c" gives
    /// the two words a"b and c". An empty pair of quotes gives an empty word, which counts as an
    /// argument.
    /// </summary>
    static List<string> Split(string line, string file, int n)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                int end = i + 1;
                var sb = new System.Text.StringBuilder();
                while (end < line.Length && line[end] != '"')
                {
                    // Inside quotes a backslash makes the next character literal: \" gives a
                    // quote, \\ a backslash, and \n just the letter n.
                    if (line[end] == '\\' && end + 1 < line.Length) end++;
                    sb.Append(line[end]);
                    end++;
                }
                if (end >= line.Length) throw new ScriptException($"{file}:{n}: unclosed quote");
                words.Add(sb.ToString());
                i = end + 1;
            }
            else
            {
                int end = i;
                while (end < line.Length && !char.IsWhiteSpace(line[end])) end++;
                words.Add(line[i..end]);
                i = end;
            }
        }
        return words;
    }

    public static Key ParseKey(string name)
    {
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        // A single digit means the key on the number row, so "4" gives Alpha4. This must come
        // before Enum.TryParse, which would take "4" as the enum's underlying value. It needs the
        // Alpha keys to be numbered in sequence.
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        // Names match in any case; an unknown name gives Key.None, which Validate turns into an
        // error.
        return Enum.TryParse(name, true, out Key k) ? k : Key.None;
    }

    // ---------------------------------------------------------------- running

    public void Poll(InputFrame frame, GameEngine e)
    {
        if (Finished) return;
        frame.Pointer = _pointer;
        // Runs instant commands until one needs frames to pass.
        for (int guard = 0; guard < 10000; guard++)
        {
            if (_steps.Count > 0)
            {
                // One step, then return: the engine has to see each state in a frame of its own,
                // or a press and its release would cancel out. The pointer is saved so that the
                // next Poll starts from it.
                _steps.Dequeue()(frame);
                _pointer = frame.Pointer;
                return;
            }
            if (_waitUntil >= 0)
            {
                // The small allowance keeps rounding in the summed clock from costing an extra
                // frame when the time falls just short of the mark.
                if (e.Time.UnscaledNowPrecise + 1e-6 < _waitUntil) return;
                _waitUntil = -1;
            }
            if (_waitCondition != null)
            {
                // The condition is tested before the deadline, so one that comes true on a late
                // frame still passes. Begun at 10 s with a time-out of 5, the wait fails at the
                // first Poll after 15 s that finds it unmet.
                if (!_waitCondition())
                {
                    if (e.Time.UnscaledNowPrecise > _conditionDeadline) Fail(_current!, $"timed out waiting for {_conditionWhat}");
                    return;
                }
                _waitCondition = null;
            }
            if (_next >= _commands.Count)
            {
                Finished = true;
                return;
            }
            _current = _commands[_next++];
            try { Begin(_current, frame, e); }
            catch (ScriptException ex) { Fail(_current, ex.Message); }
            // After "quit" or a failure, stop at once rather than start the command that follows.
            if (Finished) return;
        }
    }

    /// <summary>
    /// Ends the run for good and drops pending steps and the condition. The message reads like
    /// "script:3: no shown object named 'Play' (in: tap Play)".
    /// </summary>
    void Fail(Command c, string why)
    {
        Failed = true;
        Finished = true;
        FailureMessage = Printable($"{_file}:{c.Line}: {why} (in: {c.Text})");
        _steps.Clear();
        _waitCondition = null;
    }

    void Begin(Command c, InputFrame frame, GameEngine e)
    {
        float F(int i) => float.Parse(c.Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        // Scripts count y downwards and the engine upwards: on a screen 720 high, y = 20 becomes
        // 700. The height is read when the command begins, not when its steps run.
        Vector2 FromTopLeft(float x, float y) => new(x, e.Screen.Height - y);
        switch (c.Verb)
        {
            case "wait":
                _waitUntil = e.Time.UnscaledNowPrecise + F(0);
                break;
            case "tap":
                Tap(ScreenPointOf(c.Args[0], e), 0);
                break;
            case "tap-at":
                Tap(FromTopLeft(F(0), F(1)), 0);
                break;
            case "move-at":
                Vector2 to = FromTopLeft(F(0), F(1));
                // Queued rather than written to the frame directly, because only a step's pointer
                // is saved to _pointer; a direct write would be undone by the next Poll.
                _steps.Enqueue(f => f.Pointer = to);
                break;
            case "right-click-at":
                Tap(FromTopLeft(F(0), F(1)), 1);
                break;
            case "tap-world":
            case "right-click-world":
                Tap(WorldToScreen(new Vector3(F(0), F(1), F(2)), e, c.Text), c.Verb == "tap-world" ? 0 : 1);
                break;
            case "drag":
                Drag(FromTopLeft(F(0), F(1)), FromTopLeft(F(2), F(3)));
                break;
            case "key":
                Key k = ParseKey(c.Args[0]);
                // Three frames: down, still held, released. The empty middle step relies on
                // KeysDown carrying over from one Poll to the next.
                _steps.Enqueue(f => f.KeysDown.Add(k));
                _steps.Enqueue(f => { });
                _steps.Enqueue(f => f.KeysDown.Remove(k));
                break;
            case "key-down":
                Key kd = ParseKey(c.Args[0]);
                _steps.Enqueue(f => f.KeysDown.Add(kd));
                break;
            case "key-up":
                Key ku = ParseKey(c.Args[0]);
                _steps.Enqueue(f => f.KeysDown.Remove(ku));
                break;
            case "hold":
                Key kh = ParseKey(c.Args[0]);
                // Pressed at once, not through a step, so the timed wait starts in the same frame
                // as the press.
                frame.KeysDown.Add(kh);
                _waitUntil = e.Time.UnscaledNowPrecise + F(1);
                // Released by the command after the hold ends.
                _commands.Insert(_next, new Command(c.Line, "key-up", new[] { c.Args[0] }, c.Text));
                break;
            case "wheel":
                float w = F(0);
                _steps.Enqueue(f => f.Wheel = w);
                break;
            case "type":
                string s = c.Args[0];
                _steps.Enqueue(f => f.Typed.Append(s));
                break;
            case "screenshot":
                // A run without a renderer reports the skipped picture and goes on, so the same
                // script works in both; a save that was tried and failed ends the script.
                if (Screenshot == null) Output?.Invoke(Printable($"{_file}:{c.Line}: no picture to save in a headless run ({c.Args[0]})"));
                else if (!Screenshot(c.Args[0])) throw new ScriptException($"could not save a screenshot to '{c.Args[0]}'");
                break;
            case "log":
                Output?.Invoke(Printable(c.Args[0]));
                break;
            case "quit":
                Finished = true;
                break;
            case "wait-for":
                BeginWaitFor(c, e);
                break;
            case "expect":
                Expect(c, e);
                break;
        }
    }

    void BeginWaitFor(Command c, GameEngine e)
    {
        bool scene = c.Args[0] == "scene" && c.Args.Length >= 2;
        string name = scene ? c.Args[1] : c.Args[0];
        // The result can be ignored, since Validate has already refused a bad time-out; only the
        // value is needed.
        TryWaitForTimeout(c.Args, out float timeout);
        _conditionDeadline = e.Time.UnscaledNowPrecise + timeout;
        if (scene)
        {
            _conditionWhat = $"scene '{name}'";
            // The name alone is not enough: while another scene change is pending, the active
            // scene is about to be replaced.
            _waitCondition = () => e.ActiveSceneName == name && !e.IsSceneChangePending;
        }
        else
        {
            _conditionWhat = $"'{name}' to be shown";
            _waitCondition = () => e.Find(name) != null;
        }
    }

    void Expect(Command c, GameEngine e)
    {
        string kind = c.Args[0];
        // Throws for a value the line left out, so a short "expect" fails with a message instead
        // of an index error.
        string Arg(int i) => i < c.Args.Length ? c.Args[i] : throw new ScriptException($"'expect {kind}' is missing a value");
        switch (kind)
        {
            case "scene":
                if (e.ActiveSceneName != Arg(1)) throw new ScriptException($"expected scene '{Arg(1)}', but it is '{e.ActiveSceneName}'");
                break;
            case "text":
            {
                SceneObject o = e.Find(Arg(1)) ?? throw new ScriptException($"no shown object named '{Arg(1)}'");
                string? text = TextOf(o);
                if (text == null) throw new ScriptException($"'{Arg(1)}' shows no text");
                if (text != Arg(2)) throw new ScriptException($"expected '{Arg(1)}' to show \"{Arg(2)}\", but it shows \"{text}\"");
                break;
            }
            case "pref":
            {
                string key = Arg(1), want = Arg(2);
                PreferenceStore p = e.Preferences;
                if (!p.HasKey(key)) throw new ScriptException($"expected preference '{key}' = {want}, but it is absent");
                // Tries string, then int, then float; getting the odd default back is read as "not
                // stored as this type". The comparison is on text, so a float of 1 matches "1" but
                // not "1.0".
                string have = p.GetString(key, "\0") is var s && s != "\0" ? s
                    : p.GetInt(key, int.MinValue) is var n && n != int.MinValue ? n.ToString(CultureInfo.InvariantCulture)
                    : p.GetFloat(key).ToString(CultureInfo.InvariantCulture);
                if (have != want) throw new ScriptException($"expected preference '{key}' = {want}, but it is {have}");
                break;
            }
            case "shown":
                if (e.Find(Arg(1)) == null) throw new ScriptException($"expected '{Arg(1)}' to be shown");
                break;
            case "hidden":
                // Two checks keep "hidden" apart from "absent": the object must not be found as
                // shown, yet must exist among the hidden ones.
                if (e.Find(Arg(1)) != null) throw new ScriptException($"expected '{Arg(1)}' to be hidden");
                if (e.FindIncludingHidden(Arg(1)) == null) throw new ScriptException($"no object named '{Arg(1)}'");
                break;
            case "absent":
                if (e.FindIncludingHidden(Arg(1)) != null) throw new ScriptException($"expected no object named '{Arg(1)}'");
                break;
            case "time-scale":
                // Compared with a tolerance of 0.0001, as a scale reached by float arithmetic need
                // not equal the written number exactly.
                if (!float.TryParse(Arg(1), NumberStyles.Float, CultureInfo.InvariantCulture, out float ts) || MathF.Abs(e.Time.Scale - ts) > 1e-4f)
                    throw new ScriptException($"expected time scale {Arg(1)}, but it is {e.Time.Scale.ToString(CultureInfo.InvariantCulture)}");
                break;
        }
    }

    /// <summary>The text a label-like behaviour on the object shows (a public string Text).</summary>
    static string? TextOf(SceneObject o)
    {
        // The first behaviour with a public string Text wins, its property before its field; a
        // Text of another type is passed over. A null value ends the search too and is reported as
        // showing no text.
        foreach (Behaviour b in o.Behaviours)
        {
            Type t = b.GetType();
            if (t.GetProperty("Text", BindingFlags.Public | BindingFlags.Instance) is { PropertyType: var pt } p && pt == typeof(string))
                return (string?)p.GetValue(b);
            if (t.GetField("Text", BindingFlags.Public | BindingFlags.Instance) is { FieldType: var ft } f && ft == typeof(string))
                return (string?)f.GetValue(b);
        }
        return null;
    }

    Vector2 ScreenPointOf(string name, GameEngine e)
    {
        SceneObject o = e.Find(name) ?? throw new ScriptException($"no shown object named '{name}'");
        // With no host callback, or when it has no place for this object, the object's world
        // position seen through the main camera is used instead.
        if (WidgetCenter?.Invoke(o) is Vector2 w) return w;
        return WorldToScreen(o.Transform.Position, e, $"'{name}'");
    }

    static Vector2 WorldToScreen(Vector3 world, GameEngine e, string what)
    {
        Camera cam = Camera.Main(e) ?? throw new ScriptException("there is no main camera");
        Vector3 s = cam.WorldToScreenPoint(world);
        // A depth of 0 or less lies behind the camera, where x and y may still look valid. Points
        // exactly on the screen's edge are accepted. Failing here names the cause, where a tap off
        // screen would just miss.
        if (s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > e.Screen.Width || s.Y > e.Screen.Height)
            throw new ScriptException($"{what} is not on screen");
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Takes four frames: move, press, hold, release. The pointer arrives one frame before the
    /// press, so hovering can take effect first. Button 0 is left and 1 is right.
    /// </summary>
    void Tap(Vector2 at, int button)
    {
        // The finger lands with the button, as a touch screen reports both in one frame.
        _steps.Enqueue(f => f.Pointer = at);
        _steps.Enqueue(f => { f.Pointer = at; f.Buttons[button] = true; if (TouchMode) f.TouchPoints[0] = at; });
        _steps.Enqueue(f => { f.Pointer = at; f.Buttons[button] = true; if (TouchMode) f.TouchPoints[0] = at; });
        // The touch is removed whatever TouchMode says, as the mode is read when each step runs;
        // removing a missing entry does nothing.
        _steps.Enqueue(f => { f.Pointer = at; f.Buttons[button] = false; f.TouchPoints.Remove(0); });
    }

    void Drag(Vector2 from, Vector2 to)
    {
        const int moves = 10;
        _steps.Enqueue(f => f.Pointer = from);
        _steps.Enqueue(f => { f.Pointer = from; f.Buttons[0] = true; if (TouchMode) f.TouchPoints[0] = from; });
        for (int i = 1; i <= moves; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. From x =
            // 100 to 300 the points are 120, 140 and so on, ending exactly on 300. Declared inside
            // the loop, p is separate for each queued step.
            Vector2 p = Vector2.Lerp(from, to, i / (float)moves);
            _steps.Enqueue(f => { f.Pointer = p; f.Buttons[0] = true; if (TouchMode) f.TouchPoints[0] = p; });
        }
        // The release happens at the end point in a frame of its own, after the pointer has
        // already been there with the button down.
        _steps.Enqueue(f => { f.Pointer = to; f.Buttons[0] = false; f.TouchPoints.Remove(0); });
    }
}
