using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Bench;

/// <summary>
/// The balance table: autoplay runs of the default squad at difficulties 0–3, ten seeds each, every
/// run from fresh settings (no permanent boosts). Each run is its own child process of this
/// benchmark, several at a time, so a whole table takes seconds; the children share nothing.
/// </summary>
public static class BalanceTable
{
    public const int SEEDS = 10;
    public const int DIFFICULTIES = 4;
    /// <summary>The first waves in which every unit must have dealt damage.</summary>
    public const int EARLY_WAVES = 5;
    private const float FRAME = 1f / 60f;
    private const float MAX_GAME_SECONDS = 7200;

    /// <summary>One autoplay run, as a child process reports it.</summary>
    public sealed record Run
    {
        public int Difficulty { get; init; }
        public int Seed { get; init; }
        public bool Won { get; init; }
        public int Wave { get; init; }
        public Dictionary<string, double> Damage { get; init; } = new();
        /// <summary>Per wave from 1: each unit's damage in that wave, in slot order.</summary>
        public List<double[]> WaveDamage { get; init; } = new();
        /// <summary>Per wave from 1: the closest any enemy came to the squad's line (z), in world units.</summary>
        public List<double> WaveClosest { get; init; } = new();
        /// <summary>Per wave from 1: the squad's health when the wave's account closed.</summary>
        public List<double> WaveHealth { get; init; } = new();
    }

    /// <summary>Plays one run in this process and returns what it did.</summary>
    public static Run PlayOne(TemplateLibrary templates, GameContent content, int difficulty, int seed)
    {
        var services = new SceneServices(templates, seed: seed);
        services.Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        // The same autoplayer as the game's --autoplay: the setup adds it to the scene's input.
        var scene = GameBootstrap.CreateScene(services, content, new MatchSetup { Autoplay = true });
        var level = scene.FindFirst<LevelController>()!;
        var spawner = scene.FindFirst<EnemiesController>(includeInactive: true)!;
        var defenders = scene.FindAll<DefenderController>(includeInactive: true).OrderBy(d => d.Position).ToList();
        var waveDamage = new List<double[]>();
        var waveClosest = new List<double>();
        var waveHealth = new List<double>();
        var before = new double[defenders.Count];
        int wave = 0;
        double closest = double.MaxValue;
        void CloseWave()
        {
            if (wave == 0) return;
            var dealt = new double[defenders.Count];
            for (int i = 0; i < defenders.Count; i++)
            {
                dealt[i] = Math.Round(defenders[i].DamageTotal - before[i], 1);
                before[i] = defenders[i].DamageTotal;
            }
            waveDamage.Add(dealt);
            waveClosest.Add(closest == double.MaxValue ? -1 : Math.Round(closest, 1));
            waveHealth.Add(Math.Round(defenders.Sum(d => Math.Max(0, d.UnitData?.Health ?? 0)), 0));
        }
        while (!level.HasEnded && scene.Time.TotalTime < MAX_GAME_SECONDS)
        {
            scene.Step(FRAME);
            // A wave's account closes when the next one starts (or the run ends), so the survivors fought after the time-out count too.
            if (level.State == GameState.Wave && level.WaveNum != wave)
            {
                CloseWave();
                wave = level.WaveNum;
                closest = double.MaxValue;
            }
            foreach (var e in spawner.ActiveEnemies) closest = Math.Min(closest, e.Owner.Position.Z);
        }
        CloseWave();
        var summary = RunSummary.Capture(scene);
        return new Run
        {
            Difficulty = difficulty,
            Seed = seed,
            Won = summary.Result == "won",
            Wave = summary.Wave,
            Damage = summary.Damage,
            WaveDamage = waveDamage,
            WaveClosest = waveClosest,
            WaveHealth = waveHealth,
        };
    }

    /// <summary>The child's side: plays one run and prints it as one JSON line.</summary>
    public static int RunChild(string[] args)
    {
        int at = Array.IndexOf(args, "--balance-run");
        int difficulty = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        int seed = int.Parse(args[at + 2], CultureInfo.InvariantCulture);
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(AssetsDir(args), templates);
        Console.WriteLine(JsonSerializer.Serialize(PlayOne(templates, content, difficulty, seed)));
        return 0;
    }

    /// <summary>--assets-dir DIR, to try a variant of the records in a copy; the shipped records otherwise.</summary>
    public static string AssetsDir(string[] args)
    {
        int at = Array.IndexOf(args, "--assets-dir");
        return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : GameBootstrap.DefaultAssetsDir;
    }

    /// <summary>The parent's side: every difficulty and seed as child processes, then the table.</summary>
    public static int RunTable(string[] args)
    {
        int at = Array.IndexOf(args, "--jobs");
        int jobs = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : Environment.ProcessorCount;
        string assets = AssetsDir(args);
        // --seeds N plays seeds 1 to N (ten by default), to see how far the ten seeds of the table can be trusted.
        int seedsAt = Array.IndexOf(args, "--seeds");
        int seeds = seedsAt >= 0 && seedsAt + 1 < args.Length ? int.Parse(args[seedsAt + 1], CultureInfo.InvariantCulture) : SEEDS;
        var work = new List<(int D, int Seed)>();
        for (int d = 0; d < DIFFICULTIES; d++)
            for (int seed = 1; seed <= seeds; seed++) work.Add((d, seed));
        var runs = new Run?[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) },
            i => runs[i] = Spawn(work[i].D, work[i].Seed, assets));
        for (int d = 0; d < DIFFICULTIES; d++)
        {
            var ofLevel = runs.Where(r => r != null && r.Difficulty == d).Select(r => r!).OrderBy(r => r.Seed).ToList();
            foreach (var line in Describe(d, ofLevel)) Console.WriteLine(line);
        }
        return runs.Any(r => r == null) ? 1 : 0;
    }

    private static Run? Spawn(int difficulty, int seed, string assets)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(BalanceTable).Assembly.Location);
        foreach (var a in new[] { "--balance-run", difficulty.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), "--assets-dir", assets })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith('{')) return JsonSerializer.Deserialize<Run>(line);
        Console.Error.WriteLine($"difficulty {difficulty} seed {seed}: the run failed with exit {p.ExitCode}: {stderr.Result}");
        return null;
    }

    /// <summary>The table's lines for one difficulty.</summary>
    public static IEnumerable<string> Describe(int difficulty, IReadOnlyList<Run> runs)
    {
        var shares = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var r in runs)
            foreach (var (unit, dealt) in r.Damage) shares[unit] = shares.GetValueOrDefault(unit) + dealt;
        double total = Math.Max(1e-9, shares.Values.Sum());
        string share = string.Join(" ", shares.Select(p => $"{p.Key} {100 * p.Value / total:0.0}%"));
        int wins = runs.Count(r => r.Won);
        string waves = string.Join(" ", runs.Select(r => r.Won ? "won" : r.Wave.ToString(CultureInfo.InvariantCulture)));
        yield return $"difficulty {difficulty}: {waves} (wins {wins}/{runs.Count}); damage share {share}";

        // Every unit dealt damage in each of the first waves; otherwise the first such wave and slot.
        int allUnits = 0;
        var misses = new List<string>();
        foreach (var r in runs)
        {
            string? miss = null;
            for (int w = 0; w < Math.Min(EARLY_WAVES, r.WaveDamage.Count) && miss == null; w++)
                for (int u = 0; u < r.WaveDamage[w].Length && miss == null; u++)
                    if (r.WaveDamage[w][u] <= 0) miss = $"seed {r.Seed} wave {w + 1} {(UnitPosition)u}";
            if (miss == null) allUnits++;
            else misses.Add(miss);
        }
        string first = misses.Count > 0 ? " (first silent: " + string.Join(", ", misses) + ")" : "";
        yield return $"early_waves_all_units d{difficulty}: {allUnits}/{runs.Count} seeds{first}";

        // How far the enemies got in each wave, the median over the seeds that played it; the squad stands at z 0, the spawn at z 30.
        var closest = new List<string>();
        int played = runs.Count == 0 ? 0 : runs.Max(r => r.WaveClosest.Count);
        for (int w = 0; w < played; w++)
        {
            var z = runs.Where(r => r.WaveClosest.Count > w && r.WaveClosest[w] >= 0).Select(r => r.WaveClosest[w]).OrderBy(x => x).ToList();
            closest.Add(z.Count == 0 ? "-" : z[z.Count / 2].ToString("0.0", CultureInfo.InvariantCulture));
        }
        var health = new List<string>();
        for (int w = 0; w < played; w++)
        {
            var h = runs.Where(r => r.WaveHealth.Count > w).Select(r => r.WaveHealth[w]).OrderBy(x => x).ToList();
            health.Add(h[h.Count / 2].ToString("0", CultureInfo.InvariantCulture));
        }
        yield return $"squad_health_per_wave d{difficulty}: {string.Join(" ", health)}";
        yield return $"closest_z_per_wave d{difficulty}: {string.Join(" ", closest)}";
    }
}
