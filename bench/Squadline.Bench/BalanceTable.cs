using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Squadline.Autoplay;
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
/// Two more groups weigh the buys: the medkit bought under other health shares than autoplay's own,
/// and each permanent boost kind bought alone with one run's coins.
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

    /// <summary>The medkit group: levels, and the health shares below which autoplay buys it beside its own.</summary>
    public static readonly int[] MEDKIT_LEVELS = { 1, 2 };
    public static readonly float[] MEDKIT_SHARES = { 0.95f, 0f };

    /// <summary>The boost group's levels: each is given the coins of a won run at the level below it.</summary>
    public static readonly int[] BOOST_LEVELS = { 1, 2, 3, 4 };
    /// <summary>A boost "turns a level from lost to won" when it takes the wins from at most this share...</summary>
    public const double LOST_AT_MOST = 0.25;
    /// <summary>...to at least this one.</summary>
    public const double WON_AT_LEAST = 0.75;

    /// <summary>One run the table asks for: a squad on a level and seed, perhaps with another medkit share or one boost set.</summary>
    public sealed record Job(int D, int Seed, string Squad, float? MedkitBelow = null, string? Boost = null, float BoostLevel = 0)
    {
        public bool IsPlain => MedkitBelow == null && Boost == null;
    }

    /// <summary>The records the table's runs played, for the weapons' prices.</summary>
    private static GameContent? _content;

    /// <summary>One autoplay run, as a child process reports it.</summary>
    public sealed record Run
    {
        public int Difficulty { get; init; }
        public int Seed { get; init; }
        public string Squad { get; init; } = "";
        /// <summary>The health share under which autoplay bought the medkit; null for its own.</summary>
        public float? MedkitBelow { get; init; }
        /// <summary>The one permanent boost set before the run ("health", "regen", ...) and its level; null for none.</summary>
        public string? Boost { get; init; }
        public float BoostLevel { get; init; }
        /// <summary>Coins the run paid, as its summary's coins.</summary>
        public double Coins { get; init; }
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
    /// <remarks>
    /// <paramref name="medkitBelow"/> is what <c>--medkit-below</c> gives; <paramref name="boost"/> is written
    /// into the fresh settings at <paramref name="boostLevel"/> before the scene is made, as a player's
    /// earlier purchases would have left it.
    /// </remarks>
    public static Run PlayOne(TemplateLibrary templates, GameContent content, int difficulty, int seed, string squad,
        float? medkitBelow = null, string? boost = null, float boostLevel = 0)
    {
        var services = new SceneServices(templates, seed: seed);
        services.Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        if (boost != null) services.Settings.SetFloat(SettingsKeys.Boost(boost), boostLevel);
        var setup = new MatchSetup
        {
            Autoplay = true,
            Squad = squad,
            PassSquadLocks = true,
            PassLevelLock = difficulty,
            AutoLevel = difficulty,
            MedkitBelow = medkitBelow,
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
            MedkitBelow = medkitBelow,
            Boost = boost,
            BoostLevel = boostLevel,
            Coins = summary.Coins,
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
        float? medkitBelow = Value(args, "--medkit-below") is { } m ? float.Parse(m, CultureInfo.InvariantCulture) : null;
        string? boost = null;
        float boostLevel = 0;
        if (Value(args, "--boost") is { } b)
        {
            // NAME=LEVEL
            int eq = b.IndexOf('=');
            boost = b[..eq];
            boostLevel = float.Parse(b[(eq + 1)..], CultureInfo.InvariantCulture);
        }
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(AssetsDir(args), templates);
        Console.WriteLine(JsonSerializer.Serialize(PlayOne(templates, content, difficulty, seed, squad, medkitBelow, boost, boostLevel)));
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
    /// (default one per core), --seeds N seeds 1 to N for the levels, the squads, the medkit and the
    /// boosts, --climb-seeds N climbs, --levels N the first N levels only, --only
    /// levels|squads|medkit|boosts|climb (comma-separated) for a part of the table.
    /// </summary>
    public static int RunTable(string[] args)
    {
        int jobs = Math.Max(1, Number(args, "--jobs", Environment.ProcessorCount));
        string assets = AssetsDir(args);
        int seeds = Number(args, "--seeds", SEEDS);
        int climbSeeds = Number(args, "--climb-seeds", CLIMB_SEEDS);
        int levelCount = Math.Clamp(Number(args, "--levels", LEVELS), 1, LEVELS);
        var only = (Value(args, "--only") ?? "levels,squads,medkit,boosts,climb").Split(',');
        // The same run asked for by two parts is played once.
        var work = new List<Job>();
        void Add(Job job)
        {
            if (!work.Contains(job)) work.Add(job);
        }
        if (only.Contains("levels"))
            for (int d = 0; d < levelCount; d++)
                for (int seed = 1; seed <= seeds; seed++) Add(new Job(d, seed, SquadChoice.DEFAULT));
        if (only.Contains("squads"))
            foreach (var squad in SQUADS)
                foreach (int d in SQUAD_LEVELS)
                    for (int seed = 1; seed <= seeds; seed++) Add(new Job(d, seed, squad));
        if (only.Contains("medkit"))
            foreach (int d in MEDKIT_LEVELS)
                for (int seed = 1; seed <= seeds; seed++)
                {
                    Add(new Job(d, seed, SquadChoice.DEFAULT));
                    foreach (float share in MEDKIT_SHARES) Add(new Job(d, seed, SquadChoice.DEFAULT, MedkitBelow: share));
                }
        bool boosts = only.Contains("boosts");
        // The boosted runs wait for the plain runs of their level and the one below, whose coins set the budget.
        if (boosts)
            foreach (int d in BOOST_LEVELS)
                for (int seed = 1; seed <= seeds; seed++)
                {
                    Add(new Job(d, seed, SquadChoice.DEFAULT));
                    Add(new Job(d - 1, seed, SquadChoice.DEFAULT));
                }
        var climbs = only.Contains("climb") ? Enumerable.Range(1, climbSeeds).ToList() : new List<int>();

        using var gate = new SemaphoreSlim(jobs);
        async Task<T> Throttled<T>(Func<T> play)
        {
            await gate.WaitAsync();
            try { return await Task.Run(play); }
            finally { gate.Release(); }
        }
        // the climbs are the longest jobs: start them first
        var climbed = climbs.Select(seed => Throttled(() => Climb(seed, assets))).ToList();
        var played = work.Select(j => (Job: j, Task: Throttled(() => Spawn(j, assets)))).ToList();
        var boosted = new List<Task<Run?>>();
        var budgets = new Dictionary<int, double>();
        if (boosts)
        {
            foreach (int d in BOOST_LEVELS)
            {
                var below = played.Where(p => p.Job.IsPlain && p.Job.Squad == SquadChoice.DEFAULT && p.Job.D == d - 1).Select(p => p.Task).ToArray();
                Task.WaitAll(below);
                var coins = below.Select(t => t.Result).Where(r => r is { Won: true }).Select(r => r!.Coins).ToList();
                if (coins.Count == 0) continue;
                budgets[d] = MedianOf(coins);
                foreach (var offer in BoostPanel.OFFERS)
                {
                    float level = LevelFor(budgets[d], offer.Step);
                    for (int seed = 1; seed <= seeds; seed++)
                    {
                        var job = new Job(d, seed, SquadChoice.DEFAULT, Boost: offer.Boost, BoostLevel: level);
                        boosted.Add(Throttled(() => Spawn(job, assets)));
                    }
                }
            }
        }
        Task.WaitAll(played.Select(p => p.Task).Concat(boosted).Concat<Task>(climbed).ToArray());
        var all = played.Select(p => p.Task.Result).Concat(boosted.Select(t => t.Result)).ToList();
        var done = all.Where(r => r != null).Select(r => r!).ToList();
        var plain = done.Where(r => r.MedkitBelow == null && r.Boost == null).ToList();
        _content = GameBootstrap.LoadContent(assets, GameBootstrap.CreateTemplates());
        foreach (var line in Describe(plain, seeds, only.Contains("levels"), only.Contains("squads"))) Console.WriteLine(line);
        if (only.Contains("medkit"))
            foreach (var line in DescribeMedkit(done, seeds)) Console.WriteLine(line.TrimEnd());
        if (boosts)
            foreach (var line in DescribeBoosts(done, seeds, budgets)) Console.WriteLine(line.TrimEnd());
        for (int i = 0; i < climbs.Count; i++)
            foreach (var line in DescribeClimb(climbs[i], climbed[i].Result)) Console.WriteLine(line);
        return all.Any(r => r == null) || climbed.Any(c => c.Result == null) ? 1 : 0;
    }

    /// <summary>
    /// The boost level <paramref name="coins"/> buy of one kind in one visit of the boost panel: from the
    /// base price, each purchase adds the step and grows the price as the panel does (10, 12, 14, 17 ...).
    /// </summary>
    public static float LevelFor(double coins, float step)
    {
        float level = 0, price = BoostPrice.AtStart(0);
        while (coins >= price)
        {
            coins -= price;
            level += step;
            price = BoostPrice.AfterPurchase(price);
        }
        return level;
    }

    private static Run? Spawn(Job job, string assets)
    {
        var (difficulty, seed, squad) = (job.D, job.Seed, job.Squad);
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
        if (job.MedkitBelow is { } share)
        {
            start.ArgumentList.Add("--medkit-below");
            start.ArgumentList.Add(share.ToString(CultureInfo.InvariantCulture));
        }
        if (job.Boost != null)
        {
            start.ArgumentList.Add("--boost");
            start.ArgumentList.Add(job.Boost + "=" + job.BoostLevel.ToString(CultureInfo.InvariantCulture));
        }
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith('{')) return JsonSerializer.Deserialize<Run>(line);
        Console.Error.WriteLine($"{job}: the run failed with exit {p.ExitCode}: {stderr.Result}");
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

    /// <summary>The lower middle value, as every median of the table is taken.</summary>
    private static double MedianOf(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v[(v.Count - 1) / 2];
    }

    private static string Median(IEnumerable<double> values, string format)
    {
        var v = values.ToList();
        return v.Count == 0 ? "-" : MedianOf(v).ToString(format, CultureInfo.InvariantCulture);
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

    /// <summary>The medkit group: the default squad with autoplay's own medkit share against the others, same seeds.</summary>
    public static IEnumerable<string> DescribeMedkit(IReadOnlyList<Run> runs, int seeds)
    {
        var ofDefault = runs.Where(r => r.Squad == SquadChoice.DEFAULT && r.Boost == null).ToList();
        yield return string.Create(CultureInfo.InvariantCulture,
            $"balance medkit: squad {SquadChoice.DEFAULT}, seeds 1-{seeds}, fresh settings, no boosts; the medkit ({BuyMedKit.PRICE:0} tokens, heals each unit by {BuyMedKit.HEAL:0}) bought in a rest while the squad's health is below the share");
        yield return $"{"medkit_below",-14} " + string.Join(" ", MEDKIT_LEVELS.Select(l => $"L{l} wins ")) + " " + string.Join(" ", MEDKIT_LEVELS.Select(l => $"medkits L{l}")) + "  " + string.Join(" ", MEDKIT_LEVELS.Select(l => $"health_min L{l}"));
        var shares = new float?[] { null }.Concat(MEDKIT_SHARES.Select(f => (float?)f)).ToList();
        foreach (var share in shares)
        {
            var rs = ofDefault.Where(r => r.MedkitBelow == share).ToList();
            if (rs.Count == 0) continue;
            string name = share == null ? AutoPlayer.MEDKIT_BELOW.ToString("0.##", CultureInfo.InvariantCulture) + " (own)"
                : share == 0 ? "0 (never)" : share.Value.ToString("0.##", CultureInfo.InvariantCulture);
            string wins = string.Join(" ", MEDKIT_LEVELS.Select(l =>
            {
                var at = rs.Where(r => r.Difficulty == l).ToList();
                return $"{at.Count(r => r.Won),2}/{at.Count,-5}";
            }));
            string medkits = string.Join(" ", MEDKIT_LEVELS.Select(l => $"{Median(rs.Where(r => r.Difficulty == l).Select(r => (double)r.MedKitsBought), "0"),-10}"));
            string health = string.Join(" ", MEDKIT_LEVELS.Select(l => $"{Median(rs.Where(r => r.Difficulty == l).Select(r => 100 * r.SquadHealthMin), "0") + "%",-13}"));
            yield return $"{name,-14} {wins} {medkits}  {health}";
        }
        // A trap: a policy that buys it readily wins less than half of what autoplay's own policy wins.
        foreach (int l in MEDKIT_LEVELS)
        {
            var own = ofDefault.Where(r => r.Difficulty == l && r.MedkitBelow == null).ToList();
            foreach (float share in MEDKIT_SHARES.Where(f => f > 0))
            {
                var rs = ofDefault.Where(r => r.Difficulty == l && r.MedkitBelow == share).ToList();
                if (own.Count == 0 || rs.Count == 0) continue;
                int a = own.Count(r => r.Won), b = rs.Count(r => r.Won);
                double points = 100.0 * b / rs.Count - 100.0 * a / own.Count;
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"medkit_below_{share:0.##} L{l}: {b}/{rs.Count} wins against {a}/{own.Count} with autoplay's own, {points:+0;-0;0} points, {(2 * b < a ? "a trap (halved)" : "not halved")}");
            }
        }
    }

    /// <summary>
    /// The boost group: on each level, one boost kind at the level the median coins of a won run on the
    /// level below buy, against no boosts, same seeds; and which kind, if any, turns the level from lost to won.
    /// </summary>
    public static IEnumerable<string> DescribeBoosts(IReadOnlyList<Run> runs, int seeds, IReadOnlyDictionary<int, double> budgets)
    {
        var ofDefault = runs.Where(r => r.Squad == SquadChoice.DEFAULT && r.MedkitBelow == null).ToList();
        yield return string.Create(CultureInfo.InvariantCulture,
            $"balance boosts: squad {SquadChoice.DEFAULT}, seeds 1-{seeds}, fresh settings but one boost kind, bought with the median coins of a won run on the level below (one visit of the panel, prices {BoostPrice.BASE_PRICE:0} +{BoostPrice.GROWTH_PERCENT:0}% a purchase); lost to won = wins from <= {100 * LOST_AT_MOST:0}% to >= {100 * WON_AT_LEAST:0}%");
        yield return $"{"level",-6} {"coins",-6} {"none",-6} " + string.Join(" ", BoostPanel.OFFERS.Select(o => $"{o.Boost,-14}"));
        var turned = new List<string>();
        (string What, double Points)? largest = null;
        foreach (int d in BOOST_LEVELS)
        {
            var none = ofDefault.Where(r => r.Difficulty == d && r.Boost == null).ToList();
            if (!budgets.TryGetValue(d, out double coins))
            {
                yield return $"{d,-6} {"-",-6} {none.Count(r => r.Won),2}/{none.Count,-3} (no won run on level {d - 1} to pay the boosts)";
                continue;
            }
            var cells = new List<string>();
            foreach (var offer in BoostPanel.OFFERS)
            {
                var rs = ofDefault.Where(r => r.Difficulty == d && r.Boost == offer.Boost).ToList();
                if (rs.Count == 0)
                {
                    cells.Add($"{"-",-14}");
                    continue;
                }
                string level = "+" + rs[0].BoostLevel.ToString("0.#", CultureInfo.InvariantCulture) + (offer.IsPercent ? "%" : "");
                int wins = rs.Count(r => r.Won);
                cells.Add($"{level,-6} {wins,2}/{rs.Count,-4}");
                if (none.Count == 0) continue;
                double points = 100.0 * wins / rs.Count - 100.0 * none.Count(r => r.Won) / none.Count;
                if (largest == null || points > largest.Value.Points) largest = ($"{offer.Boost} on level {d}", points);
                if (none.Count(r => r.Won) <= LOST_AT_MOST * none.Count && wins >= WON_AT_LEAST * rs.Count)
                    turned.Add($"{offer.Boost} on level {d} ({none.Count(r => r.Won)}/{none.Count} -> {wins}/{rs.Count})");
            }
            yield return string.Create(CultureInfo.InvariantCulture, $"{d,-6} {coins,-6:0} {none.Count(r => r.Won),2}/{none.Count,-3} {string.Join(" ", cells)}");
        }
        yield return "boost_lost_to_won: " + (turned.Count == 0 ? "none" : string.Join(", ", turned))
            + (largest is var (what, most) ? string.Create(CultureInfo.InvariantCulture, $"; largest gain: {what}, {most:+0;-0;0} points") : "");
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
