using System.Diagnostics;
using System.Globalization;
using Squadline.Data;
using Squadline.Desktop.Rendering;

namespace Squadline.Bench.Floors;

/// <summary>
/// Each of the game's speed figures measured in turn with its floor, round after round, so both
/// see the same load on a shared machine: a figure's ratio to its floor is the median of the
/// rounds' ratios, and the game's own figure the median of its rounds.
/// </summary>
public static class FloorRounds
{
    private const int ROUNDS = 5;
    private const int STEP_FRAMES = 3000;
    private const int RENDER_FRAMES = 240;

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static double Median(List<double> v)
    {
        var s = new List<double>(v);
        s.Sort();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    /// <summary>The stress step in the shipped game beside <see cref="StepFloor"/> in this process.</summary>
    public static IEnumerable<string> Step(GameContent content)
    {
        var floor = new StepFloor(content);
        floor.MeasureMedian(600, 1800); // this process compiles the floor's code as it goes: settle it first
        var game = new List<double>();
        var floors = new List<double>();
        var ratios = new List<double>();
        double alloc = 0;
        for (int round = 0; round < ROUNDS; round++)
        {
            double f = floor.MeasureMedian(STEP_FRAMES, 0);
            var (code, output, _) = Program.RunGameWith(null, "--step-stress", "--frames", STEP_FRAMES.ToString(CultureInfo.InvariantCulture), "--seed", "1");
            double? g = Value(output, "stress_update_ms_median:");
            if (g == null)
            {
                yield return $"stress_update_ms_median: n/a (the game's step run failed with exit {code})";
                yield break;
            }
            alloc = Math.Max(alloc, Value(output, "stress_alloc_bytes_per_frame:") ?? 0);
            game.Add(g.Value);
            floors.Add(f);
            ratios.Add(g.Value / f);
        }
        yield return $"stress_update_ms_median: {F(Median(game))}";
        yield return $"stress_alloc_bytes_per_frame: {F(alloc)}";
        yield return $"stress_floor_ms_median: {F(Median(floors))}";
        yield return $"stress_vs_floor: {Median(ratios).ToString("0.00", CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// The stress field drawn by the game at a window size beside <see cref="DrawFloor"/> drawing the
    /// counts that the game reported. The game's detail lines (triangles, points, phases) come first.
    /// </summary>
    public static IEnumerable<string> Render(int width, int height, string suffix)
    {
        var game = new List<double>();
        var floors = new List<double>();
        var ratios = new List<double>();
        string details = "";
        DrawFloor.Counts? counts = null;
        for (int round = 0; round < ROUNDS; round++)
        {
            var (g, output) = GameRender(width, height, 0, RENDER_FRAMES);
            if (g == null)
            {
                yield return $"render_ms_median{suffix}: n/a ({output})";
                yield break;
            }
            if (counts == null)
            {
                counts = CountsOf(output);
                foreach (var line in output.Split('\n'))
                    if (line.StartsWith("render_triangles:", StringComparison.Ordinal) || line.StartsWith("render_points:", StringComparison.Ordinal) ||
                        line.StartsWith("render_profile_ms:", StringComparison.Ordinal))
                        details += line.Trim() + "\n";
            }
            double? f = FloorRender(width, height, counts!.Value);
            if (f == null)
            {
                yield return $"render_floor_ms_median{suffix}: n/a (the floor's window run failed)";
                yield break;
            }
            game.Add(g.Value);
            floors.Add(f.Value);
            ratios.Add(g.Value / f.Value);
        }
        if (suffix.Length == 0)
            foreach (var line in details.Split('\n', StringSplitOptions.RemoveEmptyEntries)) yield return line;
        yield return $"render_ms_median{suffix}: {F(Median(game))}";
        yield return $"render_floor_ms_median{suffix}: {F(Median(floors))}";
        yield return $"render_vs_floor{suffix}: {Median(ratios).ToString("0.00", CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// The stress field's frame at 1920×1080 at full quality and at each step the governor takes
    /// down, median of the rounds; then the processor time a frame took at each, the drawing driver's
    /// threads included. Each round is one run of the game that takes the steps in turn, a few frames
    /// each, so a load that comes and goes on a shared machine weighs on all of them alike.
    /// </summary>
    public static IEnumerable<string> GovernorSteps()
    {
        int count = StressQualitySteps.COUNT;
        var steps = new List<double>[count];
        var cpu = new List<double>[count];
        for (int i = 0; i < count; i++)
        {
            steps[i] = new List<double>();
            cpu[i] = new List<double>();
        }
        int frames = 30 + count * StressStepTimes.BLOCK * GOVERNOR_BLOCKS;
        for (int round = 0; round < ROUNDS; round++)
        {
            string prefs = "{\"window_width\":1920,\"window_height\":1080}";
            var (code, output, _) = Program.RunGameWith(prefs, "--render-stress", "--stress-steps", "--frames",
                frames.ToString(CultureInfo.InvariantCulture), "--seed", "1");
            var ms = Values(output, "render_steps_ms_median:");
            var c = Values(output, "render_steps_cpu_ms:");
            if (!output.Contains("at 1920x1080:", StringComparison.Ordinal) || ms == null || c == null || ms.Length != count || c.Length != count)
            {
                yield return $"governor_steps_ms: n/a ({(code == 0 ? "the window was not 1920x1080; run under a screen at least that large" : $"the window run failed with exit {code}")})";
                yield break;
            }
            for (int i = 0; i < count; i++)
            {
                steps[i].Add(ms[i]);
                cpu[i].Add(c[i]);
            }
        }
        yield return "governor_steps_ms: " + string.Join(' ', steps.Select(s => Median(s).ToString("0.00", CultureInfo.InvariantCulture)));
        yield return "governor_steps_cpu_ms: " + string.Join(' ', cpu.Select(s => Median(s).ToString("0.0", CultureInfo.InvariantCulture)));
    }

    // Blocks of frames each step is drawn for in one round.
    private const int GOVERNOR_BLOCKS = 20;

    private static double[]? Values(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return line[name.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return null;
    }

    /// <summary>The game's start to its first frame beside an empty window of the same library and build.</summary>
    public static IEnumerable<string> Startup()
    {
        var game = new List<double>();
        var floors = new List<double>();
        var ratios = new List<double>();
        for (int round = 0; round < ROUNDS; round++)
        {
            var (code, output, _) = Program.RunGameWith(null, "--report-startup", "--frames", "1", "--seed", "1");
            var (floorCode, floorOutput, _) = Program.RunGameWith(null, "--empty-window");
            double? g = Value(output, "startup_ms:"), f = Value(floorOutput, "startup_ms:");
            if (g == null || f == null)
            {
                yield return $"startup_ms: n/a (the window run failed with exit {(g == null ? code : floorCode)})";
                yield break;
            }
            game.Add(g.Value);
            floors.Add(f.Value);
            ratios.Add(g.Value / f.Value);
        }
        yield return $"startup_ms: {Median(game).ToString("0", CultureInfo.InvariantCulture)}";
        yield return $"startup_floor_ms: {Median(floors).ToString("0", CultureInfo.InvariantCulture)}";
        yield return $"startup_vs_floor: {Median(ratios).ToString("0.00", CultureInfo.InvariantCulture)}";
    }

    private static (double? Ms, string Output) GameRender(int width, int height, int quality, int frames)
    {
        string prefs = $"{{\"window_width\":{width},\"window_height\":{height}}}";
        var (code, output, _) = Program.RunGameWith(prefs, "--render-stress", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1",
            "--stress-quality", quality.ToString(CultureInfo.InvariantCulture));
        if (!output.Contains($"at {width}x{height}:", StringComparison.Ordinal))
            return (null, code == 0 ? $"the window was not {width}x{height}; run under a screen at least that large" : $"the window run failed with exit {code}");
        return (Value(output, "render_ms_median:"), output);
    }

    private static double? FloorRender(int width, int height, DrawFloor.Counts counts)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(FloorRounds).Assembly.Location);
        start.ArgumentList.Add("--draw-floor");
        foreach (var a in $"{width} {height} {RENDER_FRAMES} {counts.ToArgs()}".Split(' ')) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        _ = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return Value(output, "floor_ms_median:");
    }

    /// <summary>The frame's counts from the game's render_triangles and render_points lines.</summary>
    private static DrawFloor.Counts CountsOf(string output)
    {
        int Part(string line, string name)
        {
            int at = line.IndexOf(name + " ", StringComparison.Ordinal) + name.Length + 1;
            int end = at;
            while (end < line.Length && char.IsDigit(line[end])) end++;
            return int.Parse(line[at..end], CultureInfo.InvariantCulture);
        }
        string tris = output.Split('\n').First(l => l.StartsWith("render_triangles:", StringComparison.Ordinal));
        string points = output.Split('\n').First(l => l.StartsWith("render_points:", StringComparison.Ordinal));
        return new DrawFloor.Counts(
            Part(tris, "boxes") + Part(tris, "round"), Part(tris, "shadows"), Part(tris, "see-through"), Part(tris, "glows"),
            Part(points, "boxes") + Part(points, "balls") + Part(points, "hats"), Part(points, "glows"));
    }

    private static double? Value(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(name, StringComparison.Ordinal) &&
                double.TryParse(line[name.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                return v;
        return null;
    }
}
