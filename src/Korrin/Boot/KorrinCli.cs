/*
 * Turns the command line into one call of a runner and hands back that runner's exit status. Run
 * declares the options, attaches the subcommands with their actions, parses the arguments once,
 * and then either reports the first error or invokes the chosen action. The local function Options
 * gathers the parsed values into the RunOptions that the actions pass on. Each option object is
 * also the key by which its value is read, so the instance added to a command must be the one
 * asked for later. Parsers and validators report faults as parse errors, which keeps a bad value
 * from reaching a runner.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Korrin.Boot;

/// <summary>The command line: options for a run of the game, and the authoring and QA commands.</summary>
public static class KorrinCli
{
    /// <summary>Exit status for a bad option or value.</summary>
    public const int UsageError = 2;

    /// <param name="environment">Reads an environment variable (DO_NOT_TRACK); tests hand in their own.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        // Null means the real environment. The variable is read inside Options, when an action
        // runs, so a command line refused at parsing does not get that far.
        environment ??= Environment.GetEnvironmentVariable;
        // Recursive lets the option follow a subcommand's name as well, as in "notifications
        // --data-dir DIR". The folder need not exist yet: the session creates it when it opens.
        var dataDir = new Option<DirectoryInfo?>("--data-dir")
        {
            Description = "Folder for saves, reports and logs (default: the user's data folder)",
            HelpName = "DIR",
            Recursive = true,
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at fixed steps" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames",
            HelpName = "N",
            CustomParser = static r =>
            {
                // An option without a value is read as empty text, which the parse below refuses,
                // so it ends in the same message as a wrong value.
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // NumberStyles.None admits digits alone: 0 and 300 pass, while -5, +5 and 1,000
                // are refused. So is 3000000000, which does not fit an int.
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                {
                    return n;
                }

                // The added error is what stops the run. The null returned with it is not used,
                // because Run leaves before invoking anything once an error exists.
                r.AddError($"--frames: '{text}' is not a number of frames (0 or more)");
                return null;
            },
        };
        var screenshot = new Option<FileInfo?>("--screenshot")
        {
            Description = "With a window: save a PNG of the last frame to FILE before exiting",
            HelpName = "FILE",
        };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance exactly 1/60 s per frame, for repeatable runs" };
        var uncapped = new Option<bool>("--uncapped") { Description = "In the window: draw without the frame cap and print the frame times at the end" };
        var offline = new Option<bool>("--offline") { Description = "Behave as if the internet could not be reached" };
        var language = new Option<string?>("--language")
        {
            Description = "Play this run in another language (a table in content/localisation, e.g. French)",
            HelpName = "NAME",
        };
        language.Validators.Add(static r =>
        {
            string name = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            List<string> shipped = ShippedLanguages();
            // The comparison is ordinal, so case counts: with French.json shipped, French passes
            // and french is refused. The message lists the names that would have worked.
            if (!shipped.Contains(name, StringComparer.Ordinal))
            {
                r.AddError($"--language: '{name}' is not a shipped language ({string.Join(", ", shipped)})");
            }
        });
        // Both rates stay null when the option is absent, which keeps "not given" apart from a
        // given 0.
        var adFill = Rate("--ad-fill", "Share of ad loads that fill, from 0 to 1 (default 0.9)");
        var adDisplayFail = Rate("--ad-display-fail", "Share of ad shows that fail to display, from 0 to 1 (default 0.02)");
        var noAdNetwork = new Option<bool>("--no-ad-network") { Description = "Make every ad load fail as if the ad network were down" };
        var remoteConfig = new Option<FileInfo?>("--remote-config")
        {
            Description = "Remote values the simulated back end fetches (default: remote-config.json in the data folder)",
            HelpName = "FILE",
        };
        remoteConfig.Validators.Add(static r =>
        {
            string path = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Trying the file here makes a missing or locked one a usage error before the game
            // starts.
            if (!IsReadableFile(path))
            {
                r.AddError($"--remote-config: '{path}' is not a file that can be read");
            }
        });
        var reviewFails = new Option<bool>("--review-fails") { Description = "Make the simulated store's review requests fail" };
        var noAnalytics = new Option<bool>("--no-analytics") { Description = "Write no play statistics at all (as DO_NOT_TRACK=1 does)" };
        // Unlike the data folder, which is created on demand, a content folder has to exist
        // already, or parsing fails.
        var contentDir = new Option<DirectoryInfo>("--content")
        {
            Description = "Play from this content folder (an author's working copy); in the autoplay window the level reloads when its files change",
            HelpName = "DIR",
            Recursive = true,
        }.AcceptExistingOnly();
        var log = new Option<bool>("--log") { Description = "Turn the game's own log on (written to the log file and the console)", Recursive = true };

        // The parser knows just the options listed here or on a subcommand. One that is declared
        // above but left out of the list would be rejected as unknown.
        var root = new RootCommand("Korrin: short animated rescue stories, played level by level.")
        {
            dataDir, headless, frames, screenshot, fixedStep, uncapped, offline, language, adFill, adDisplayFail, noAdNetwork, remoteConfig, reviewFails, noAnalytics, contentDir, log,
        };
        // This rule needs two options at once, so it sits on the command. It asks whether each was
        // given, not what it was set to: "--headless false" beside --screenshot is refused too.
        root.Validators.Add(r =>
        {
            if (r.GetResult(headless) is not null && r.GetResult(screenshot) is not null)
            {
                r.AddError("--headless and --screenshot contradict each other: a screenshot needs the window");
            }
        });

        // Reads values through the captured option objects, so it works for the root and for
        // subcommands alike; an option that was not given yields its type's default. FullName
        // makes relative paths absolute against the current directory. Statistics are off if
        // either the switch or the variable says so, and the variable counts when it is exactly
        // "1": "true" has no effect.
        RunOptions Options(ParseResult p) => new()
        {
            DataDir = p.GetValue(dataDir)?.FullName,
            Headless = p.GetValue(headless),
            Frames = p.GetValue(frames),
            ScreenshotPath = p.GetValue(screenshot)?.FullName,
            FixedStep = p.GetValue(fixedStep),
            Uncapped = p.GetValue(uncapped),
            GameLog = p.GetValue(log),
            Offline = p.GetValue(offline),
            Language = p.GetValue(language),
            AdFill = p.GetValue(adFill),
            AdDisplayFail = p.GetValue(adDisplayFail),
            NoAdNetwork = p.GetValue(noAdNetwork),
            ReviewFails = p.GetValue(reviewFails),
            RemoteConfig = p.GetValue(remoteConfig)?.FullName,
            NoAnalytics = p.GetValue(noAnalytics) || environment("DO_NOT_TRACK") is "1",
            ContentDir = p.GetValue(contentDir)?.FullName,
        };

        // Nothing runs yet: the action is stored, and its int becomes the exit status when the
        // parse result is invoked at the end.
        root.SetAction(p => GameRunner.Run(Options(p), stdout, stderr));

        var viewFile = new Argument<FileInfo>("FILE") { Description = "A skeleton file (JSON)" };
        var hold = new Option<FileInfo?>("--hold") { Description = "An SVG picture for the character to hold", HelpName = "SVG" };
        var holdBone = new Option<string?>("--bone") { Description = "The bone that holds the --hold picture (default hand_r)", HelpName = "BONE" };
        var holdSlot = new Option<string?>("--after-slot") { Description = "Draw the held picture right after this slot (default: over the character)", HelpName = "SLOT" };
        // Takes the same frames, screenshot and fixed-step objects as the root command, so Options
        // reads them here without special handling.
        var view = new Command("view-skeleton", "Open a window that plays each animation of a skeleton in turn") { viewFile, frames, screenshot, fixedStep, hold, holdBone, holdSlot };
        // The file argument is required, so a parse without errors has a value for it. The hold is
        // built just when --hold is given; --bone and --after-slot on their own change nothing.
        view.SetAction(p => GameRunner.ViewSkeleton(
            Options(p),
            p.GetValue(viewFile)!.FullName,
            stdout,
            stderr,
            p.GetValue(hold) is { } picture ? new Korrin.Tools.ViewerHold(picture.FullName, p.GetValue(holdBone), p.GetValue(holdSlot)) : null));
        root.Subcommands.Add(view);

        var validatePaths = new Argument<string[]>("PATH") { Description = "Level files or folders (default: the game's content)", Arity = ArgumentArity.ZeroOrMore };
        var validate = new Command("validate", "Check level files: schema, ids, operations, art and sounds") { validatePaths };
        // Without paths the command gets an empty array and the content folder, from which it has
        // to work out what to check.
        validate.SetAction(p => ValidateCommand.Run(p.GetValue(validatePaths) ?? [], stdout, stderr, Options(p).ContentDir));
        root.Subcommands.Add(validate);

        var schema = new Command("schema", "Print the JSON Schema of level files (content/schema/level.schema.json)");
        schema.SetAction(_ =>
        {
            // Written without an added line break, so the output is the schema text exactly and
            // can be redirected into a file.
            stdout.Write(ValidateCommand.SchemaText());
            return 0;
        });
        root.Subcommands.Add(schema);

        var notifications = new Command("notifications", "List the reminders scheduled on this machine, with times and texts");
        notifications.SetAction(p => NotificationsCommand.Run(Options(p), stdout, stderr));
        root.Subcommands.Add(notifications);
        // Passes the function itself, not its result, since there are no parsed values until the
        // command line has been read.
        root.Subcommands.Add(AutoplayCommand.Create(Options, stdout, stderr));

        var bench = new Command("bench", "Measure bytes and time per frame in every state, start-up, and a full autoplay's GC pauses and speed");
        bench.SetAction(p => BenchCommand.Run(Options(p), stdout, stderr));
        root.Subcommands.Add(bench);

        var benchWidth = new Option<int?>("--width") { Description = "Window width in pixels (default 540)", HelpName = "W" };
        var benchHeight = new Option<int?>("--height") { Description = "Window height in pixels (default 1170)", HelpName = "H" };
        var benchFrames = new Option<int?>("--steady-frames") { Description = "Frames spent in each steady state (default 300)", HelpName = "N" };
        // The value is matched against the names of TourState, so renaming a member there changes
        // what this option accepts.
        var benchStop = new Option<TourState?>("--stop-after") { Description = "End the tour when this state is over, e.g. PassClip (default: one whole level)", HelpName = "STATE" };
        var benchWindow = new Command("bench-window", "Measure uncapped window frames per state, with draw calls and texture switches") { benchWidth, benchHeight, benchFrames, benchStop };
        // Sizes and frame counts left out are null and get their defaults here; a missing
        // --stop-after stays null, which stands for the whole tour.
        benchWindow.SetAction(p => WindowBenchCommand.Run(
            Options(p),
            p.GetValue(benchWidth) ?? WindowBenchCommand.Width,
            p.GetValue(benchHeight) ?? WindowBenchCommand.Height,
            p.GetValue(benchFrames) ?? 300,
            p.GetValue(benchStop),
            stdout,
            stderr));
        root.Subcommands.Add(benchWindow);

        ParseResult parsed = root.Parse(args);
        // Has to come before Invoke, which would otherwise answer the errors itself with its own
        // output and exit status.
        if (parsed.Errors.Count > 0)
        {
            // One line naming the first fault is easier to read than the full usage text.
            stderr.WriteLine($"korrin: {parsed.Errors[0].Message} (see --help)");
            return UsageError;
        }

        // Gives the library the same writers, so what it prints itself, such as the help text,
        // also goes where the caller asked.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>Languages with a table among the content beside the executable.</summary>
    internal static List<string> ShippedLanguages()
    {
        // A file French.json gives the name French. With no such folder the list is empty, and
        // then every --language value is refused.
        var names = new List<string>();
        string folder = Path.Join(AppContext.BaseDirectory, "content", "localisation");
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*.json"))
            {
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }

        // The file system promises no order; sorting keeps the list in the error message the same
        // on each machine.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Opens the file instead of asking whether it exists, because a file can exist and still deny
    /// reading. An empty path, a folder and a missing file all end up as false.
    /// </summary>
    private static bool IsReadableFile(string path)
    {
        try
        {
            using FileStream f = File.OpenRead(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The name is captured so that one parser can word its errors for either rate option.
    /// </summary>
    private static Option<double?> Rate(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "RATE",
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Both ends are allowed. The invariant culture wants a point, so 0.5 passes and 0,5
            // does not, while 1e-1 is read as 0.1. NaN fails both comparisons and is refused with
            // the rest.
            if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) && v >= 0 && v <= 1)
            {
                return v;
            }

            r.AddError($"{name}: '{text}' is not a rate from 0 to 1");
            return null;
        },
    };
}
