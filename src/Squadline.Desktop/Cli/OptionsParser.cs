/*
 * Turns the argument list into a HostOptions to run with, or into text and an exit code. Parse
 * builds a fresh Definition, whose options carry their own value parsers and validators, while a
 * validator on the root command checks combinations of options. These report problems by adding
 * errors to the parse result instead of throwing, so Parse can list several at once. Parse then
 * looks at errors first, the library's own actions such as help second, and the option values
 * last, because the values are only worth reading once no error is left. An --input script is read
 * from disk during parsing, so a bad script ends the same way as a bad number.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Desktop.Input;
using Squadline.Desktop.Rendering;

namespace Squadline.Desktop.Cli;

/// <summary>
/// Reads the command line into <see cref="HostOptions"/>. Runs nothing: the caller prints the
/// outcome's text and exits with its code when there is nothing to run.
/// </summary>
public static class OptionsParser
{
    /// <summary>Exit code of a command line that could not be read.</summary>
    public const int USAGE_EXIT_CODE = 2;

    /// <summary>
    /// Holds the option objects together with the root command they belong to. Values are later
    /// looked up by option instance, as in GetValue(d.Seed), so the Definition that parsed the
    /// arguments must also be the one used to read the result. Parse and the public Usage each make
    /// their own, so no parsing state is shared between calls.
    /// </summary>
    private sealed class Definition
    {
        public readonly RootCommand Root = new("Squadline: hold the line with a squad of three against twenty waves and more.");

        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder for settings.json, preferences.json, analytics.jsonl, runs.jsonl and squadline.log (default: the per-user application data folder/squadline); "
                + "one copy of the game at a time: a second one on the same folder exits 1",
            HelpName = "DIR",
        };

        /// <summary>
        /// The minimum is int.MinValue, so negative seeds pass. The type is nullable so that an
        /// absent option gives null, which differs from an explicit 0.
        /// </summary>
        public readonly Option<int?> Seed = new("--seed")
        {
            Description = "Seed of the game's random source (default: taken from the clock and written to the log)",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, "--seed", int.MinValue),
        };

        /// <summary>
        /// The limits in this text are written by hand; ParsePositiveSeconds enforces them through
        /// MIN_FRAME_TIME and 1, so a change there has to be repeated here.
        /// </summary>
        public readonly Option<float?> FrameTime = new("--frame-time")
        {
            Description = "Advance every frame by this many seconds instead of real time (0.0001 <= S <= 1; a frame counts at most 0.25 s of game time)",
            HelpName = "S",
            CustomParser = ParsePositiveSeconds,
        };

        public readonly Option<int?> Frames = new("--frames")
        {
            Description = "Quit after N frames",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, "--frames", 1),
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "Write the last frame to this PNG file (needs a window)",
            HelpName = "PATH",
        };

        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "Run without a window, display or sound; only step the game (1/60 s a frame unless --frame-time) "
                + "for --frames frames, or at most ten minutes of game time (four hours with --autoplay)",
        };

        public readonly Option<bool> Dev = new("--dev") { Description = "Write diagnostic lines to the log" };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the run play itself through the player's input: the main menu (level, boosts, slots, "
            + "Start or Resume), ability cards, placed abilities, upgrade cards and the shop" };

        /// <summary>
        /// The value stays plain text. The constructor's validator parses it only to check it, and
        /// HostOptions receives the string as typed.
        /// </summary>
        public readonly Option<string?> Squad = new("--squad")
        {
            Description = "The squad, as Unit:Ability,Unit:Ability,Unit:Ability (left, centre, right); alone it is a quick start "
                + "(the slots are filled and the run started through the menu at once, unless an --input script opens in the menu), "
                + "with --autoplay the squad autoplay picks in the menu (a test option: it passes the locks of these units and "
                + "abilities; each ability must be one the catalogue offers that unit, each Unit:Ability in one slot)",
            HelpName = "LIST",
        };

        /// <summary>
        /// SettingsRules.MAX_DIFFICULTY sets the limit that ParseWhole enforces, while the 100 in
        /// the text is a literal, so the two must be kept in step by hand.
        /// </summary>
        public readonly Option<int?> Difficulty = new("--difficulty")
        {
            Description = "Difficulty level to play (0 is the first, 100 the last); stored before the game starts, and the level autoplay "
                + "picks in the menu (a test option: it passes that level's lock); above the menu's last level it is played "
                + "as asked on that last entry, in its look",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, "--difficulty", 0, SettingsRules.MAX_DIFFICULTY),
        };

        public readonly Option<bool> Summary = new("--summary")
        {
            Description = "Print a summary line of the run at exit (with --runs, one line as each run ends): result (won, lost "
                + "or stopped), wave, difficulty, seed, kills, damage per unit, tokens, cash and coins (what the run paid), "
                + "cash_balance and coin_balance (the balances after the run's payout), progress_saved (false when they could not "
                + "be written to the data folder), resumed_from (the saved wave, null for a fresh run), purchases (weapon, medkit), "
                + "level_ups, abilities per unit (ability, value_level, cooldown_level), squad_health_min (the lowest squad health, "
                + "0-1), level_up_last_s (game seconds to the last level-up, null if none), enemies_peak (the most enemies alive "
                + "at once), sim_seconds and wall_seconds (the run's own game and real time)",
        };

        public readonly Option<int?> Runs = new("--runs")
        {
            Description = "With --autoplay: play N runs in a row, back through the menu between them, where autoplay "
                + "buys boosts with coins and unlocks with cash and moves one level up after a win",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, "--runs", 1),
        };

        /// <summary>
        /// The default shown comes from the autoplayer's own constant, formatted with the invariant
        /// culture so that help shows a decimal point on every machine. An absent option gives null
        /// rather than that number.
        /// </summary>
        public readonly Option<float?> MedkitBelow = new("--medkit-below")
        {
            Description = "With --autoplay: buy the shop's medkit when the squad's health is below this share of its maximum "
                + "(0 <= F <= 1; 0 never buys it, 1 whenever the squad is hurt; default "
                + Squadline.Autoplay.AutoPlayer.MEDKIT_BELOW.ToString(CultureInfo.InvariantCulture) + ")",
            HelpName = "F",
            CustomParser = ParseShare,
        };

        /// <summary>
        /// The option's value is the parsed script rather than its path, so the events are checked
        /// while the command line is read.
        /// </summary>
        public readonly Option<ScriptedInput?> Input = new("--input")
        {
            Description = "Replay pointer and key events from this JSON-lines file, one event a line, e.g. "
                + "{\"frame\":420,\"pointer\":[640,300],\"held\":true}; frames count from 1, the pointer is in the interface's canvas "
                + "units (1280x720 at a 16:9 window and interface scale 100%); gamepad lines give a \"button\" (A B X Y Start Back "
                + "RightTrigger DpadUp DpadDown DpadLeft DpadRight) or the left \"stick\":[x,y]; the real mouse, keyboard and gamepad are ignored while it plays; "
                + "at most 4096 characters a line and 64 MiB a script",
            HelpName = "FILE",
            CustomParser = ParseInputScript,
        };

        public readonly Option<string?> Record = new("--record")
        {
            Description = "Write what the player does (mouse, keys, gamepad) to this file as an --input script, with each frame's length "
                + "(\"dt\"), so that --input FILE with the same --seed replays the session frame for frame; a regular file (a pipe or "
                + "device is refused); if it cannot be written it stops with a warning and the game goes on",
            HelpName = "FILE",
        };

        public readonly Option<bool> RenderStress = new("--render-stress")
        {
            Description = "Draw a heavy generated field and print the time drawing took",
            Hidden = true,
        };

        public readonly Option<bool> StepStress = new("--step-stress")
        {
            Description = "Step a heavy generated field without a window and print the time a step took",
            Hidden = true,
        };

        /// <summary>
        /// There is no range check here: Parse clamps the number instead of refusing it. The type
        /// is not nullable, so an absent option reads as 0.
        /// </summary>
        public readonly Option<int> StressQuality = new("--stress-quality")
        {
            Description = "With --render-stress: draw at the frame-rate governor's Nth step down (0, full quality, to 3)",
            Hidden = true,
        };

        public readonly Option<bool> StressSteps = new("--stress-steps")
        {
            Description = "With --render-stress: take the frame-rate governor's steps in turn, a few frames each, and print each step's time",
            Hidden = true,
        };

        public readonly Option<bool> EmptyWindow = new("--empty-window")
        {
            Description = "Open an empty window, show one frame and print \"startup_ms: N\"",
            Hidden = true,
        };

        public readonly Option<bool> ReportStartup = new("--report-startup")
        {
            Description = "Print \"startup_ms: N\", the time from the process start to the first frame shown in the window",
        };

        public readonly Option<string?> AssetsDir = new("--assets-dir")
        {
            Description = "Read the definition records from this folder",
            HelpName = "DIR",
            Hidden = true,
        };

        /// <summary>
        /// Attaches the validators and registers the options. A new option needs its
        /// Root.Options.Add line as well as its field, or the parser will not recognise its name,
        /// and it also needs a line in Parse to reach HostOptions.
        /// </summary>
        public Definition()
        {
            DataDir.Validators.Add(r => RequireText(r, DataDir));
            Screenshot.Validators.Add(r => RequireText(r, Screenshot));
            Squad.Validators.Add(r => RequireText(r, Squad));
            // A second validator on the same option, for the form of the list; the one above deals
            // with blank text.
            Squad.Validators.Add(r =>
            {
                var text = r.GetValueOrDefault<string?>();
                // Blank text has already been reported by RequireText, so returning here avoids a
                // second error for the same mistake.
                if (string.IsNullOrWhiteSpace(text)) return;
                try
                {
                    // The parsed squad is dropped; the call matters only for the FormatException
                    // it throws on a bad list, which becomes an ordinary usage error.
                    Squadline.Content.SquadChoice.Parse(text);
                }
                catch (FormatException e)
                {
                    r.AddError($"--squad: {e.Message}");
                }
            });
            AssetsDir.Validators.Add(r => RequireText(r, AssetsDir));
            Record.Validators.Add(r => RequireText(r, Record));
            Root.Options.Add(DataDir);
            Root.Options.Add(Seed);
            Root.Options.Add(FrameTime);
            Root.Options.Add(Frames);
            Root.Options.Add(Screenshot);
            Root.Options.Add(Headless);
            Root.Options.Add(Dev);
            Root.Options.Add(Autoplay);
            Root.Options.Add(Squad);
            Root.Options.Add(Difficulty);
            Root.Options.Add(Summary);
            Root.Options.Add(Runs);
            Root.Options.Add(MedkitBelow);
            Root.Options.Add(Input);
            Root.Options.Add(Record);
            Root.Options.Add(RenderStress);
            Root.Options.Add(StepStress);
            Root.Options.Add(EmptyWindow);
            Root.Options.Add(StressQuality);
            Root.Options.Add(StressSteps);
            Root.Options.Add(AssetsDir);
            Root.Options.Add(ReportStartup);
            // Checks rules that span two options, which no single option's validator covers. The
            // checks are independent, so one command line can collect several of these errors.
            Root.Validators.Add(r =>
            {
                if (r.GetValue(Headless) && r.GetValue(Screenshot) != null)
                    r.AddError("--screenshot needs a window; it cannot be used with --headless.");
                // GetResult tells whether the option was given at all, whatever its value, so even
                // --runs 1 is refused without --autoplay.
                if (r.GetResult(Runs) != null && !r.GetValue(Autoplay))
                    r.AddError("--runs plays runs by themselves; it needs --autoplay.");
                if (r.GetResult(MedkitBelow) != null && !r.GetValue(Autoplay))
                    r.AddError("--medkit-below is how autoplay shops; it needs --autoplay.");
                if (r.GetValue(Headless) && r.GetValue(RenderStress))
                    r.AddError("--render-stress draws in a window; it cannot be used with --headless.");
            });
        }
    }

    // An argument such as "@file" is an ordinary argument, not a file of more arguments to read:
    // nothing documents such files, and reading one could block on a pipe or never end on a device.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Returns an outcome without printing or exiting. For example, "--seed 7" gives options with
    /// Seed 7 and code 0, while "--seed x" gives null options, code 2 and a Stderr that starts with
    /// "error: --seed: 'x' is not a whole number." followed by the usage.
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var d = new Definition();
        ParseResult result = d.Root.Parse(args, Configuration);

        // With --help or --version the library lets unknown arguments pass: they are an error all the same.
        var errors = result.Errors.Select(e => e.Message).ToList();
        // Unmatched tokens are consulted only when nothing else failed, so a token the library has
        // already reported is not listed twice.
        if (errors.Count == 0)
            errors.AddRange(result.UnmatchedTokens.Select(t => $"Unrecognized command or argument '{t}'."));
        if (errors.Count > 0)
        {
            var err = new StringWriter();
            foreach (var e in errors) err.WriteLine($"error: {e}");
            err.WriteLine();
            err.Write(Usage(d));
            // Null options are what make ShouldRun false; the exit code alone does not decide it.
            return new ParseOutcome(null, USAGE_EXIT_CODE, "", err.ToString());
        }

        // --help, --version and the like: the library's own actions print and exit.
        if (result.Action != null && !ReferenceEquals(result.Action, d.Root.Action))
        {
            // The library would otherwise write to the console. Capturing both streams lets the
            // caller print them, and the exit code is whatever the action returns.
            var output = new StringWriter();
            var error = new StringWriter();
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParseOutcome(null, code, output.ToString(), error.ToString());
        }

        // Errors have returned above, so the values here passed their parsers and validators.
        // Absent switches read as false and absent nullable options as null. StressQuality is
        // forced into range: -1 becomes 0, and anything too large becomes COUNT - 1. Input is left
        // out because it fills two properties.
        var options = new HostOptions
        {
            DataDir = result.GetValue(d.DataDir),
            Seed = result.GetValue(d.Seed),
            FrameTime = result.GetValue(d.FrameTime),
            Frames = result.GetValue(d.Frames),
            Screenshot = result.GetValue(d.Screenshot),
            Headless = result.GetValue(d.Headless),
            Dev = result.GetValue(d.Dev),
            Autoplay = result.GetValue(d.Autoplay),
            Squad = result.GetValue(d.Squad),
            Difficulty = result.GetValue(d.Difficulty),
            Summary = result.GetValue(d.Summary),
            Runs = result.GetValue(d.Runs),
            MedkitBelow = result.GetValue(d.MedkitBelow),
            RenderStress = result.GetValue(d.RenderStress),
            StepStress = result.GetValue(d.StepStress),
            EmptyWindow = result.GetValue(d.EmptyWindow),
            StressQuality = Math.Clamp(result.GetValue(d.StressQuality), 0, StressQualitySteps.COUNT - 1),
            StressSteps = result.GetValue(d.StressSteps),
            AssetsDir = result.GetValue(d.AssetsDir),
            Record = result.GetValue(d.Record),
            ReportStartup = result.GetValue(d.ReportStartup),
        };
        // The pattern does not match null, so without --input both properties stay null; with it,
        // both are set from the same read and cannot disagree.
        if (result.GetValue(d.Input) is ScriptedInput script)
            options = options with { Input = script.Path, InputEvents = script.Events };
        return new ParseOutcome(options, 0, "", "");
    }

    /// <summary>The usage text, as --help prints it.</summary>
    public static string Usage() => Usage(new Definition());

    /// <summary>
    /// Gets the text by running the library's own help action on "--help", so the usage after an
    /// error matches what the player sees when asking for help. It calls the root command directly
    /// instead of this class's Parse, and takes the definition so that Parse can reuse the one it
    /// has.
    /// </summary>
    private static string Usage(Definition d)
    {
        var output = new StringWriter();
        d.Root.Parse(new[] { "--help" }, Configuration).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString();
    }

    /// <summary>
    /// Parses one whole number between min and max, both included. A failure adds an error to the
    /// result and returns null; the error is what stops the run, since null by itself also means
    /// that the option was absent. With a minimum of 1, "--frames 0" reports "--frames: 0 is below
    /// 1."
    /// </summary>
    private static int? ParseWhole(ArgumentResult r, string name, int min, int max = int.MaxValue)
    {
        // Guards the read of Tokens[0] below.
        if (r.Tokens.Count != 1)
        {
            r.AddError($"{name} expects one whole number.");
            return null;
        }
        string text = r.Tokens[0].Value;
        // Only a leading sign is allowed, so "+7" and "-7" parse while "1,000", "1e3", "2.0" and
        // text with spaces around it do not. A number too large for an int fails here too, with
        // the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{name}: '{text}' is not a whole number.");
            return null;
        }
        if (v < min)
        {
            r.AddError($"{name}: {v} is below {min}.");
            return null;
        }
        if (v > max)
        {
            r.AddError($"{name}: {v} is above {max}.");
            return null;
        }
        return v;
    }

    /// <summary>
    /// Carries the path along with the events because HostOptions keeps both, and a custom parser
    /// can return only one value.
    /// </summary>
    private sealed record ScriptedInput(string Path, IReadOnlyList<InputEvent> Events);

    /// <summary>
    /// Reads and checks the script while the command line is parsed. Failures become errors in one
    /// of two forms, depending on whether the script's content or access to the file is at fault.
    /// </summary>
    private static ScriptedInput? ParseInputScript(ArgumentResult r)
    {
        // The count is tested first, so the token is read only when there is exactly one.
        if (r.Tokens.Count != 1 || string.IsNullOrWhiteSpace(r.Tokens[0].Value))
        {
            r.AddError("--input expects one file.");
            return null;
        }
        string path = r.Tokens[0].Value;
        try
        {
            return new ScriptedInput(path, InputScript.ReadFile(path, KeyNames.All));
        }
        catch (InputScriptException e)
        {
            // Points at the faulty line inside the script, in the form path:line: reason, because
            // the option itself was used correctly.
            r.AddError($"{path}:{e.Line}: {e.Reason}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The filter above covers what opening or reading a path commonly raises, such as a
            // missing file, denied access or a malformed path. Other exception types are not
            // caught here, so they are not passed off as a usage mistake.
            r.AddError($"--input: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The shortest frame a run may step: ten thousand frames a second.</summary>
    public const float MIN_FRAME_TIME = 0.0001f;

    /// <summary>
    /// Accepts a number of seconds from MIN_FRAME_TIME to 1, both included; a failure adds an error
    /// and returns null, as in ParseWhole.
    /// </summary>
    private static float? ParsePositiveSeconds(ArgumentResult r)
    {
        if (r.Tokens.Count != 1)
        {
            r.AddError("--frame-time expects one number of seconds.");
            return null;
        }
        string text = r.Tokens[0].Value;
        // The finite test is needed because float parsing accepts "NaN" and "Infinity". NaN would
        // also slip through the range check below, as it compares false with both limits.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
        {
            r.AddError($"--frame-time: '{text}' is not a number of seconds.");
            return null;
        }
        // Shorter frames than this make a run of a few minutes take billions of frames.
        if (s < MIN_FRAME_TIME || s > 1f)
        {
            // Quotes the text as typed, so rounding to a float does not change what the player
            // sees; the limit is formatted with the invariant culture to match the decimal point
            // that the parser expects.
            r.AddError($"--frame-time: {text} is outside [{MIN_FRAME_TIME.ToString(CultureInfo.InvariantCulture)}, 1] seconds.");
            return null;
        }
        return s;
    }

    /// <summary>
    /// Accepts a share from 0 to 1. Both ends are valid because each has a use: 0 never buys the
    /// medkit, and 1 buys it whenever the squad is hurt.
    /// </summary>
    private static float? ParseShare(ArgumentResult r)
    {
        if (r.Tokens.Count != 1)
        {
            r.AddError("--medkit-below expects one share of health.");
            return null;
        }
        string text = r.Tokens[0].Value;
        // As with the frame time, NaN has to be stopped here, because the range test below would
        // let it pass.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
        {
            r.AddError($"--medkit-below: '{text}' is not a number.");
            return null;
        }
        // A percentage is not converted: "50" is refused, and half has to be written as 0.5.
        if (f < 0f || f > 1f)
        {
            r.AddError($"--medkit-below: {text} is outside [0, 1].");
            return null;
        }
        return f;
    }

    /// <summary>
    /// Refuses an option given with blank text, such as an empty quoted argument or one made of
    /// spaces. Null means that the option was absent, which is allowed, so only a value that is
    /// present is checked. The option is passed in so that the message can name it.
    /// </summary>
    private static void RequireText(OptionResult r, Option<string?> option)
    {
        string? v = r.GetValueOrDefault<string?>();
        if (v != null && string.IsNullOrWhiteSpace(v)) r.AddError($"{option.Name} needs a non-empty value.");
    }
}
