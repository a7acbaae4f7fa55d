/*
 * Pins down how OptionsParser.Parse turns a command line into an outcome: options to run with, the
 * usage text on request, or an error with exit code 2. Lines that should succeed go through the
 * Run helper, which checks ShouldRun and returns the HostOptions. Lines that should stop call the
 * parser directly and look at ExitCode, Stdout and Stderr. HostOptions compares by value, so whole
 * results can be set against an expected instance.
 */
using Squadline.Desktop.Cli;

namespace Squadline.Tests.Desktop;

public class OptionsParserTests
{
    [Fact]
    public void No_options_runs_a_windowed_game_with_every_default()
    {
        var o = Run();
        Assert.Equal(new HostOptions(), o);
    }

    /// <summary>
    /// Each row gives the arguments, the field to look at and its expected value. The edges of the
    /// ranges are included: 0 and 100 for --difficulty, 0.0001 and 1 for --frame-time, and 0 for
    /// --medkit-below. The --runs and --medkit-below rows add --autoplay because the parser refuses
    /// them without it. The form --seed=5 must work like two separate arguments.
    /// </summary>
    public static TheoryData<string[], Func<HostOptions, object?>, object?> GoodLines => new()
    {
        { new[] { "--data-dir", "/tmp/x" }, o => o.DataDir, "/tmp/x" },
        { new[] { "--seed", "42" }, o => o.Seed, 42 },
        { new[] { "--seed", "-7" }, o => o.Seed, -7 },
        { new[] { "--frame-time", "0.0166667" }, o => o.FrameTime, 0.0166667f },
        { new[] { "--frame-time", "1" }, o => o.FrameTime, 1f },
        { new[] { "--frames", "300" }, o => o.Frames, 300 },
        { new[] { "--screenshot", "out/shot.png" }, o => o.Screenshot, "out/shot.png" },
        { new[] { "--headless" }, o => o.Headless, true },
        { new[] { "--dev" }, o => o.Dev, true },
        { new[] { "--autoplay" }, o => o.Autoplay, true },
        { new[] { "--squad", "Trooper:Penetrator,Medic:Empower,Scout:Longshot" }, o => o.Squad, "Trooper:Penetrator,Medic:Empower,Scout:Longshot" },
        { new[] { "--difficulty", "0" }, o => o.Difficulty, 0 },
        { new[] { "--difficulty", "3" }, o => o.Difficulty, 3 },
        { new[] { "--difficulty", "100" }, o => o.Difficulty, 100 },
        { new[] { "--frame-time", "0.0001" }, o => o.FrameTime, 0.0001f },
        { new[] { "--summary" }, o => o.Summary, true },
        { new[] { "--autoplay", "--runs", "4" }, o => o.Runs, 4 },
        { new[] { "--autoplay", "--medkit-below", "0.95" }, o => o.MedkitBelow, 0.95f },
        { new[] { "--autoplay", "--medkit-below", "0" }, o => o.MedkitBelow, 0f },
        { new[] { "--seed=5" }, o => o.Seed, 5 },
        { new[] { "--render-stress" }, o => o.RenderStress, true },
        { new[] { "--assets-dir", "elsewhere" }, o => o.AssetsDir, "elsewhere" },
        { new[] { "--record", "out/session.jsonl" }, o => o.Record, "out/session.jsonl" },
        // a value starting with @ is the value itself, not a file of arguments
        { new[] { "--data-dir", "@saves" }, o => o.DataDir, "@saves" },
        { new[] { "--record", "@session.jsonl" }, o => o.Record, "@session.jsonl" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_option_is_read_into_its_field(string[] args, Func<HostOptions, object?> field, object? expected)
    {
        // Run fails the test first if the line was refused, so the field is read only from options
        // that exist.
        Assert.Equal(expected, field(Run(args)));
    }

    [Fact]
    public void Options_combine_in_any_order()
    {
        var o = Run("--frames", "60", "--headless", "--seed", "1", "--frame-time", "0.02", "--data-dir", "d", "--autoplay", "--difficulty", "2");
        // Comparing the whole object also proves that the options not given kept their defaults.
        Assert.Equal(new HostOptions { Frames = 60, Headless = true, Seed = 1, FrameTime = 0.02f, DataDir = "d", Autoplay = true, Difficulty = 2 }, o);
    }

    /// <summary>
    /// Some rows lie just outside a limit: 0.00009 is below the shortest frame time and 101 above
    /// the highest difficulty. 99999999999 does not fit an int, and the same option given twice is
    /// an error, not a case of the last one winning. NaN needs its own rows because comparing it
    /// with either limit gives false, so a plain test for "too low or too high" lets it through.
    /// Other rows hold options that are valid alone but not in that combination, such as --headless
    /// with --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--seed")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--seed", "1", "--seed", "2")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "-0.1")]
    [InlineData("--frame-time", "2")]
    [InlineData("--frame-time", "NaN")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--frame-time", "1e-30")]
    [InlineData("--frame-time", "0.00009")]
    [InlineData("--difficulty", "-1")]
    [InlineData("--difficulty", "2147483647")]
    [InlineData("--difficulty", "101")]
    [InlineData("--difficulty", "hard")]
    [InlineData("--data-dir", "")]
    [InlineData("--squad", " ")]
    [InlineData("--record", "")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--render-stress")]
    [InlineData("--runs", "3")]
    [InlineData("--autoplay", "--runs", "0")]
    [InlineData("--medkit-below", "0.5")]
    [InlineData("--autoplay", "--medkit-below", "1.5")]
    [InlineData("--autoplay", "--medkit-below", "-0.1")]
    [InlineData("--autoplay", "--medkit-below", "NaN")]
    [InlineData("--autoplay", "--medkit-below", "half")]
    // unknown arguments are refused whatever else is given
    [InlineData("--version", "--bogus")]
    [InlineData("--bogus", "--version")]
    [InlineData("--help", "--bogus")]
    [InlineData("-h", "stray")]
    [InlineData("@/etc/passwd")]
    public void A_bad_command_line_prints_the_error_and_usage_to_stderr_and_exits_2(params string[] args)
    {
        var outcome = OptionsParser.Parse(args);
        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        // The message goes to Stderr alone, so a caller reading standard output does not mistake
        // it for a result.
        Assert.Equal("", outcome.Stdout);
        Assert.StartsWith("error: ", outcome.Stderr);
        Assert.Contains("Usage:", outcome.Stderr);
        // Finding an option name shows that the list of options is printed, not just the usage
        // heading.
        Assert.Contains("--data-dir", outcome.Stderr);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void Help_prints_the_usage_to_stdout_and_exits_0(string flag)
    {
        // Help is no error, but it still leaves ShouldRun false, so a caller must check that and
        // not only the exit code.
        var outcome = OptionsParser.Parse(new[] { flag });
        Assert.False(outcome.ShouldRun);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal("", outcome.Stderr);
        foreach (var option in new[] { "--data-dir", "--seed", "--frame-time", "--frames", "--screenshot", "--headless", "--dev", "--autoplay", "--squad", "--difficulty", "--summary", "--input" })
            Assert.Contains(option, outcome.Stdout);
        // The measuring and testing switches stay out of the player's usage text.
        Assert.DoesNotContain("--render-stress", outcome.Stdout);
        // Both switches are still accepted by the parser, as the rows of GoodLines show. They are
        // only left out of the help.
        Assert.DoesNotContain("--assets-dir", outcome.Stdout);
    }

    [Fact]
    public void An_argument_starting_with_at_is_never_read_as_a_file_of_more_arguments()
    {
        using var dir = new TempDir();
        string file = dir.File("args.txt");
        // The file holds arguments that are valid in themselves. Were it expanded, parsing would
        // succeed and the exit code below would not be 2.
        File.WriteAllText(file, "--headless\n--seed\n5\n");

        var outcome = OptionsParser.Parse(new[] { "@" + file });

        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains($"'@{file}'", outcome.Stderr);
        // As the value of --data-dir the same text is kept whole, with its @, and neither Headless
        // nor Seed is taken from the file.
        Assert.Equal(new HostOptions { DataDir = "@" + file }, Run("--data-dir", "@" + file));
    }

    /// <summary>
    /// For lines that must be accepted. The check of ShouldRun comes before Options is used and
    /// shows the parser's message on failure, so tests of refused lines have to call the parser
    /// themselves.
    /// </summary>
    private static HostOptions Run(params string[] args)
    {
        var outcome = OptionsParser.Parse(args);
        Assert.True(outcome.ShouldRun, outcome.Stderr);
        return outcome.Options!;
    }
}
