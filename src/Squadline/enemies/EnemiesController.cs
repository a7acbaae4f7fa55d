using System.Numerics;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Enemies;

/// <summary>
/// The scene's one spawner: per-wave queues of enemies made in advance, the spawn pacing while
/// spawning is on, the weighted draw of enemy kinds by wave and difficulty, and the list of live
/// enemies the wave cycle watches.
/// </summary>
public sealed partial class EnemiesController : Component
{
    /// <summary>Declared for the four sides of the field; nothing uses it.</summary>
    public enum Side
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    internal float _spawnInterwalDefault = 2f;
    internal SceneObject? _canvas;
    internal UiText? _infoText;
    internal EnemyListData _enemyList = new();
    internal Vector3 _spawnOffset;

    private bool _isSpawn;
    private float _spawnTick;
    private float _spawnInterval;
    private IWaveNumber? _levelController;
    private readonly List<Enemy> _enemies = new();
    private readonly Dictionary<int, Queue<Enemy>> _enemiesPool = new();

    /// <summary>Live spawned enemies in spawn order; the wave ends when this is empty.</summary>
    public List<Enemy> ActiveEnemies { get; } = new();

    public bool IsSpawning => _isSpawn;
    public float SpawnInterval => _spawnInterval;
    public int PooledCount(int wave) => _enemiesPool.TryGetValue(wave, out var q) ? q.Count : 0;
    /// <summary>Live enemies that died this match.</summary>
    public int Kills { get; private set; }
    /// <summary>The most enemies alive at once in this scene.</summary>
    public int EnemiesPeak { get; private set; }
    /// <summary>Tokens the kills of this match paid (whatever the shop has taken since).</summary>
    public float TokensEarned { get; private set; }
    internal void CountTokensEarned(float reward) => TokensEarned += reward;
    /// <summary>Enemies created on the spot because no queue served the wave.</summary>
    public int CreatedOnTheSpot { get; private set; }

    /// <summary>
    /// What the spawner draws from and shows on: the spawn table, how far from its own place an enemy
    /// may appear, and the canvas with the floating damage number it copies into its pool.
    /// </summary>
    internal void Init(EnemyListData enemyList, Vector3 spawnOffset, SceneObject canvas, UiText infoText)
    {
        _enemyList = enemyList;
        _spawnOffset = spawnOffset;
        _canvas = canvas;
        _infoText = infoText;
    }

    /// <summary>The authored base spawn interval, before the per-wave reduction.</summary>
    internal void Pace(float spawnIntervalDefault) => _spawnInterwalDefault = spawnIntervalDefault;

    protected internal override void OnCreate()
    {
        _levelController = Scene.FindFirst<IWaveNumber>(includeInactive: true);
    }

    protected internal override void OnStart() => PrepareInfoTextPool();

    public void StartSpawn(float intervalModifer)
    {
        float interval = MathF.Max(_spawnInterwalDefault - intervalModifer, 0.1f);
        _spawnInterval = interval;
        _spawnTick = interval;
        _isSpawn = true;
    }

    public void StopSpawn()
    {
        _isSpawn = false;
        _spawnTick = 0;
    }

    protected internal override void OnFrame()
    {
        if (!_isSpawn) return;
        _spawnTick += Time.DeltaTime;
        if (_spawnTick > _spawnInterval)
        {
            _spawnTick = 0;
            Spawn();
        }
    }

    private void Spawn()
    {
        int w = _levelController?.WaveNum ?? 1;
        Enemy enemy;
        bool onTheSpot = false;
        if (_enemiesPool.TryGetValue(w, out var queue) && queue.Count > 0)
        {
            enemy = queue.Dequeue();
        }
        else
        {
            var data = GetRandomEnemyData(_enemyList.Enemies, w);
            enemy = CreateEnemy(data);
            enemy.Init(this, data);
            onTheSpot = true;
        }
        enemy.Owner.Position = GetPos();
        enemy.Owner.SetActive(true);
        _enemies.Add(enemy);
        ActiveEnemies.Add(enemy);
        EnemiesPeak = Math.Max(EnemiesPeak, ActiveEnemies.Count);
        if (onTheSpot)
        {
            CreatedOnTheSpot++;
            Scene.Log.Dev("Spawn");
        }
    }

    private Enemy CreateEnemy(EnemyData data)
    {
        var obj = Scene.Create(data.EnemyTemplate);
        return obj.GetComponent<Enemy>()
               ?? throw new InvalidOperationException($"Template '{data.EnemyTemplate}' has no Enemy component.");
    }

    private Vector3 GetPos()
    {
        var p = Owner.Position;
        float x = Scene.Random.Range(-_spawnOffset.X, _spawnOffset.X);
        float z = Scene.Random.Range(-_spawnOffset.Z, _spawnOffset.Z);
        return new Vector3(p.X + x, p.Y, p.Z + z);
    }

    /// <summary>Makes one inactive enemy for <paramref name="wave"/> and queues it (the menu's preload).</summary>
    public void SpawnEnemyPool(int wave)
    {
        var d = GetRandomEnemyData(_enemyList.Enemies, wave);
        var obj = Scene.Create(d.EnemyTemplate);
        obj.SetActive(false);
        var enemy = obj.GetComponent<Enemy>()
                    ?? throw new InvalidOperationException($"Template '{d.EnemyTemplate}' has no Enemy component.");
        if (!_enemiesPool.TryGetValue(wave, out var queue))
        {
            queue = new Queue<Enemy>();
            _enemiesPool[wave] = queue;
        }
        queue.Enqueue(enemy);
        enemy.Init(this, d);
        obj.Name = "enemy_" + queue.Count;
    }

    /// <summary>
    /// The weighted draw. Rows take part in wave w at difficulty D when WaveMin − (D − 1) ≤ w; each
    /// weighs Weight + Scale × w; r is uniform in [0, total] and the first row whose running sum
    /// reaches r wins. With no eligible row the row of the smallest WaveMin is taken.
    /// </summary>
    internal EnemyData GetRandomEnemyData(EnemySpawnData[] enemySpawnData, int waveNum)
    {
        if (enemySpawnData.Length == 0) throw new InvalidOperationException("The spawn table has no rows.");
        float d = Scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE);
        int eligible = 0, first = -1;
        float total = 0;
        for (int i = 0; i < enemySpawnData.Length; i++)
        {
            var row = enemySpawnData[i];
            if (row.WaveMin - (d - 1) > waveNum) continue;
            if (first < 0) first = i;
            eligible++;
            total += row.Weight + row.Scale * waveNum;
        }
        if (eligible == 0) return EarliestRow(enemySpawnData).EnemyData;
        if (eligible == 1) return enemySpawnData[first].EnemyData;
        float r = Scene.Random.Range(0f, total);
        float running = 0;
        for (int i = 0; i < enemySpawnData.Length; i++)
        {
            var row = enemySpawnData[i];
            if (row.WaveMin - (d - 1) > waveNum) continue;
            running += row.Weight + row.Scale * waveNum;
            if (r <= running) return row.EnemyData;
        }
        return enemySpawnData[first].EnemyData;
    }

    private static EnemySpawnData EarliestRow(EnemySpawnData[] rows)
    {
        var best = rows[0];
        for (int i = 1; i < rows.Length; i++)
            if (rows[i].WaveMin < best.WaveMin) best = rows[i];
        return best;
    }

    /// <summary>Removes a dead enemy from the live lists.</summary>
    public void EnemyDead(Enemy enemy)
    {
        if (ActiveEnemies.Remove(enemy)) Kills++;
        _enemies.Remove(enemy);
    }

    /// <summary>Kills every live enemy, without reward.</summary>
    public void EnemyKillAll()
    {
        while (_enemies.Count > 0)
        {
            int before = _enemies.Count;
            _enemies[0].Death();
            if (_enemies.Count == before) _enemies.RemoveAt(0); // never spin on an enemy that did not leave
        }
    }
}
