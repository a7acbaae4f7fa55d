/*
 * Runs a fixed-step fight over plain parallel arrays and times it. The constructor sets up the
 * guns and both sides, MeasureMedian calls Step repeatedly, and state carries over from one call
 * to the next. Inside Step the order matters: IndexEnemies sorts the enemies into grid cells,
 * Shoot picks targets and adds projectiles through Launch, and MoveProjectiles then moves them and
 * looks up those cells, passing contacts to Hit. One index names the same shooter in every shooter
 * array, with the defenders first and the enemies after them.
 */
using System.Diagnostics;
using Squadline.Content;
using Squadline.Data;

namespace Squadline.Bench.Floors;

/// <summary>
/// The stress field's fight written the plainest way: structure-of-array state and no scene. 600
/// enemies of the field's kinds (their own weapons' rate, magazine, reload, speed and pellets) stand
/// in the same rows and fire at the squad; three defenders with their own weapons hold the nearest
/// enemy as target until it leaves their reach. Each frame every shooter checks its held target and
/// turns its aim onto it, counts down its cadence or reload and fires; every projectile in flight is
/// moved and sphere-tested (against the defenders, or the enemies in its cell of a grid); each hit
/// takes health, starts a hit effect, and sets off a floating number, 100 of which stay in flight.
/// Both sides are as tough as in the field, so nobody falls. What the game step does beyond this is
/// its own machinery: components, a scene graph, pools, routines, presentation.
/// </summary>
public sealed class StepFloor
{
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// Must not exceed CELL, because HitEnemy searches only the projectile's own cell and the ones
    /// touching it.
    /// </summary>
    private const float HIT_RADIUS = 0.45f;
    private const int NUMBERS = 100;
    private const int EFFECTS = 512;
    private const float CELL = 1f;
    private const int GRID_W = 64, GRID_H = 64;
    private const float GRID_X0 = -32f, GRID_Z0 = -8f;

    /// <summary>
    /// Interval and Reload are in seconds, Speed is in units per second, and Range is both the
    /// targeting reach and the distance that sets a projectile's life.
    /// </summary>
    private readonly struct Gun(float interval, int magazine, float reload, float speed, float damage, int pellets, bool through, float range)
    {
        public readonly float Interval = interval;
        public readonly int Magazine = magazine;
        public readonly float Reload = reload;
        public readonly float Speed = speed;
        public readonly float Damage = damage;
        public readonly int Pellets = pellets;
        public readonly bool Through = through;
        public readonly float Range = range;
    }

    private readonly int _shooters;
    private readonly int _defenders = 3;
    private readonly Gun[] _guns;
    /// <summary>
    /// Index into _guns, so enemies of one kind share a single entry.
    /// </summary>
    private readonly int[] _gun;
    private readonly float[] _x, _z, _aim, _health, _cooldown, _reloadLeft;
    /// <summary>
    /// A target of -1 means none is held; otherwise it is a shooter index on the other side.
    /// </summary>
    private readonly int[] _ammo, _target;
    // Projectiles in flight.
    private int _flying;
    /// <summary>
    /// Only the first _flying entries of the projectile arrays are live. The arrays grow together
    /// in Launch, and a removal must copy each of them, or one projectile would take on another's
    /// values.
    /// </summary>
    private float[] _px = new float[1024], _pz = new float[1024], _vx = new float[1024], _vz = new float[1024], _life = new float[1024], _damage = new float[1024];
    private bool[] _fromSquad = new bool[1024], _through = new bool[1024];
    /// <summary>
    /// The shooter this projectile struck last, or -1. It keeps a piercing projectile from hurting
    /// the same body on each step it spends inside it.
    /// </summary>
    private int[] _lastHit = new int[1024];
    // Hit effects and floating numbers, rings.
    private readonly float[] _ex = new float[EFFECTS], _ez = new float[EFFECTS], _eAge = new float[EFFECTS];
    private int _nextEffect;
    private readonly float[] _nx = new float[NUMBERS], _ny = new float[NUMBERS], _nz = new float[NUMBERS], _nAlpha = new float[NUMBERS], _nValue = new float[NUMBERS];
    private int _nextNumber;
    // The enemies by grid cell: counts, then starts, then the enemies in cell order.
    private readonly int[] _cellStart = new int[GRID_W * GRID_H + 1];
    /// <summary>
    /// The enemies of cell c lie from _cellStart[c] up to, but not including, _cellStart[c + 1].
    /// </summary>
    private readonly int[] _cellEnemies;
    /// <summary>
    /// The fixed start makes the sequence repeatable. It must not be zero, since the shifts and
    /// xors in Hit would then yield zero forever.
    /// </summary>
    private uint _random = 12345;

    /// <summary>
    /// Counts over the whole life of the instance, untimed warm-up steps included.
    /// </summary>
    public long Hits { get; private set; }

    public StepFloor(GameContent content, int enemies = StressScene.DEFAULT_ENEMIES)
    {
        var kinds = new List<WeaponData>();
        foreach (var row in content.SpawnTable.Enemies) kinds.Add(row.EnemyData.WeaponData);
        var squad = SquadChoice.Parse(StressScene.SQUAD).Resolve(content);
        _shooters = _defenders + enemies;
        _guns = new Gun[kinds.Count + _defenders];
        for (int i = 0; i < _defenders; i++) _guns[i] = GunOf(squad[i].Unit.WeaponData, StressScene.SQUAD_RANGE);
        // Enemy guns follow the defenders' in _guns, which is why an enemy's gun index is offset
        // by _defenders.
        for (int k = 0; k < kinds.Count; k++) _guns[_defenders + k] = GunOf(kinds[k], 60f);
        _gun = new int[_shooters];
        _x = new float[_shooters]; _z = new float[_shooters]; _aim = new float[_shooters]; _health = new float[_shooters];
        _cooldown = new float[_shooters]; _reloadLeft = new float[_shooters]; _ammo = new int[_shooters]; _target = new int[_shooters];
        _cellEnemies = new int[enemies];
        for (int i = 0; i < _shooters; i++)
        {
            if (i < _defenders)
            {
                _gun[i] = i;
                _x[i] = GameScene.SLOT_X[i];
            }
            else
            {
                int e = i - _defenders;
                // Kinds are dealt out in turn, so the spawn table needs at least one row when
                // there are enemies.
                _gun[i] = _defenders + e % kinds.Count;
                // Rows of 30 with 0.8 between neighbours: enemy 37 is in column 7 of row 1, at
                // about x = -6 and z = 14.8.
                _x[i] = -11.6f + (e % 30) * 0.8f;
                _z[i] = 14f + (e / 30) * 0.8f;
            }
            _health[i] = StressScene.TOUGH;
            _ammo[i] = _guns[_gun[i]].Magazine;
            _target[i] = -1;
        }
    }

    /// <summary>
    /// FireRate is in shots per minute, so 600 gives an interval of 0.1 s. The lower limits keep
    /// the interval finite, give each magazine a round, and keep Shoot from dividing the range by a
    /// zero speed.
    /// </summary>
    private static Gun GunOf(WeaponData w, float range) =>
        new(60f / Math.Max(1f, w.FireRate), Math.Max(1, w.Ammo), w.Reload, Math.Max(1f, w.Velocity), w.Damage,
            w.BulletType == BulletType.Pellets ? 3 : 1, w.BulletType == BulletType.Through, range);

    /// <summary>Median milliseconds of <paramref name="frames"/> steps, after <paramref name="warmUp"/> untimed ones.</summary>
    public double MeasureMedian(int frames, int warmUp)
    {
        // Warm-up steps advance the same fight, so timing starts with projectiles already in
        // flight and cadences under way.
        for (int i = 0; i < warmUp; i++) Step(FRAME);
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(FRAME);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        // Needs at least one frame. For an even count this is the upper of the two middle values:
        // 3000 frames give times[1500].
        return times[frames / 2];
    }

    public void Step(float dt)
    {
        IndexEnemies();
        for (int i = 0; i < _shooters; i++) Shoot(i, dt);
        MoveProjectiles(dt);
        for (int i = 0; i < EFFECTS; i++) _eAge[i] += dt;
        // A number set off at alpha 1 rises 1.2 units and fades out over one second; its slot
        // keeps being updated until Hit reuses it.
        for (int i = 0; i < NUMBERS; i++)
        {
            _ny[i] += 1.2f * dt;
            _nAlpha[i] = MathF.Max(0f, _nAlpha[i] - dt);
        }
    }

    private void IndexEnemies()
    {
        Array.Clear(_cellStart);
        // Each count goes one slot above its cell, so the running sum leaves every cell's start in
        // its own slot. Counts of 2, 0 and 3 become starts 0, 2, 2, with 5 as the closing end.
        for (int i = _defenders; i < _shooters; i++) _cellStart[CellOf(_x[i], _z[i]) + 1]++;
        for (int c = 0; c < GRID_W * GRID_H; c++) _cellStart[c + 1] += _cellStart[c];
        for (int i = _defenders; i < _shooters; i++)
        {
            int c = CellOf(_x[i], _z[i]);
            // A counting sort: each cell's start moves on as it fills, and is set back below.
            _cellEnemies[_cellStart[c]++] = i;
        }
        // After filling, each slot holds its cell's end, which is the next cell's start. Moving
        // values up from the top reads each one before it is overwritten: 2, 2, 5, 5 returns to 0,
        // 2, 2, 5.
        for (int c = GRID_W * GRID_H; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    private static int CellOf(float x, float z)
    {
        // Positions beyond the grid fall into its edge cells, so the index stays in range. For
        // example, x = 0.5 and z = 14 give column 32 and row 22, cell 1440.
        int cx = Math.Clamp((int)((x - GRID_X0) / CELL), 0, GRID_W - 1);
        int cz = Math.Clamp((int)((z - GRID_Z0) / CELL), 0, GRID_H - 1);
        return cz * GRID_W + cx;
    }

    private void Shoot(int i, float dt)
    {
        ref readonly var gun = ref _guns[_gun[i]];
        int t = _target[i];
        // The held target stays while alive and in reach; else the nearest one is found.
        if (t < 0 || _health[t] <= 0f || Distance2(i, t) > gun.Range * gun.Range) t = _target[i] = Nearest(i, gun.Range);
        // Without a target, neither the cadence nor the reload advances.
        if (t < 0) return;
        float want = MathF.Atan2(_x[t] - _x[i], _z[t] - _z[i]);
        // Closes a sixth of the remaining gap per step at 60 steps a second; the cap stops a long
        // step from overshooting.
        _aim[i] += (want - _aim[i]) * MathF.Min(1f, 10f * dt);
        // The cadence stands still during a reload, and the step that refills the magazine does
        // not fire.
        if (_reloadLeft[i] > 0f)
        {
            _reloadLeft[i] -= dt;
            if (_reloadLeft[i] <= 0f) _ammo[i] = gun.Magazine;
            return;
        }
        _cooldown[i] -= dt;
        if (_cooldown[i] > 0f) return;
        // Adding the interval rather than resetting to it keeps the overshoot, so the average rate
        // holds: at 0.04 s a countdown that reached -0.01 restarts at 0.03. At most one shot
        // leaves per step.
        _cooldown[i] += gun.Interval;
        float dx = _x[t] - _x[i], dz = _z[t] - _z[i];
        // The lower limit avoids a division by zero when shooter and target share a position.
        float inv = 1f / MathF.Max(1e-4f, MathF.Sqrt(dx * dx + dz * dz));
        for (int p = 0; p < gun.Pellets; p++)
        {
            // Centres the fan on the target: three pellets get -0.05, 0 and 0.05, a single one
            // gets 0. The offset is applied at right angles to the line of fire, and each pellet
            // carries the full damage.
            float spread = (p - (gun.Pellets - 1) * 0.5f) * 0.05f;
            float ux = dx * inv + spread * dz * inv, uz = dz * inv - spread * dx * inv;
            Launch(_x[i], _z[i], ux * gun.Speed, uz * gun.Speed, gun.Range / gun.Speed, gun.Damage, i < _defenders, gun.Through);
        }
        // A shot costs one round however many pellets it launches.
        if (--_ammo[i] <= 0) _reloadLeft[i] = gun.Reload;
    }

    private float Distance2(int a, int b)
    {
        float dx = _x[a] - _x[b], dz = _z[a] - _z[b];
        return dx * dx + dz * dz;
    }

    /// <summary>
    /// Searches the opposite side only and returns -1 when nobody living is within range. On equal
    /// distances the later index wins.
    /// </summary>
    private int Nearest(int i, float range)
    {
        int from = i < _defenders ? _defenders : 0, to = i < _defenders ? _shooters : _defenders;
        int best = -1;
        float bestD = range * range;
        for (int j = from; j < to; j++)
        {
            if (_health[j] <= 0f) continue;
            float d = Distance2(i, j);
            if (d <= bestD) { bestD = d; best = j; }
        }
        return best;
    }

    private void Launch(float x, float z, float vx, float vz, float life, float damage, bool fromSquad, bool through)
    {
        if (_flying == _px.Length)
        {
            int n = _flying * 2;
            Array.Resize(ref _px, n); Array.Resize(ref _pz, n); Array.Resize(ref _vx, n); Array.Resize(ref _vz, n);
            Array.Resize(ref _life, n); Array.Resize(ref _damage, n); Array.Resize(ref _fromSquad, n);
            Array.Resize(ref _through, n); Array.Resize(ref _lastHit, n);
        }
        int k = _flying++;
        _px[k] = x; _pz[k] = z; _vx[k] = vx; _vz[k] = vz; _life[k] = life; _damage[k] = damage;
        _fromSquad[k] = fromSquad; _through[k] = through; _lastHit[k] = -1;
    }

    private void MoveProjectiles(float dt)
    {
        for (int k = 0; k < _flying; k++)
        {
            _px[k] += _vx[k] * dt;
            _pz[k] += _vz[k] * dt;
            _life[k] -= dt;
            int hit = _fromSquad[k] ? HitEnemy(k) : HitDefender(k);
            // Expiry is noted after the contact test, so a projectile can still hit on its last
            // step.
            bool spent = _life[k] <= 0f;
            if (hit >= 0 && hit != _lastHit[k])
            {
                Hit(hit, _damage[k], _px[k], _pz[k]);
                _lastHit[k] = hit;
                if (!_through[k]) spent = true;
            }
            if (!spent) continue;
            // The last live projectile fills the gap, which avoids shifting the rest but does not
            // keep their order. It has not been moved yet this step, so k steps back to process it
            // in its new slot.
            int last = --_flying;
            _px[k] = _px[last]; _pz[k] = _pz[last]; _vx[k] = _vx[last]; _vz[k] = _vz[last]; _life[k] = _life[last];
            _damage[k] = _damage[last]; _fromSquad[k] = _fromSquad[last]; _through[k] = _through[last]; _lastHit[k] = _lastHit[last];
            k--;
        }
    }

    private int HitDefender(int k)
    {
        for (int d = 0; d < _defenders; d++)
        {
            float dx = _px[k] - _x[d], dz = _pz[k] - _z[d];
            if (dx * dx + dz * dz <= HIT_RADIUS * HIT_RADIUS) return d;
        }
        return -1;
    }

    private int HitEnemy(int k)
    {
        float x = _px[k], z = _pz[k];
        int cx = Math.Clamp((int)((x - GRID_X0) / CELL), 0, GRID_W - 1), cz = Math.Clamp((int)((z - GRID_Z0) / CELL), 0, GRID_H - 1);
        // A body within HIT_RADIUS can be at most one cell away, so these nine cells, fewer at an
        // edge, are enough. The first match in cell order is returned, not the nearest.
        for (int gz = Math.Max(0, cz - 1); gz <= Math.Min(GRID_H - 1, cz + 1); gz++)
            for (int gx = Math.Max(0, cx - 1); gx <= Math.Min(GRID_W - 1, cx + 1); gx++)
            {
                int c = gz * GRID_W + gx;
                for (int s = _cellStart[c]; s < _cellStart[c + 1]; s++)
                {
                    int e = _cellEnemies[s];
                    float dx = x - _x[e], dz = z - _z[e];
                    if (dx * dx + dz * dz <= HIT_RADIUS * HIT_RADIUS) return e;
                }
            }
        return -1;
    }

    private void Hit(int target, float damage, float x, float z)
    {
        Hits++;
        // Advances on every hit, on defenders too, so any change in the order or number of hits
        // changes which later ones are critical.
        _random ^= _random << 13; _random ^= _random >> 17; _random ^= _random << 5;
        // Only enemies take critical hits, on remainders 0 to 9 of 100, or about one in ten.
        bool crit = target >= _defenders && _random % 100 < 10;
        float dealt = crit ? damage * 2f : damage;
        _health[target] -= dealt;
        _ex[_nextEffect] = x; _ez[_nextEffect] = z; _eAge[_nextEffect] = 0f;
        // Wraps from 511 to 0, so a new effect replaces the oldest.
        _nextEffect = (_nextEffect + 1) % EFFECTS;
        // Hits on defenders leave an effect but no floating number.
        if (target < _defenders) return;
        _nx[_nextNumber] = x; _ny[_nextNumber] = 1.5f; _nz[_nextNumber] = z; _nAlpha[_nextNumber] = 1f; _nValue[_nextNumber] = dealt;
        _nextNumber = (_nextNumber + 1) % NUMBERS;
    }
}
