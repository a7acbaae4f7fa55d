using Squadline.Platform;
using Squadline.Characters;

namespace Squadline.Abilities;

/// <summary>
/// A group of mines the player places under the pointer. Each direct child is a mine holder (its
/// placement look) whose first child is the mine, hidden until laid, with a sphere collider giving
/// its reach; the mine's first child is its explosion, hidden too. The builder hands the field each
/// mine with its explosion (<see cref="AddMine"/>). A laid mine goes off at the first
/// target inside its reach and hits everything a half again as far; the field clears itself away
/// once its last mine has gone off.
/// </summary>
public sealed class Minefield : Component
{
    /// <summary>How much farther than its trigger reach a mine's blast hits.</summary>
    public const float BLAST_FACTOR = 1.5f;
    public const float EXPLOSION_LIFETIME = 2f;
    public const float MINE_REMOVE_DELAY = 0.05f;

    /// <summary>The mines not yet gone off, in child order.</summary>
    internal readonly List<SphereCollider> mines = new();
    // Each mine's explosion, beside it in mines.
    private readonly List<SceneObject?> _blasts = new();
    internal CharacterController? _characterController;
    internal float _damage;
    internal int _mask;
    internal bool _isActivated;

    private readonly List<Collider> _found = new(64);

    public bool IsActivated => _isActivated;
    public IReadOnlyList<SphereCollider> Mines => mines;

    public void Init(CharacterController character, float damage, int mask)
    {
        _characterController = character;
        _damage = damage;
        _mask = mask;
    }

    /// <summary>Adds a mine (under its holder, in child order) and the explosion it shows when it goes off.</summary>
    internal void AddMine(SphereCollider mine, SceneObject? explosion)
    {
        mines.Add(mine);
        _blasts.Add(explosion);
    }

    protected internal override void OnStart() => PointerPlacement.AttachToWorldCanvas(Owner);

    protected internal override void OnFrame()
    {
        WatchMines();
        if (_isActivated) return;
        if (PointerPlacement.Follow(Owner)) ActivateMines();
    }

    /// <summary>Shows the mines where they stand and lets go of the holders.</summary>
    private void ActivateMines()
    {
        _isActivated = true;
        for (int i = 0; i < mines.Count; i++)
        {
            var mine = mines[i].Owner;
            var holder = mine.Parent;
            mine.SetActive(true);
            mine.SetParent(null, keepWorldPosition: true);
            if (holder != null) Scene.Destroy(holder);
        }
    }

    private void WatchMines()
    {
        int i = 0;
        while (i < mines.Count)
        {
            var mine = mines[i];
            if (!mine.Owner.ActiveInHierarchy)
            {
                i++;
                continue;
            }
            var at = mine.Owner.Position;
            float r = mine.Radius * mine.Owner.LocalScale.Y;
            Scene.Physics.OverlapSphere(at, r, _mask, _found);
            if (_found.Count == 0)
            {
                i++;
                continue;
            }
            Scene.Physics.OverlapSphere(at, BLAST_FACTOR * r, _mask, _found);
            GoOff(mine.Owner, _blasts[i]);
            mines.RemoveAt(i); // the next mine takes this place and is looked at next
            _blasts.RemoveAt(i);
            var dealer = _characterController;
            if (dealer != null)
                for (int k = 0; k < _found.Count; k++) dealer.DoDamage(_found[k].Owner, _damage, false);
            _found.Clear();
            if (mines.Count == 0) Scene.Destroy(Owner);
        }
    }

    private void GoOff(SceneObject mine, SceneObject? fx)
    {
        if (fx != null)
        {
            fx.SetActive(true);
            fx.SetParent(null, keepWorldPosition: true);
            Scene.Destroy(fx, EXPLOSION_LIFETIME);
        }
        Scene.Destroy(mine, MINE_REMOVE_DELAY);
    }
}
