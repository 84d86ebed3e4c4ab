/*
 * Turns the argument list into a DesktopOptions in one pass from left to right, then checks the
 * pairs of options that exclude each other. Each value is checked as its option is read, and the
 * first problem ends the parse with an OptionsException, so a caller gets a complete object or
 * none. The setters are private to the class, and a nullable property left null means that its
 * option was not given.
 */
using System.Globalization;
using Dravok.Engine;
using Dravok.Game;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Desktop;

/// <summary>A command line that cannot be run; the message is one line for the user.</summary>
public sealed class OptionsException : Exception
{
    public OptionsException(string message) : base(message) { }
}

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Above 0 when set, and never set together with Seconds.
    /// </summary>
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? Backend { get; private set; }
    public SystemLanguage? Language { get; private set; }
    public string? OpenPanel { get; private set; }
    public string? Store { get; private set; }
    public bool SkipTutorial { get; private set; }

    /// <summary>
    /// Written by hand apart from the switch in Parse, so an option added or changed there has to
    /// be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: dravok [options]

        Dravok, an idle road shooter. Without options it opens a window and plays.

        Options:
          --headless           run without a window (a fixed 1/30 s frame)
          --frames N           stop after N frames
          --seconds S          stop after S seconds (simulated when headless, real in a window;
                               headless, the start's wait for the backend is real time on top)
          --screenshot FILE    write a PNG of the last frame (window only)
          --data-dir DIR       keep the save and preferences in DIR
          --backend URL        play against the backend at URL (http or https; a host[:port]
                               alone is http on this machine, https elsewhere)
          --lang zh|en         force Chinese or English texts
          --open PANEL         open a panel once the game has loaded (MapPanel, SoundPanel, ...)
          --skip-tutorial      mark every tutorial step done, so a new player starts on the road
          --store test[:OUTCOME]
                               buy diamond packs from a local test store that takes no
                               payment; OUTCOME is success (default), cancel, fail,
                               pending, duplicate, unavailable, missing or initfail
          --help               show this text

        Exit codes: 0 a clean run, 1 the game failed, 2 a bad command line, no display,
        or the data folder in use by another copy of the game.
        """;

    /// <exception cref="OptionsException">An unknown option or a bad value.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Holds names without their inline value, so "--frames 5 --frames=6" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--lang=zh" (eq is 6) into "--lang" and "zh". Only the first equals sign
            // splits, so a value may hold more of them; "--=x" (eq is 2) has no name, stays whole
            // and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Only names with two dashes are refused here: a second -h passes, and a stray word is
            // left for the default case to report.
            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
                throw new OptionsException($"{name} is given twice");

            // Call it once per option: without an inline value it moves the loop's own index on,
            // so that the value is not read as the next option. An empty inline value, as in
            // "--data-dir=", is returned as it is and left to the option's own check.
            string Value()
            {
                if (inline != null) return inline;
                // A value that itself starts with two dashes can therefore only be given inline,
                // as "--data-dir=--x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{name} needs a value");
                return args[++i];
            }

            // Refuses "--headless=false", which would otherwise switch the option on.
            void NoValue()
            {
                if (inline != null) throw new OptionsException($"{name} takes no value");
            }

            switch (name)
            {
                // Parsing goes on after help, so a bad option elsewhere on the line still throws.
                case "--help" or "-h":
                    NoValue();
                    o.Help = true;
                    break;
                case "--headless":
                    NoValue();
                    o.Headless = true;
                    break;
                case "--skip-tutorial":
                    NoValue();
                    o.SkipTutorial = true;
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes digits alone: "+5", "1,000" and " 5" fail, as does a
                    // number too large for an int; "0" parses and is stopped by the range test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new OptionsException($"--frames needs a whole number above 0, not '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    // "1.5" passes, while "-1" and "1e3" fail for their sign and exponent. The
                    // test is written !(s > 0) because NaN would slip past s <= 0; infinity needs
                    // its own test, being above 0.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                        throw new OptionsException($"--seconds needs a number of seconds above 0, not '{v}'");
                    o.Seconds = s;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new OptionsException("--screenshot needs a file name");
                    // Looks at the name alone, in either case; whether the file can be written is
                    // not checked here.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new OptionsException($"--screenshot writes a PNG; give a file ending in .png, not '{v}'");
                    o.Screenshot = v;
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new OptionsException("--data-dir needs a folder");
                    o.DataDir = v;
                    break;
                }
                case "--backend":
                {
                    var v = Value();
                    // the game reads the address the same way: a host without a scheme is http here, https elsewhere
                    if (BackendAddress.Resolve(v, out _, out var problem) == null)
                        throw new OptionsException($"--backend needs an http:// or https:// address or a host[:port], not '{v}': {problem}");
                    o.Backend = v;
                    break;
                }
                case "--lang":
                {
                    var v = Value();
                    // Lowercased first, so "ZH" is accepted as well.
                    o.Language = v.ToLowerInvariant() switch
                    {
                        "zh" => SystemLanguage.Chinese,
                        "en" => SystemLanguage.English,
                        _ => throw new OptionsException($"--lang is zh or en, not '{v}'"),
                    };
                    break;
                }
                case "--open":
                {
                    var v = Value();
                    if (!GameLaunch.IsPanelName(v))
                        throw new OptionsException($"--open takes a panel name ({string.Join(", ", GameLaunch.PanelNames)}), not '{v}'");
                    o.OpenPanel = v;
                    break;
                }
                case "--store":
                {
                    var v = Value();
                    // The parsed outcome is discarded and the text itself stored, to be parsed
                    // again where the store is set up.
                    if (!TestStore.TryParseOption(v, out _))
                        throw new OptionsException($"--store is test or test:OUTCOME (success, cancel, fail, pending, duplicate, unavailable, missing, initfail), not '{v}'");
                    o.Store = v;
                    break;
                }
                default:
                    // Quotes the whole argument, inline value included, so the user sees what was
                    // typed.
                    throw new OptionsException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        // These checks wait until the loop is over because the options may come in any order.
        if (o.Frames != null && o.Seconds != null) throw new OptionsException("give --frames or --seconds, not both");
        if (o.Headless && o.Screenshot != null) throw new OptionsException("--screenshot needs a window; it cannot be used with --headless");
        return o;
    }
}
