using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Bench;

/// <summary>
/// The balance table. Three parts, every run autoplayed from fresh settings (no permanent boosts)
/// by the same autoplayer as the game's --autoplay, each run its own child process, several at once:
/// the default squad on every level of the menu; a set of squads that between them field every
/// unit and every ability, on levels 1 and 2; and the climb, the game itself run as
/// <c>--autoplay --runs 40</c> from a fresh data folder, where boosts and unlocks are bought as it goes.
/// </summary>
public static class BalanceTable
{
    public const int SEEDS = 20;
    public const int LEVELS = 8;
    public const int CLIMB_RUNS = 40;
    public const int CLIMB_SEEDS = 3;
    /// <summary>The level-up whose time the table reports: the last one a run offers.</summary>
    public const int LAST_LEVEL_UP = 12;
    /// <summary>The waves counted as a run's last ones for the crowd on the field.</summary>
    public const int LATE_WAVES = 5;
    /// <summary>The first waves in which every unit must have dealt damage.</summary>
    public const int EARLY_WAVES = 5;
    private const float FRAME = 1f / 60f;
    private const float MAX_GAME_SECONDS = 7200;

    /// <summary>The squads of the second part: every unit and every ability at least once, the default first.</summary>
    public static readonly string[] SQUADS =
    {
        SquadChoice.DEFAULT,
        "Trooper:Bulletrain,Medic:Leechfire,Scout:Execution",
        "Trooper:Precision,Medic:Savage,Scout:Strike",
        "Bruiser:Rampage,Engineer:Minefield,Medic:Empower",
        "Bruiser:Bulletproof,Engineer:Shieldwall,Trooper:Penetrator",
        "Bruiser:Adrenalin,Engineer:Shredder,Scout:Longshot",
        // single swaps from the default squad
        "Trooper:Penetrator,Medic:Leechfire,Scout:Longshot",
        "Trooper:Penetrator,Medic:Savage,Scout:Longshot",
        "Trooper:Penetrator,Medic:Empower,Scout:Strike",
        "Bruiser:Rampage,Medic:Empower,Scout:Longshot",
        "Trooper:Penetrator,Engineer:Minefield,Scout:Longshot",
        "Trooper:Penetrator,Medic:Empower,Bruiser:Bulletproof",
        "Trooper:Precision,Medic:Empower,Scout:Longshot",
        "Trooper:Bulletrain,Medic:Empower,Scout:Longshot",
        "Trooper:Penetrator,Medic:Empower,Scout:Execution",
        // a winning squad for each ability the mixed squads above leave losing
        "Trooper:Precision,Medic:Empower,Bruiser:Bulletproof",
        "Bruiser:Adrenalin,Medic:Empower,Trooper:Penetrator",
        "Engineer:Shredder,Medic:Empower,Bruiser:Bulletproof",
        "Bruiser:Bulletproof,Engineer:Shieldwall,Medic:Savage",
        "Trooper:Penetrator,Medic:Leechfire,Bruiser:Bulletproof",
    };

    public static readonly int[] SQUAD_LEVELS = { 1, 2 };

    /// <summary>The records the table's runs played, for the weapons' prices.</summary>
    private static GameContent? _content;

    /// <summary>One autoplay run, as a child process reports it.</summary>
    public sealed record Run
    {
        public int Difficulty { get; init; }
        public int Seed { get; init; }
        public string Squad { get; init; } = "";
        public bool Won { get; init; }
        public int Wave { get; init; }
        public int Kills { get; init; }
        public Dictionary<string, double> Damage { get; init; } = new();
        public double SquadHealthMin { get; init; }
        public int LevelUps { get; init; }
        /// <summary>Game seconds from the start to the last level-up; null without one.</summary>
        public double? LevelUpLast { get; init; }
        /// <summary>Game seconds from the start to the end of the run.</summary>
        public double RunSeconds { get; init; }
        public int EnemiesPeak { get; init; }
        /// <summary>The most enemies alive at once in the run's last waves (those it played of them).</summary>
        public int EnemiesPeakLate { get; init; }
        /// <summary>The first rest (1 after wave 1) whose tokens covered a weapon card on offer; 0 if none.</summary>
        public int FirstAffordableRest { get; init; }
        public int WeaponsBought { get; init; }
        public int MedKitsBought { get; init; }
        /// <summary>Per wave from 1: each unit's damage in that wave, in slot order.</summary>
        public List<double[]> WaveDamage { get; init; } = new();
        /// <summary>Per wave from 1: the closest any enemy came to the squad's line (z), in world units.</summary>
        public List<double> WaveClosest { get; init; } = new();
        /// <summary>Per wave from 1: the squad's health when the wave's account closed.</summary>
        public List<double> WaveHealth { get; init; } = new();
    }

    /// <summary>Plays one run in this process, as <c>--autoplay --difficulty D --squad S</c> would from a fresh folder.</summary>
    public static Run PlayOne(TemplateLibrary templates, GameContent content, int difficulty, int seed, string squad)
    {
        var services = new SceneServices(templates, seed: seed);
        services.Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        var setup = new MatchSetup
        {
            Autoplay = true,
            Squad = squad,
            PassSquadLocks = true,
            PassLevelLock = difficulty,
            AutoLevel = difficulty,
        };
        var scene = GameBootstrap.CreateScene(services, content, setup);
        var level = scene.FindFirst<LevelController>(includeInactive: true)!;
        var spawner = scene.FindFirst<EnemiesController>(includeInactive: true)!;
        var shop = scene.FindFirst<ShopInGame>(includeInactive: true)!;
        var defenders = scene.FindAll<DefenderController>(includeInactive: true).OrderBy(d => d.Position).ToList();
        var waveDamage = new List<double[]>();
        var waveClosest = new List<double>();
        var waveHealth = new List<double>();
        var before = new double[defenders.Count];
        int wave = 0, peakLate = 0, firstAffordable = 0;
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
            if (level.WaveNum > level.WaveCount - LATE_WAVES) peakLate = Math.Max(peakLate, spawner.ActiveEnemies.Count);
            if (firstAffordable == 0 && shop.IsOpen && shop.Cards.Any(c => c.IsOnOffer && c.Cost <= shop.Tokens))
                firstAffordable = level.WaveNum - 1;
        }
        CloseWave();
        var summary = RunSummary.Capture(scene);
        return new Run
        {
            Difficulty = difficulty,
            Seed = seed,
            Squad = squad,
            Won = summary.Result == "won",
            Wave = summary.Wave,
            Kills = summary.Kills,
            Damage = summary.Damage,
            SquadHealthMin = summary.SquadHealthMin,
            LevelUps = summary.LevelUps,
            LevelUpLast = summary.LevelUpLastSeconds,
            RunSeconds = Math.Round(scene.Time.TotalTime - level.StartTime, 2),
            EnemiesPeak = summary.EnemiesPeak,
            EnemiesPeakLate = peakLate,
            FirstAffordableRest = firstAffordable,
            WeaponsBought = summary.Purchases.GetValueOrDefault("weapon"),
            MedKitsBought = summary.Purchases.GetValueOrDefault("medkit"),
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
        string squad = Value(args, "--squad") ?? SquadChoice.DEFAULT;
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(AssetsDir(args), templates);
        Console.WriteLine(JsonSerializer.Serialize(PlayOne(templates, content, difficulty, seed, squad)));
        return 0;
    }

    /// <summary>--assets-dir DIR, to try a variant of the records in a copy; the shipped records otherwise.</summary>
    public static string AssetsDir(string[] args) =>
        Value(args, "--assets-dir") is { } dir ? Path.GetFullPath(dir) : GameBootstrap.DefaultAssetsDir;

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Number(string[] args, string name, int fallback) =>
        Value(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// The parent's side: every run as a child process, then the table. --jobs N children at a time
    /// (default one per core), --seeds N seeds 1 to N for the levels and the squads, --climb-seeds N
    /// climbs, --levels N the first N levels only, --only levels|squads|climb (comma-separated) for a part of the table.
    /// </summary>
    public static int RunTable(string[] args)
    {
        int jobs = Math.Max(1, Number(args, "--jobs", Environment.ProcessorCount));
        string assets = AssetsDir(args);
        int seeds = Number(args, "--seeds", SEEDS);
        int climbSeeds = Number(args, "--climb-seeds", CLIMB_SEEDS);
        int levelCount = Math.Clamp(Number(args, "--levels", LEVELS), 1, LEVELS);
        var only = (Value(args, "--only") ?? "levels,squads,climb").Split(',');
        var work = new List<(int D, int Seed, string Squad)>();
        if (only.Contains("levels"))
            for (int d = 0; d < levelCount; d++)
                for (int seed = 1; seed <= seeds; seed++) work.Add((d, seed, SquadChoice.DEFAULT));
        if (only.Contains("squads"))
            foreach (var squad in SQUADS)
                foreach (int d in SQUAD_LEVELS)
                    for (int seed = 1; seed <= seeds; seed++)
                        if (!(only.Contains("levels") && squad == SquadChoice.DEFAULT)) work.Add((d, seed, squad));
        var climbs = only.Contains("climb") ? Enumerable.Range(1, climbSeeds).ToList() : new List<int>();
        var runs = new Run?[work.Count];
        var climbed = new List<RunSummaryLine>?[climbs.Count];
        // the climbs are the longest jobs: start them first
        var jobsList = climbs.Select((_, i) => -1 - i).Concat(Enumerable.Range(0, work.Count)).ToList();
        Parallel.ForEach(jobsList, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            if (i < 0) climbed[-1 - i] = Climb(climbs[-1 - i], assets);
            else runs[i] = Spawn(work[i].D, work[i].Seed, work[i].Squad, assets);
        });
        var done = runs.Where(r => r != null).Select(r => r!).ToList();
        _content = GameBootstrap.LoadContent(assets, GameBootstrap.CreateTemplates());
        foreach (var line in Describe(done, seeds, only.Contains("levels"), only.Contains("squads"))) Console.WriteLine(line);
        for (int i = 0; i < climbs.Count; i++)
            foreach (var line in DescribeClimb(climbs[i], climbed[i])) Console.WriteLine(line);
        return runs.Any(r => r == null) || climbed.Any(c => c == null) ? 1 : 0;
    }

    private static Run? Spawn(int difficulty, int seed, string squad, string assets)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(BalanceTable).Assembly.Location);
        foreach (var a in new[] { "--balance-run", difficulty.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture),
                     "--squad", squad, "--assets-dir", assets })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith('{')) return JsonSerializer.Deserialize<Run>(line);
        Console.Error.WriteLine($"difficulty {difficulty} seed {seed} squad {squad}: the run failed with exit {p.ExitCode}: {stderr.Result}");
        return null;
    }

    /// <summary>What the climb reads of each run's summary line.</summary>
    public sealed record RunSummaryLine(string Result, int Wave, int Difficulty, double CashBalance, double CoinBalance);

    /// <summary>The game itself, <c>--headless --autoplay --runs 40 --summary</c> from a fresh data folder, removed afterwards.</summary>
    private static List<RunSummaryLine>? Climb(int seed, string assets)
    {
        string folder = Path.Combine(Path.GetTempPath(), "squadline-climb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Squadline.Desktop.dll"));
            foreach (var a in new[] { "--headless", "--autoplay", "--runs", CLIMB_RUNS.ToString(CultureInfo.InvariantCulture), "--summary",
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--assets-dir", assets })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var lines = new List<RunSummaryLine>();
            foreach (var line in output.Split('\n'))
            {
                if (!line.StartsWith('{')) continue;
                var j = JsonDocument.Parse(line).RootElement;
                lines.Add(new RunSummaryLine(j.GetProperty("result").GetString() ?? "", j.GetProperty("wave").GetInt32(),
                    j.GetProperty("difficulty").GetInt32(), j.GetProperty("cash_balance").GetDouble(), j.GetProperty("coin_balance").GetDouble()));
            }
            if (p.ExitCode != 0 || lines.Count == 0)
            {
                Console.Error.WriteLine($"climb seed {seed}: the game failed with exit {p.ExitCode}: {stderr.Result}");
                return null;
            }
            return lines;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Median(IEnumerable<double> values, string format)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? "-" : v[(v.Count - 1) / 2].ToString(format, CultureInfo.InvariantCulture);
    }

    private static string Shares(IEnumerable<Run> runs)
    {
        var shares = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var r in runs)
            foreach (var (unit, dealt) in r.Damage) shares[unit] = shares.GetValueOrDefault(unit) + dealt;
        double total = Math.Max(1e-9, shares.Values.Sum());
        return string.Join(" ", shares.Select(p => $"{p.Key.Split(':').Last()} {100 * p.Value / total:0}%"));
    }

    /// <summary>The level rows, the squad rows, then the old per-level lines.</summary>
    public static IEnumerable<string> Describe(IReadOnlyList<Run> runs, int seeds, bool levels, bool squads)
    {
        var ofDefault = runs.Where(r => r.Squad == SquadChoice.DEFAULT).ToList();
        if (levels)
        {
            yield return $"balance levels: squad {SquadChoice.DEFAULT}, seeds 1-{seeds}, fresh settings, no boosts";
            yield return "level  wins   waves min/med/max  health_min  lvl12_min  lvl12_%run  peak/late  kills min-max  afford_rest  weapons  medkits  damage share";
            for (int d = 0; d < LEVELS; d++)
            {
                var rs = ofDefault.Where(r => r.Difficulty == d).OrderBy(r => r.Seed).ToList();
                if (rs.Count == 0) continue;
                var waves = rs.Select(r => (double)r.Wave).ToList();
                var twelfth = rs.Where(r => r.LevelUps >= LAST_LEVEL_UP && r.LevelUpLast != null).ToList();
                string lvlMin = twelfth.Count * 2 > rs.Count ? Median(twelfth.Select(r => r.LevelUpLast!.Value / 60), "0.0") : "-";
                string lvlShare = twelfth.Count * 2 > rs.Count ? Median(twelfth.Select(r => 100 * r.LevelUpLast!.Value / Math.Max(1, r.RunSeconds)), "0") + "%" : "-";
                var afford = rs.Where(r => r.FirstAffordableRest > 0).Select(r => (double)r.FirstAffordableRest);
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{d,-6} {rs.Count(r => r.Won),2}/{rs.Count,-3} {waves.Min(),3}/{Median(waves, "0"),2}/{waves.Max(),-10} {Median(rs.Select(r => 100 * r.SquadHealthMin), "0") + "%",-11} {lvlMin,-10} {lvlShare,-11} {Median(rs.Select(r => (double)r.EnemiesPeak), "0") + "/" + Median(rs.Select(r => (double)r.EnemiesPeakLate), "0"),-10} {rs.Min(r => r.Kills) + "-" + rs.Max(r => r.Kills),-14} {Median(afford, "0"),-12} {Median(rs.Select(r => (double)r.WeaponsBought), "0"),-8} {Median(rs.Select(r => (double)r.MedKitsBought), "0"),-8} {Shares(rs)}");
            }
        }
        if (squads)
        {
            yield return $"balance squads: wins of seeds 1-{seeds} at levels {string.Join(" and ", SQUAD_LEVELS)}, fresh settings, no boosts";
            yield return $"{"squad",-58} " + string.Join(" ", SQUAD_LEVELS.Select(l => $"L{l} wins")) + "  health_min L1  damage share L1";
            foreach (var squad in SQUADS)
            {
                var rs = runs.Where(r => r.Squad == squad).ToList();
                if (rs.Count == 0) continue;
                string wins = string.Join(" ", SQUAD_LEVELS.Select(l =>
                {
                    var at = rs.Where(r => r.Difficulty == l).ToList();
                    return $"{at.Count(r => r.Won),2}/{at.Count,-4}";
                }));
                var l1 = rs.Where(r => r.Difficulty == SQUAD_LEVELS[0]).ToList();
                yield return $"{squad,-58} {wins}  {Median(l1.Select(r => 100 * r.SquadHealthMin), "0") + "%",-13} {Shares(l1)}";
            }
        }
        if (squads && _content != null)
        {
            // What a token buys in play: each class's starting weapon, its price over the damage per game
            // second its unit dealt in the squad runs at the first of the levels (pellets, piercing and
            // crits counted as they landed; the units' abilities ride along).
            var perClass = new List<string>();
            foreach (var unit in _content.Units.Values.OrderBy(u => u.Type))
            {
                var dealt = runs.Where(r => r.Difficulty == SQUAD_LEVELS[0])
                    .SelectMany(r => r.Damage.Where(p => p.Key.EndsWith(":" + unit.Type, StringComparison.Ordinal))
                        .Select(p => p.Value / Math.Max(1, r.RunSeconds))).ToList();
                if (dealt.Count == 0 || unit.WeaponData == null) continue;
                double dps = dealt.Average();
                float price = BuyCard.Price(unit.WeaponData);
                perClass.Add($"{unit.WeaponData.Type} {price:0} tokens / {dps:0.0} per s = {price / Math.Max(1e-9, dps):0.00}");
            }
            yield return "price_per_damage L" + SQUAD_LEVELS[0] + ": " + string.Join(", ", perClass);
        }
        if (!levels) yield break;
        // The lines of the earlier table, per level of the default squad.
        for (int d = 0; d < LEVELS; d++)
        {
            var rs = ofDefault.Where(r => r.Difficulty == d).OrderBy(r => r.Seed).ToList();
            if (rs.Count == 0) continue;
            foreach (var line in DescribeLevel(d, rs)) yield return line;
        }
    }

    private static IEnumerable<string> DescribeClimb(int seed, List<RunSummaryLine>? runs)
    {
        if (runs == null)
        {
            yield return $"climb seed {seed}: failed";
            yield break;
        }
        int lost = runs.Count(r => r.Result != "won");
        int highestWon = runs.Where(r => r.Result == "won").Select(r => r.Difficulty).DefaultIfEmpty(-1).Max();
        int after10 = runs.Take(10).Where(r => r.Result == "won").Select(r => r.Difficulty).DefaultIfEmpty(-1).Max();
        int firstTop = runs.FindIndex(r => r.Difficulty == LEVELS - 1) + 1;
        yield return $"climb seed {seed} (--autoplay --runs {CLIMB_RUNS}, fresh folder): lost {lost}/{runs.Count}, highest level won by run 10: {after10}, by run {runs.Count}: {highestWon}, "
            + $"first run on level {LEVELS - 1}: {(firstTop > 0 ? firstTop.ToString(CultureInfo.InvariantCulture) : "none")}, "
            + $"cash {runs[^1].CashBalance:0} coins {runs[^1].CoinBalance:0} unspent at the end";
        yield return $"climb seed {seed} runs: " + string.Join(" ", runs.Select(r => r.Difficulty.ToString(CultureInfo.InvariantCulture) + (r.Result == "won" ? "w" : "l" + r.Wave.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>The earlier table's lines for one level.</summary>
    public static IEnumerable<string> DescribeLevel(int difficulty, IReadOnlyList<Run> runs)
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
