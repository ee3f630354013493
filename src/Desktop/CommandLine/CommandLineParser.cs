/*
 * Turns the argument list into a DesktopOptions in two stages, without printing or starting
 * anything. A single left-to-right pass splits each argument into a name and an optional inline
 * value, and a switch stores the result; options with a value fetch it through TakeValue, which
 * moves the loop index when the value is the next argument. Once the pass is over, rules that
 * involve several options are checked, so the order in which they were typed doesn't matter there.
 * The first problem found ends the parse with false and an error text. Numbers are read with the
 * invariant culture, so a line means the same on any machine's locale.
 */
using System.Globalization;
using Prospector.Game;
using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>Parses the desktop host's command line. Errors come back as text; nothing is printed here.</summary>
internal static class CommandLineParser
{
    /// <summary>
    /// Help text written by hand: the defaults, limits and accepted words in it are not derived
    /// from the code below. A change to a case in TryParse, to Scenes or to a limit has to be
    /// repeated here and in that option's error message.
    /// </summary>
    public const string Usage = """
        Usage: Prospector [options]

          --scene game|sandbox|prospecting
                                 scene to start (default: game); prospecting continues the saved claim
          --claim-time SECONDS   length of a new claim's timer in Prospecting (default: 600)
          --width N              window width in pixels (default: the settings', else 1280; at least 640)
          --height N             window height in pixels (default: the settings', else 720; at least 360)
          --fullscreen           start in full screen (at the monitor's size unless --width/--height are given)
          --windowed             start in a window even if the settings say full screen
          --vsync on|off         wait for the display's refresh (default: the settings', else on)
          --data-dir DIR         folder for saved data and the log file
          --frames N             quit after N frames and print the median and 99th-percentile frame times
                                 (the game then advances a fixed 1/60 s per frame)
          --fixed-clock          with --frames: the engine's clock also moves 1/60 s per frame and its random
                                 numbers start from one seed, so work cut into time slices (an asynchronous dig)
                                 is cut alike on any machine and runs repeat; the frame times then show each dig
                                 whole, not spread over frames
          --screenshot FILE      save the last frame as a PNG image
          --demo-dig             let the sandbox dig by itself along a path (starts the sandbox
                                 unless --scene says otherwise); with --scene prospecting the
                                 prospector digs up the nuggets by itself
          --rehearse MOMENT      play the round up to a moment and hold it there: washing, melting1,
                                 melting2, molding, polishing1, polishing2 (the processing's stages)
                                 pit (the nugget in its pit before the pickup) or boulder (a boulder
                                 settled into a pit dug beside it)
          --view X,Y,Z,TX,TY,TZ  draw the scene from world point X,Y,Z looking at TX,TY,TZ instead of from the
                                 scene's camera (a debug aid; the scene itself, and what it aims at, is unchanged)
          --log-level LEVEL      info, warning or error (default: info)
          --clear-color R,G,B    colour the window is cleared to before the scene is drawn (0-255 each;
                                 a debug aid: a conspicuous colour shows any gap in the ground)
          --version              print the version and exit
          --help                 print this help and exit

        The window options override the saved settings (settings.json in the data folder) for this run only.
        In the window: Esc pauses (resume, settings, quit), F3 shows frame statistics.
        """;

    /// <summary>
    /// Accepted words for --scene, in lower case because TryParse lowers the typed value before
    /// looking it up here. A new entry passes the parser at once, but the error text and Usage list
    /// the scenes separately.
    /// </summary>
    public static readonly string[] Scenes = ["sandbox", "game", "prospecting"];

    /// <summary>Parses <paramref name="args"/>; on failure returns false with a one-line <paramref name="error"/>.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // Filled in as the arguments are read, so after a failure it holds whatever was set before
        // the bad argument. Use it only when the method returns true.
        options = new DesktopOptions();
        error = null;
        // Remembers that --scene was typed, which options.Scene can't tell once it holds the
        // default. It lets "--demo-dig --scene game" keep the game while a lone --demo-dig changes
        // to the sandbox.
        bool sceneGiven = false;
        // TakeValue also advances i, past a value it takes from the list; without that the value
        // would be read as the next option. A repeated option overwrites the earlier one, so
        // "--width 800 --width 900" gives 900.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only: "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b". An index above 2 means at least one character follows the dashes, so
            // "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // The "or" words belong to the "is" pattern, so the inline-value test applies to the
            // whole list. Without this check "--windowed=off" would switch windowed mode on, its
            // value silently dropped. A new option without a value must be added here as well as
            // to the switch.
            if (inlineValue is not null && name is "--help" or "-h" or "--version" or "--fullscreen" or "--windowed" or "--demo-dig" or "--fixed-clock")
            {
                error = $"Option {name} takes no value.";
                return false;
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so "--help --bogus" still fails on the second
                    // argument.
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--windowed":
                    options.Windowed = true;
                    break;
                case "--vsync":
                {
                    // When TakeValue returns true the value is neither null nor blank, which is
                    // what the v! in this and the other cases relies on.
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    switch (v!.ToLowerInvariant())
                    {
                        case "on": options.VSync = true; break;
                        case "off": options.VSync = false; break;
                        default:
                            error = $"Invalid value '{v}' for --vsync (expected on or off).";
                            return false;
                    }
                    break;
                }
                case "--demo-dig":
                    options.DemoDig = true;
                    break;
                case "--fixed-clock":
                    options.FixedClock = true;
                    break;
                case "--scene":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    string scene = v!.ToLowerInvariant();
                    if (Array.IndexOf(Scenes, scene) < 0)
                    {
                        error = $"Unknown scene '{v}' for --scene (expected sandbox, game or prospecting).";
                        return false;
                    }
                    options.Scene = scene;
                    sceneGiven = true;
                    break;
                }
                case "--width":
                case "--height":
                case "--frames":
                {
                    // Three options share this case; the name picks both the lower limit and the
                    // property to set. Values above 100,000,000 are refused too, as is text that
                    // overflows an int, since TryParse then returns false.
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    // The UI is laid out for 1280×720 and fits down to half that.
                    int min = name switch { "--frames" => 1, "--width" => SettingsValues.MinWindowWidth, _ => SettingsValues.MinWindowHeight };
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > 100_000_000)
                    {
                        error = $"Invalid value '{v}' for {name} (expected a whole number of at least {min}).";
                        return false;
                    }
                    // The Given flags record that the size came from the command line, which the
                    // number alone can't show when it equals a default.
                    if (name == "--width") { options.Width = n; options.WidthGiven = true; }
                    else if (name == "--height") { options.Height = n; options.HeightGiven = true; }
                    else options.Frames = n;
                    break;
                }
                case "--claim-time":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    // IsFinite is needed for NaN, which would slip through both range tests
                    // because every ordered comparison with it is false. Exponents are allowed:
                    // "1e3" gives 1000 seconds.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds)
                        || seconds < 1f || seconds > 86_400f)
                    {
                        error = $"Invalid value '{v}' for --claim-time (expected seconds from 1 to 86400).";
                        return false;
                    }
                    options.ClaimSeconds = seconds;
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    // Made absolute here, against the current directory at the time of parsing, so
                    // a later change of directory doesn't move it.
                    options.DataDir = Path.GetFullPath(v!);
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    options.ScreenshotPath = Path.GetFullPath(v!);
                    break;
                }
                case "--rehearse":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    string moment = v!.ToLowerInvariant();
                    // RoundRehearsal decides which moments exist; the error text only repeats
                    // their names and must be kept in step with it.
                    if (!Prospector.Game.RoundRehearsal.IsMoment(moment))
                    {
                        error = $"Unknown moment '{v}' for --rehearse (expected washing, melting1, melting2, molding, polishing1, polishing2, pit or boulder).";
                        return false;
                    }
                    options.Rehearse = moment;
                    break;
                }
                case "--clear-color":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    if (!TryParseColor(v!, out ClearColor color))
                    {
                        error = $"Invalid value '{v}' for --clear-color (expected R,G,B with each a whole number from 0 to 255).";
                        return false;
                    }
                    options.ClearColor = color;
                    break;
                }
                case "--view":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    if (!TryParseView(v!, out ViewPoint view))
                    {
                        error = $"Invalid value '{v}' for --view (expected six numbers X,Y,Z,TX,TY,TZ: an eye and a different target).";
                        return false;
                    }
                    options.View = view;
                    break;
                }
                case "--log-level":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string? v, out error)) return false;
                    switch (v!.ToLowerInvariant())
                    {
                        case "info": options.LogLevel = LogLevel.Info; break;
                        // "warn" is accepted as a short form of "warning".
                        case "warning": case "warn": options.LogLevel = LogLevel.Warning; break;
                        case "error": options.LogLevel = LogLevel.Error; break;
                        default:
                            error = $"Invalid value '{v}' for --log-level (expected info, warning or error).";
                            return false;
                    }
                    break;
                }
                default:
                    error = $"Unknown option '{arg}'. Run with --help for the list of options.";
                    return false;
            }
        }

        if (options.Rehearse is not null && options.Scene != "game")
        {
            error = "Option --rehearse holds a moment of the game; it cannot be used with --scene sandbox.";
            return false;
        }

        // A parsed --frames is at least 1, so 0 here means the option was not given.
        if (options.FixedClock && options.Frames == 0)
        {
            error = "Option --fixed-clock moves the clock with the frames of a --frames run; give --frames too.";
            return false;
        }

        if (options.Fullscreen && options.Windowed)
        {
            error = "Options --fullscreen and --windowed exclude each other.";
            return false;
        }

        // The self-digging run is the sandbox's; asking for it alone starts the sandbox.
        if (options.DemoDig && !sceneGiven) options.Scene = "sandbox";
        return true;
    }

    /// <summary>
    /// Needs exactly three parts, so a trailing comma fails. Blanks around a part are trimmed, and
    /// NumberStyles.None then admits digits only: "255, 128,0" passes, while "+5" and "-1" fail, as
    /// does "256", which overflows a byte. On failure the colour stays at its default.
    /// </summary>
    private static bool TryParseColor(string text, out ClearColor color)
    {
        color = default;
        string[] parts = text.Split(',');
        if (parts.Length != 3) return false;
        Span<byte> rgb = stackalloc byte[3];
        for (int k = 0; k < 3; k++)
        {
            if (!byte.TryParse(parts[k].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out rgb[k])) return false;
        }
        color = new ClearColor(rgb[0], rgb[1], rgb[2]);
        return true;
    }

    /// <summary>
    /// Reads the eye from the first three numbers and the target from the last three; a decimal
    /// comma can't be used, since commas separate the parts.
    /// </summary>
    private static bool TryParseView(string text, out ViewPoint view)
    {
        view = default;
        string[] parts = text.Split(',');
        if (parts.Length != 6) return false;
        Span<float> f = stackalloc float[6];
        for (int k = 0; k < 6; k++)
        {
            if (!float.TryParse(parts[k].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f[k]) || !float.IsFinite(f[k])) return false;
        }
        var eye = new System.Numerics.Vector3(f[0], f[1], f[2]);
        var target = new System.Numerics.Vector3(f[3], f[4], f[5]);
        // An eye on top of its target gives no viewing direction. The limit is on the squared
        // distance, so points less than about 0.001 apart are refused: a gap of 0.0005 gives
        // 0.00000025 and fails, one of 0.01 gives 0.0001 and passes.
        if ((target - eye).LengthSquared() < 1e-6f) return false;
        view = new ViewPoint(eye, target);
        return true;
    }

    /// <summary>
    /// Gets an option's value from the inline part if there is one, otherwise from the next
    /// argument, in which case i moves onto it. A next argument starting with "--" counts as
    /// another option and is left alone, while a single dash is allowed, so "--view -5,2,0,0,0,0"
    /// works. A value that itself starts with "--" has to be written inline, as in
    /// "--data-dir=--odd".
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string? value, out string? error)
    {
        error = null;
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = null;
        }

        // Covers a missing value, an empty inline one such as "--scene=", and a quoted blank
        // argument.
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"Option {name} needs a value.";
            return false;
        }
        return true;
    }
}
