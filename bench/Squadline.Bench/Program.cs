using System.Diagnostics;
using System.Globalization;
using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Bench;

/// <summary>
/// Prints the game's performance figures, one "name: value" a line. Measures; asserts nothing.
/// </summary>
public static class Program
{
    private const float FRAME = 1f / 60f;

    public static int Main(string[] args)
    {
        if (args.Contains("--draw-floor")) return Floors.DrawFloor.Run(args);
        if (args.Contains("--balance-run")) return BalanceTable.RunChild(args);
        if (args.Contains("--balance")) return BalanceTable.RunTable(args);
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 6000; // a longer sample steadies the median on a shared machine
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(GameBootstrap.DefaultAssetsDir, templates);
        if (args.Contains("--alloc-trend"))
        {
            var scene = new Scene(new SceneServices(templates, seed: 1));
            scene.AddSceneBuilder(s => StressScene.Build(s, content));
            scene.LoadScene(0);
            for (int i = 0; i < 1800; i++) scene.Step(FRAME);
            for (int frame = 0; frame < 6000; frame++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                scene.Step(FRAME);
                long used = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (used > 0) Console.WriteLine($"frame {frame}: {used} B, routines {scene.Routines.RunningCount}");
            }
            return 0;
        }
        if (args.Contains("--stress-only"))
        {
            Console.WriteLine(GameBuild);
            foreach (var line in Floors.FloorRounds.Step(content)) Console.WriteLine(line);
            return 0;
        }
        if (args.Contains("--governor-only"))
        {
            Console.WriteLine(GameBuild);
            foreach (var line in HasDisplay ? Floors.FloorRounds.GovernorSteps() : ["governor_steps_ms: n/a (no display)"]) Console.WriteLine(line);
            return 0;
        }
        if (args.Contains("--render-only"))
        {
            Console.WriteLine(GameBuild);
            foreach (var line in RenderLines()) Console.WriteLine(line);
            return 0;
        }
        if (args.Contains("--autoplay-only"))
        {
            Print("autoplay_speed_x", Autoplay(templates, content));
            return 0;
        }
        if (args.Contains("--cold-only"))
        {
            Console.WriteLine(GameBuild);
            PrintCold();
            return 0;
        }
        if (args.Contains("--menu-only"))
        {
            PrintMenu(templates, content);
            return 0;
        }
        if (args.Contains("--startup-only"))
        {
            Console.WriteLine(GameBuild);
            foreach (var line in StartupLines()) Console.WriteLine(line);
            return 0;
        }

        Console.WriteLine(GameBuild);
        foreach (var line in Floors.FloorRounds.Step(content)) Console.WriteLine(line);
        Stress(templates, content, frames); // warms this process's game code for the figures that follow
        Print("autoplay_speed_x", Autoplay(templates, content));
        PrintMenu(templates, content);
        PrintCold();
        foreach (var line in RenderLines()) Console.WriteLine(line);
        foreach (var line in StartupLines()) Console.WriteLine(line);
        return 0;
    }

    private static IEnumerable<string> RenderLines()
    {
        if (!HasDisplay)
        {
            yield return "render_ms_median: n/a (no display; run the benchmark under xvfb-run for this figure)";
            yield break;
        }
        foreach (var line in Floors.FloorRounds.Render(1280, 720, "")) yield return line;
        foreach (var line in Floors.FloorRounds.Render(1920, 1080, "_1080")) yield return line;
        foreach (var line in Floors.FloorRounds.GovernorSteps()) yield return line;
    }

    private static IEnumerable<string> StartupLines()
    {
        if (!HasDisplay) return new[] { "startup_ms: n/a (no display; run the benchmark under xvfb-run for this figure)" };
        return Floors.FloorRounds.Startup();
    }

    private static void PrintMenu(TemplateLibrary templates, Squadline.Data.GameContent content)
    {
        var (median, max) = MenuFrames.Measure(templates, content);
        Print("menu_frame_ms_median", median);
        Print("menu_frame_ms_max", max);
    }

    private static void PrintCold()
    {
        Console.WriteLine(Cold("autoplay_cold_speed_x", 0));
        Console.WriteLine(Cold("autoplay_cold_speed_x_d3", 3));
    }

    private static string GamePath => Path.Combine(AppContext.BaseDirectory, "Squadline.Desktop.dll");

    /// <summary>The natively compiled game the build makes beside the ordinary one (copied here by the project), when it made one.</summary>
    private static string NativeGamePath => Path.Combine(AppContext.BaseDirectory, "native", "Squadline.Desktop");

    private static bool HasNativeGame => File.Exists(NativeGamePath);

    /// <summary>Which game the process figures measure: the one `dotnet run` starts.</summary>
    public static string GameBuild => "game_build: " + (HasNativeGame ? "native" : "jit (the native game was not built)");

    /// <summary>Starts the game as `dotnet run` would: the native executable when there is one, else the assembly on the runtime.</summary>
    private static ProcessStartInfo GameStart(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(HasNativeGame ? NativeGamePath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!HasNativeGame) start.ArgumentList.Add(GamePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs the built game as a fresh process; returns its exit code, its standard output and its life, launch to exit.</summary>
    private static (int Code, string Output, double Seconds) RunGame(params string[] args) => RunGameWith(null, args);

    /// <summary>As <see cref="RunGame"/>, with <paramref name="preferences"/> as the data folder's preferences file when given.</summary>
    internal static (int Code, string Output, double Seconds) RunGameWith(string? preferences, params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "squadline-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        if (preferences != null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, Squadline.Platform.Preferences.FILE_NAME), preferences);
        }
        var start = GameStart(args);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (p.ExitCode, output, sw.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// A whole autoplay run of the built game as a cold process from the command line (headless,
    /// seed 1): the game seconds its summary reports divided by the process's life, launch to exit,
    /// so the runtime's start, the loading and the first compilation all count against it.
    /// </summary>
    public static string Cold(string name, int difficulty)
    {
        var (code, output, seconds) = RunGame("--headless", "--autoplay", "--summary", "--seed", "1",
            "--difficulty", difficulty.ToString(CultureInfo.InvariantCulture));
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith('{')) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            double sim = doc.RootElement.GetProperty("sim_seconds").GetDouble();
            return $"{name}: {(sim / seconds).ToString("0.#", CultureInfo.InvariantCulture)} ({sim.ToString("0.#", CultureInfo.InvariantCulture)} game s in {seconds.ToString("0.00", CultureInfo.InvariantCulture)} s)";
        }
        return $"{name}: n/a (the headless run failed with exit {code})";
    }

    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static void Print(string name, double value) =>
        Console.WriteLine($"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)}");

    /// <summary>Simulation time per frame and bytes allocated per frame of the stress scene.</summary>
    public static (double MedianMs, double AllocPerFrame) Stress(TemplateLibrary templates, Squadline.Data.GameContent content, int frames)
    {
        var scene = new Scene(new SceneServices(templates, seed: 1));
        scene.AddSceneBuilder(s => StressScene.Build(s, content));
        scene.LoadScene(0);
        for (int i = 0; i < 1800; i++) scene.Step(FRAME); // warm-up: every enemy set up and firing, rings and lists at size
        SettleCompilation(scene);
        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            scene.Step(FRAME);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], allocated / (double)frames);
    }

    /// <summary>
    /// Steps on until the runtime has compiled no method for a while (at most 20,000 frames more),
    /// so the measured frames run the code the runtime settles on rather than its first tiers: this
    /// process has no precompiled game code to start from, as the native game does.
    /// </summary>
    private static void SettleCompilation(Scene scene)
    {
        const int QUIET_FRAMES = 600;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int quiet = 0;
        for (int i = 0; i < 20000 && quiet < QUIET_FRAMES; i++)
        {
            scene.Step(FRAME);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }
    }

    /// <summary>Simulated seconds per wall second of a headless autoplay run at difficulty 0.</summary>
    public static double Autoplay(TemplateLibrary templates, Squadline.Data.GameContent content)
    {
        var services = new SceneServices(templates, seed: 1);
        var scene = GameBootstrap.CreateScene(services, content, new MatchSetup { Autoplay = true });
        var sw = Stopwatch.StartNew();
        var level = scene.FindFirst<LevelController>()!;
        int loads = scene.LoadCount;
        while (!level.HasEnded && scene.LoadCount == loads && scene.Time.TotalTime < 3600) scene.Step(FRAME);
        sw.Stop();
        return scene.Time.TotalTime / sw.Elapsed.TotalSeconds;
    }
}
