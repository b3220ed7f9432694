/*
 * Turns the program's arguments into one object whose properties can be set only from inside the
 * class. Parse walks the list once, and options that need a value pull the next argument through a
 * local function that also moves the loop on. Rules involving two options are checked after the
 * loop, so they hold in whatever order the options were given. Arguments of the
 * --Section:Key=value form are only collected here; DesktopSettings.Load hands them to the
 * configuration builder. Mistakes found on the way surface as FormatException, with a message
 * meant for the user.
 */
using System.Globalization;

namespace Quizora.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Quizora [options]

          --server URL           use a backend that is already running (default: start one inside the game)
          --gallery              show every widget and drawing primitive of the engine
          --window WxH           window size in pixels (default 540x960)
          --data-dir DIR         where the game keeps its files (default: the user's data folder)
          --screenshot PATH      save the last frame as a PNG before quitting (use with --exit-after)
          --exit-after SECONDS   quit by itself after this many seconds
          --auto-spin SECONDS    press the lobby's spin button once, this many seconds after start
          --verbose              log request and answer bodies too (they carry the player's ids)
          --post-notification ID show the kept notice ID and end (what the notice timers run)
          --notification-data JSON  the data of the notice the game is opened from
          --link URL             open the game with a quizora:// link (also taken as a plain argument)
          --register-url-handler    make this program the desktop's handler of quizora:// links, and end
          --unregister-url-handler  stop handling quizora:// links, and end
          --Section:Key=VALUE    any setting of appsettings.json, e.g. --Aws:Region=eu-west-2
          --help                 show this text

        Settings come from appsettings.json beside the program, then QUIZORA__Section__Key environment
        variables, then the command line.
        """;

    public bool Gallery { get; private set; }
    public bool Help { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>
    /// Set together with WindowHeight or not at all; null means no --window was given.
    /// </summary>
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public string? DataDirectory { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null means no limit was asked for, but Parse fills in 2 when only a screenshot was
    /// requested.
    /// </summary>
    public double? ExitAfterSeconds { get; private set; }
    public double? AutoSpinSeconds { get; private set; }
    /// <summary>
    /// Kept apart from the setting arguments: DesktopSettings.Load adds it as the last source, so
    /// it wins over a --Backend:Url=... argument as well.
    /// </summary>
    public string? ServerUrl { get; private set; }
    public int? PostNotificationId { get; private set; }
    /// <summary>
    /// The JSON text exactly as given; Parse checks that it is well formed but does not keep the
    /// parsed form.
    /// </summary>
    public string? NotificationData { get; private set; }

    /// <summary>The quizora:// link the game is opened with, or null.</summary>
    public string? Link { get; private set; }

    public bool RegisterUrlHandler { get; private set; }
    public bool UnregisterUrlHandler { get; private set; }

    /// <summary>"--Section:Key=value" arguments, for the configuration's command-line source.</summary>
    public IReadOnlyList<string> SettingArguments => _settingArguments;

    /// <summary>
    /// Whole arguments with their leading dashes, in the order given, as the configuration's
    /// command-line source expects them.
    /// </summary>
    private readonly List<string> _settingArguments = [];

    /// <summary>Parses the arguments; a mistake throws <see cref="FormatException"/> with a sentence saying what is wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Captures the loop's index and advances it, so the value is not read as an option in
            // the next turn: for "--window 800x600 --verbose" the index goes from 0 to 1 here, and
            // the loop continues at 2. A following argument that begins with "--" counts as a
            // missing value, so "--link --verbose" is refused. A single dash passes, which leaves
            // "-5" to the option's own check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--gallery": result.Gallery = true; break;
                case "--link": result.TakeLink(Value()); break;
                case "--register-url-handler": result.RegisterUrlHandler = true; break;
                case "--unregister-url-handler": result.UnregisterUrlHandler = true; break;
                // A plain argument with a colon is taken for a link, and TakeLink decides whether
                // it is one. A plain word without a colon falls through to the unknown-option
                // error.
                case not null when !arg.StartsWith('-') && arg.Contains(':', StringComparison.Ordinal): result.TakeLink(arg); break;
                case "--help" or "-h" or "-?": result.Help = true; break;
                case "--verbose": result.Verbose = true; break;
                case "--window":
                {
                    var value = Value();
                    var parts = value.Split('x', 'X');
                    // The order matters: the count is checked before parts[1] is read, and both
                    // numbers are parsed before their range is tested. "800x" fails because its
                    // second part is empty. NumberStyles.None admits digits only, so signs and
                    // spaces are refused; 100 and 16384 themselves are accepted.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 100 || h < 100 || w > 16384 || h > 16384)
                        throw new FormatException($"--window takes a size like 540x960, not '{value}'.");
                    result.WindowWidth = w;
                    result.WindowHeight = h;
                    break;
                }
                case "--data-dir": result.DataDirectory = Value(); break;
                case "--server":
                {
                    var value = Value();
                    // The scheme test is needed besides the parse: "localhost:5080" is a
                    // well-formed absolute URI whose scheme is "localhost". The text is stored as
                    // typed, not in the parsed form.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        throw new FormatException($"--server takes an address like http://127.0.0.1:5080, not '{value}'.");
                    result.ServerUrl = value;
                    break;
                }
                // Needs both the dashes and a colon, so "--Region=x" is reported as unknown. The
                // key itself is not compared with the known settings.
                case not null when arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':', StringComparison.Ordinal):
                    // Without "=", the configuration's command-line source would take the next
                    // collected argument as this one's value, swallowing another setting.
                    if (!arg.Contains('=', StringComparison.Ordinal))
                        throw new FormatException($"{arg} needs a value: write {arg}=VALUE.");
                    result._settingArguments.Add(arg);
                    break;
                case "--screenshot": result.ScreenshotPath = Value(); break;
                case "--post-notification":
                {
                    var value = Value();
                    // Digits only, so 0 passes, while a minus sign or a number above 2147483647 is
                    // refused.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                        throw new FormatException($"--post-notification takes a notice's number, not '{value}'.");
                    result.PostNotificationId = id;
                    break;
                }
                case "--notification-data":
                {
                    // Taken as given by the notice, which the game wrote: a JSON value, often an object with "guid".
                    var value = Value();
                    // Checked before parsing, so overlong text is neither parsed nor echoed back
                    // in the error below.
                    if (value.Length > InstanceGuard.NoticeMaxLength)
                        throw new FormatException($"--notification-data takes at most {InstanceGuard.NoticeMaxLength} characters of JSON.");
                    try
                    {
                        // Parsed only to prove that it is JSON, then disposed at once to return
                        // its pooled buffers. A bare null is valid here too, and it is what the
                        // lobby's own notices carry.
                        using var _ = System.Text.Json.JsonDocument.Parse(value);
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        // Translated so that callers of Parse need to handle just the one
                        // exception type for bad input.
                        throw new FormatException($"--notification-data takes the notice's JSON data, not '{value}'.");
                    }
                    result.NotificationData = value;
                    break;
                }
                case "--exit-after":
                {
                    var value = Value();
                    // Fractions and exponents are allowed, so "1.5" and "1e3" (1000) pass, and so
                    // does 0. A number too large for a double, such as "1e999", parses as
                    // infinity, hence the separate test.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
                        throw new FormatException($"--exit-after takes a number of seconds, not '{value}'.");
                    result.ExitAfterSeconds = seconds;
                    break;
                }
                case "--auto-spin":
                {
                    var value = Value();
                    // Same limits as --exit-after: 0 is allowed, negative and infinite values are
                    // not.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
                        throw new FormatException($"--auto-spin takes a number of seconds, not '{value}'.");
                    result.AutoSpinSeconds = seconds;
                    break;
                }
                default:
                    throw new FormatException($"Unknown option '{arg}' (see --help).");
            }
        }
        // Waits for the end of the loop so that an explicit --exit-after wins whether it stands
        // before or after --screenshot. The last frame is saved on quitting, so a screenshot needs
        // an end: on its own it gets 2 seconds. An explicit 0 is kept, since only null is
        // replaced.
        if (result.ScreenshotPath is not null && result.ExitAfterSeconds is null)
            result.ExitAfterSeconds = 2;
        if (result.RegisterUrlHandler && result.UnregisterUrlHandler)
            throw new FormatException("--register-url-handler and --unregister-url-handler cannot be given together.");
        return result;
    }

    // The desktop hands a link over as the program's one plain argument (the handler's %u); --link says the same.
    private void TakeLink(string link)
    {
        // GameLink.Problem gives null for an acceptable link, and otherwise the sentence that
        // becomes the error message.
        if (GameLink.Problem(link) is { } problem)
            throw new FormatException(problem);
        // Covers --link and the plain argument together, so giving the same link both ways is
        // refused too. The other options that take a value simply keep the last one given.
        if (Link is not null)
            throw new FormatException("Quizora takes one link at a time.");
        Link = link;
    }
}
