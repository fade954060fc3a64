/*
 * Turns the argument array into a CommandLine, or into an error text at the first argument it
 * cannot use. Parse walks the array once; its local function Value reads an option's value and
 * moves the shared index past it, so a value is not taken for the next option. Checks on one value
 * happen inside the loop, and clashes between options after it, so the order they were typed in
 * does not matter. One half of the returned pair is null and the other is set.
 */
using System.Globalization;

namespace Keepfall.Desktop;

/// <summary>The parsed command line. Every option is listed in <see cref="Usage"/>.</summary>
public sealed class CommandLine
{
    public bool Headless, Touch, Log, Help, BenchRender;
    /// <summary>
    /// Null means the option was not given, which the run tells apart from a real value: without a
    /// seed the engine takes the tick count, while --seed 0 really seeds with 0.
    /// </summary>
    public int? Frames, Seed;
    public float? FixedStep;
    public string? Scene, Prefs, Script, Screenshot, Name, Replay, Autoplay;
    /// <summary>Null unless given: only the default address gets a room server of the game's own.</summary>
    public string? Server;
    public int WindowWidth = 1280, WindowHeight = 720;

    // A smaller step would take years of frames to cover a script's waits.
    public const float MinFixedStep = 0.001f;
    public const int MaxNameLength = 64;

    /// <summary>
    /// Printed for --help and after a parse error. The limits and defaults are written out by hand
    /// here, so a change to one in the code needs the same change in this text.
    /// </summary>
    public const string Usage = """
        usage: Keepfall.Desktop [options]
          (none)               open the window and start at the splash screen
          --headless           no window, no sound device
          --frames N           stop after N frames
          --fixed-step S       every frame advances exactly S seconds (0.001 to 1)
          --seed N             seed of the random generator
          --scene NAME         start in that scene instead of the splash
          --prefs FILE         preference store file
          --script FILE        scripted input
          --replay FILE        watch a recorded battle (Space pause, 1 2 4 speed, Esc leave)
          --autoplay STRATEGY  the automated player plays the battle (newcomer or skilled)
          --screenshot FILE    save a picture of the last frame
          --window WxH         window size (default 1280x720)
          --touch              touch play: the mouse acts as a finger
          --server HOST:PORT   room server for online play, only connected to (default 127.0.0.1:5055,
                               served by the game itself when nothing else does)
          --name NAME          nickname for online play
          --log                write scene changes and the game's log to standard output
          --bench-render       draw the rendering benchmark and print its figures
          --soldiers A,B       the benchmark's battle sizes (default 1000,2500)
          --help               show this text
        """;

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static (CommandLine? Parsed, string? Error) Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances i only when it consumes an argument. In "--scene --log" it returns null and
            // leaves --log in place. Only a double dash marks an option, so "--seed -5" still
            // reads -5.
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                string v = args[++i];
                // An empty value or one with control characters is never a usable file, scene or name.
                return v.Length == 0 || v.Any(char.IsControl) ? null : v;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--touch": c.Touch = true; break;
                case "--log": c.Log = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--bench-render": c.BenchRender = true; break;
                // The sizes are only checked here, not kept: the benchmark receives the arguments
                // themselves. NumberStyles.None refuses signs and blanks, and an empty entry fails
                // too, so "1000,,2500" is an error.
                case "--soldiers":
                    string? list = Value();
                    if (list == null || !list.Split(',').All(x => int.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 20000))
                        return Bad("--soldiers takes whole numbers from 1 to 20000 separated by commas, e.g. 1000,2500");
                    break;
                case "--frames":
                    // TryParse returns false for null, so a missing value ends in the same error
                    // as a malformed one.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1) return Bad("--frames takes a whole number of at least 1");
                    c.Frames = f;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) return Bad("--seed takes a whole number");
                    c.Seed = s;
                    break;
                case "--fixed-step":
                    // The range is written as a negated "inside" test so that NaN, which
                    // float.TryParse accepts and which fails every comparison, is refused as well.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float st) || !(st >= MinFixedStep && st <= 1)) return Bad("--fixed-step takes seconds from 0.001 to 1, e.g. 0.02");
                    c.FixedStep = st;
                    break;
                // The field is assigned before it is checked, which does no harm: Bad returns null
                // in place of the half-filled object. The file options below work the same way.
                case "--scene": if ((c.Scene = Value()) == null) return Bad("--scene takes a scene name"); break;
                case "--prefs": if ((c.Prefs = Value()) == null) return Bad("--prefs takes a file"); break;
                case "--script": if ((c.Script = Value()) == null) return Bad("--script takes a file"); break;
                case "--replay": if ((c.Replay = Value()) == null) return Bad("--replay takes a replay file"); break;
                case "--screenshot": if ((c.Screenshot = Value()) == null) return Bad("--screenshot takes a file"); break;
                case "--autoplay":
                    string? strategy = Value();
                    // The lookup and the stored value are both lower case, so "Skilled" is
                    // accepted and kept as "skilled".
                    if (strategy == null || !Keepfall.Bot.BattleBot.StrategyNames.Contains(strategy.ToLowerInvariant()))
                        return Bad($"--autoplay takes a strategy: {string.Join(" or ", Keepfall.Bot.BattleBot.StrategyNames)}");
                    c.Autoplay = strategy.ToLowerInvariant();
                    break;
                case "--name": if ((c.Name = Value()) == null || c.Name.Length > MaxNameLength) return Bad($"--name takes a nickname of 1 to {MaxNameLength} characters"); break;
                case "--server":
                    string? server = Value();
                    if (server == null || !IsHostPort(server)) return Bad("--server takes HOST:PORT, e.g. 127.0.0.1:5055");
                    c.Server = server;
                    break;
                case "--window":
                    string? size = Value();
                    string[] parts = size?.Split('x', 'X') ?? Array.Empty<string>();
                    // The split must give exactly two parts: "1280x720" gives 1280 and 720, while
                    // "1280" or "1x2x3" is refused before any number is read. Both sides are
                    // capped at 8192.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240 || w > 8192 || h > 8192)
                        return Bad("--window takes WIDTHxHEIGHT, e.g. 1280x720 (at least 320x240)");
                    c.WindowWidth = w; c.WindowHeight = h;
                    break;
                default:
                    return Bad($"unknown option '{a}'");
            }
        }
        // From here on the options are checked against each other. GameRunner relies on this: with
        // a replay, Scene is null, and a script and an automated player never compete for the
        // input.
        if (c.Replay != null && c.Scene != null) return Bad("--replay plays the scene it recorded; leave out --scene");
        if (c.Replay != null && c.Autoplay != null) return Bad("--replay plays the input it recorded; leave out --autoplay");
        if (c.Autoplay != null && c.Script != null) return Bad("--autoplay and --script both drive the input; choose one");
        return (c, null);

        static (CommandLine?, string?) Bad(string why) => (null, why);
    }

    /// <summary>
    /// Checks the form only and looks nothing up: some text, a colon, then a port from 1 to 65535
    /// in plain digits.
    /// </summary>
    static bool IsHostPort(string s)
    {
        int colon = s.LastIndexOf(':');
        return colon > 0 && int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536;
    }
}
