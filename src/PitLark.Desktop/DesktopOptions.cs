/*
 * Turns the argument list into typed settings that outside code can read but not change. Parse
 * walks the arguments once from left to right, and each recognised option sets its property.
 * Anything unusable stops the walk with an OptionsException whose message quotes what was wrong.
 * Rules about a single value are checked where it is read, the clash between the two window modes
 * in SetFullscreen, and the tie between screenshot and frames after the walk. A nullable property
 * left null means its option was not given.
 */
using System.Globalization;
using PitLark.Desktop.Input;

namespace PitLark.Desktop;

/// <summary>A command line the program cannot run with; the message says what to change.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        """
        Usage: PitLark [options]
          --data-dir DIR         keep the profile and screenshots in DIR
          --server URL           play online on the game server at URL (also PITLARK_SERVER, or the
                                 data folder's game-server.txt); without one, the game runs its own
          --screen NAME          open on the named screen
          --windowed             start in a window
          --fullscreen           start full screen
          --window-size WxH      start with a window of this size, e.g. 1280x720
          --frames N             run N frames, then exit
          --screenshot FILE      with --frames: save a PNG of the last frame to FILE
          --script STEPS         feed scripted input, e.g. "wait:200,key:Space,wait:120"
                                 steps: wait:N  key:K  hold:K  release:K  tap:X:Y (0..1 of the window)
                                        click:WIDGET  type:TEXT (into the focused field)  shot:FILE
                                        crash:MESSAGE (an error, to try the crash report)
                                 keys: Space Enter Escape Tab Up Down Left Right, letters, D0..D9, F1..F12,
                                       PadUp PadDown PadLeft PadRight (a gamepad's d-pad)
          --report-widgets       beside each screenshot, write NAME.widgets.json: the texts shown, every
                                 pressable widget (named, with or without a text) and where they are
          --replay FILE          watch a kept play (a .play file of the data folder's replays folder):
                                 Space pauses, 1 2 4 set the speed, R starts again, Escape ends
          --list-screens         print the names of the screens and exit
          --verbose              include the graphics library's own log lines
          --version              print the version and exit
          --crash-report FILE    show the window for a crash report (the game opens it itself)
          --help                 show this text
        """;

    public string? DataDir { get; private set; }
    /// <summary>The game server named on the command line, as given.</summary>
    public string? Server { get; private set; }
    public string? Screen { get; private set; }
    /// <summary>
    /// Three states: true for --fullscreen, false for --windowed, null when neither was given.
    /// </summary>
    public bool? Fullscreen { get; private set; }
    /// <summary>
    /// When set, both sides lie between the WindowPlacement minimum and 16384, as ParseSize lets
    /// nothing else through.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>
    /// Null or at least 1. Setting it is also what makes IsAutomated true.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public InputScript? Script { get; private set; }
    public bool ReportWidgets { get; private set; }
    public string? ReplayFile { get; private set; }
    public bool ListScreens { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? CrashReport { get; private set; }

    /// <summary>A run that ends by itself (CI, bug reports): fixed time steps, no pausing on lost focus.</summary>
    public bool IsAutomated => Frames is not null;

    /// <summary>
    /// Argument order is free. A repeated option overwrites its earlier value, except that the two
    /// window modes may not contradict each other.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read it as an option. With "--frames 60 --verbose", i goes from 0 to 1 here and
            // the loop's own step takes it to 2. A following argument that starts with "--" counts
            // as a missing value.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{arg} needs a value");
                return args[++i];
            }

            switch (arg)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--server": o.Server = Value(); break;
                case "--screen": o.Screen = Value(); break;
                case "--windowed": o.SetFullscreen(false, arg); break;
                case "--fullscreen": o.SetFullscreen(true, arg); break;
                case "--window-size": o.WindowSize = ParseSize(Value()); break;
                case "--frames":
                    {
                        var text = Value();
                        // NumberStyles.None admits digits alone, so "+5", "-5", " 5" and "1,000"
                        // fail, as does a number too large for an int. The n < 1 test then catches
                        // "0".
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new OptionsException($"--frames needs a whole number of frames of at least 1, not \"{text}\"");
                        o.Frames = n;
                        break;
                    }
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--script": o.Script = InputScript.Parse(Value()); break;
                case "--report-widgets": o.ReportWidgets = true; break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--list-screens": o.ListScreens = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--crash-report": o.CrashReport = Value(); break;
                // Matching is exact and case-sensitive, so "--Help" ends up here, and so does a
                // bare word that no option took as its value.
                default: throw new OptionsException($"unknown option \"{arg}\"");
            }
        }
        // Checked after the loop so that --screenshot may come before --frames.
        if (o.ScreenshotFile is not null && o.Frames is null)
            throw new OptionsException("--screenshot needs --frames N, the frame to capture");
        return o;
    }

    /// <summary>
    /// Repeating the same mode is harmless; the opposite one throws. For "--windowed --fullscreen"
    /// the second call finds false already stored and reports that --fullscreen contradicts
    /// --windowed.
    /// </summary>
    private void SetFullscreen(bool value, string arg)
    {
        if (Fullscreen is { } already && already != value)
            throw new OptionsException($"{arg} contradicts {(already ? "--fullscreen" : "--windowed")}");
        Fullscreen = value;
    }

    /// <summary>
    /// Splits at either case of x and needs exactly two digit-only parts: "1280x720" gives 1280 and
    /// 720, while "1280", "1280x" and "1280x720x2" are refused. Both numbers must also lie within
    /// the size limits.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= WindowPlacement.MinWidth && h >= WindowPlacement.MinHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new OptionsException(
            $"--window-size needs WIDTHxHEIGHT of at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}, not \"{text}\"");
    }
}
