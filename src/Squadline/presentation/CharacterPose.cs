using System.Numerics;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// Poses a character's visible body from its animation parameters: legs that swing and a bob
/// while walking, a kick on every shot, and one of five falls when it dies. Only the body's shapes
/// move; nothing of the fight does.
/// </summary>
public sealed class CharacterPose : Component, IChangeWatcher
{
    public const float FALL_SECONDS = 0.55f;
    /// <summary>In fall lengths: every fall has reached its final pose by then (the crumple last, near 1.19).</summary>
    public const float FALL_END = 1.25f;
    public const string HIP_LEFT = "HipL";
    public const string HIP_RIGHT = "HipR";
    public const string LEGS = "Legs";
    /// <summary>How far a leg swings either way while walking, radians.</summary>
    public const float STRIDE = 0.55f;
    public const float KICK = 0.1f;
    public const float KICK_SECONDS = 0.1f;

    /// <summary>The objects that carry the bodies (the skins container, or each body of an enemy).</summary>
    internal readonly List<SceneObject> _bodies = new();
    // What the builder handed with each body: its hips and standing legs (null where it has none).
    private readonly List<BodyLegs?> _legs = new();
    // Each body's two hips and its standing legs, laid out flat on the first frame.
    private SceneObject?[] _hips = Array.Empty<SceneObject?>();
    // Some body has legs: a pose of bodies without (an enemy's) does not look at the hips at all.
    private bool _hasLegs;

    /// <summary>Adds a body to pose; <paramref name="legs"/> are the parts that stride, if it has them.</summary>
    internal void AddBody(SceneObject body, BodyLegs? legs = null)
    {
        _bodies.Add(body);
        _legs.Add(legs);
    }
    private bool _striding;
    private Animator? _anim;
    private float _walkPhase;
    private double _diedAt = -1;
    private int _moveZ, _dying, _shot;
    // Standing still with no kick writes the same pose every frame: once it is in place, and while
    // the same bodies are shown, the frame has nothing to do.
    private bool _atRest;
    private int _restBodies;
    private int _restVersion;
    // A fall that has come to its end holds the same pose every frame after: while the same bodies
    // are shown, there is nothing more to write.
    private bool _fallen;
    private int _fallenBodies;

    // The scene's clock, kept: reaching it through the owner would read the owner's object every frame.
    private GameTime? _time;

    protected internal override void OnCreate()
    {
        _time = Time;
        _anim = Owner.GetComponent<Animator>();
        if (_anim == null) return;
        _moveZ = _anim.Slot(AnimatorParameter.Float, CharacterView.MOVE_Z);
        _dying = _anim.Slot(AnimatorParameter.Int, CharacterView.DYING);
        _shot = _anim.Slot(AnimatorParameter.Trigger, CharacterView.SHOT);
    }

    protected internal override void OnStart()
    {
        _hips = new SceneObject?[_bodies.Count * 3];
        for (int i = 0; i < _bodies.Count && i < _legs.Count; i++)
        {
            if (_legs[i] is not { } legs) continue;
            _hasLegs = true;
            _hips[i * 3] = legs.HipLeft;
            _hips[i * 3 + 1] = legs.HipRight;
            _hips[i * 3 + 2] = legs.Legs;
        }
    }

    // The rest below found to hold, and nothing written to the animator nor changed among the
    // bodies' parent's children since (both tell this pose): it still holds, and the frame need not
    // even read them.
    private bool _restHolds;
    private bool _watchingAnimator;
    private SceneObject? _watchedParent;

    void IChangeWatcher.Changed()
    {
        _animatorRead = false;
        HoldsAtRest(false);
    }

    // What the frame last read of the animator, standing for it until it is written again (a
    // watched animator tells this pose of every write): a kick's frames after the shot then read
    // the pose's own fields, not the animator and its tables.
    private bool _animatorRead;
    private int _animatorVersion;
    private float _readMoveZ;
    private int _readDying;
    private double _readShotAt; // NaN: never fired

    private void ReadAnimator()
    {
        if (_animatorRead) return;
        _watchingAnimator = _watchingAnimator || _anim!.Watch(this);
        _animatorVersion = _anim!.Version;
        _readMoveZ = _anim.GetFloat(_moveZ);
        _readDying = _anim.GetInteger(_dying);
        _readShotAt = _anim.TriggeredAt(_shot);
        // Only a watched animator tells of its writes: another is read afresh every frame.
        _animatorRead = _watchingAnimator;
    }

    /// <summary>Seconds since the last shot, as the animator tells it (infinity if none).</summary>
    private double SinceShot() => double.IsNaN(_readShotAt) ? double.PositiveInfinity : _time!.TotalTime - _readShotAt;

    // While the rest holds the frame's pose returns at once: the scene passes this pose by meanwhile.
    private void HoldsAtRest(bool holds)
    {
        if (_restHolds == holds) return;
        _restHolds = holds;
        SetHookIdle(holds);
    }

    /// <summary>The rest holds as checked just now; it goes on holding until the animator or the bodies' parent tells otherwise.</summary>
    private void RestHolds()
    {
        _watchingAnimator = _watchingAnimator || _anim!.Watch(this);
        if (_bodyParent == null || !_watchingAnimator) return;
        if (!ReferenceEquals(_watchedParent, _bodyParent))
        {
            if (!_bodyParent.WatchChildren(this)) return;
            _watchedParent = _bodyParent;
        }
        HoldsAtRest(true);
    }

    protected internal override void OnLateFrame()
    {
        if (_anim == null || _restHolds) return;
        ReadAnimator();
        // At rest, with none of the parameters written since: still no walk, no fall, and the kick
        // (time since the last shot only grows) still spent, so the pose stays where it was.
        if (_atRest && _restBodies >= 0 && _animatorVersion == _restVersion && ShownBodies() == _restBodies)
        {
            RestHolds();
            return;
        }
        float moveZ = _readMoveZ;
        int variant = _readDying;
        bool walking = moveZ > 0 && variant <= 0;
        float kick = (float)Math.Max(0, 1 - SinceShot() / KICK_SECONDS) * KICK;
        bool rest = !walking && variant <= 0 && kick == 0f;
        int shown = rest ? ShownBodies() : -1;
        if (rest) _restVersion = _animatorVersion;
        if (rest && _atRest && shown == _restBodies && shown >= 0)
        {
            RestHolds();
            return;
        }
        _atRest = rest;
        _restBodies = shown;
        _walkPhase += _time!.DeltaTime * (6f + 6f * moveZ) * (walking ? 1 : 0);
        float bob = walking ? MathF.Abs(MathF.Sin(_walkPhase)) * 0.06f : 0f;
        float swing = walking ? MathF.Sin(_walkPhase) * STRIDE : 0f;

        var turn = Quaternion.Identity;
        float drop = 0f;
        if (variant > 0)
        {
            if (_diedAt < 0) _diedAt = _time!.TotalTime;
            float t = (float)((_time!.TotalTime - _diedAt) / FALL_SECONDS);
            bool settled = t >= FALL_END;
            int shownNow = settled ? ShownBodies() : -1;
            if (settled && _fallen && shownNow == _fallenBodies && shownNow >= 0) return;
            // the first settled frame writes the final pose in full; the ones after leave it lying
            _fallen = settled;
            _fallenBodies = shownNow;
            (turn, drop) = Fall(variant, t);
            kick = 0f;
        }
        else _fallen = false;
        // Two swinging legs while walking, one shape for both while standing.
        bool changed = walking != _striding;
        _striding = walking;
        // The legs' turns are only written while walking: a standing kick makes none.
        var left = walking ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing) : Quaternion.Identity;
        var right = walking ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing) : Quaternion.Identity;
        // The shown bodies by their bits (kept while the bodies' parent stands as it was), so the
        // hidden ones are not visited at all.
        // With the bits known, only the set ones are stepped through, lowest first (the same order).
        int bits = ShownBodies();
        int count = _bodies.Count;
        for (int i = bits >= 0 ? NextShown(bits, 0) : 0; i < count; i = bits >= 0 ? NextShown(bits, i + 1) : i + 1)
        {
            var b = _bodies[i];
            if (bits < 0 && !b.ActiveSelf) continue;
            b.LocalPosition = new Vector3(0, bob - drop, -kick);
            if (variant > 0) b.LocalRotation = turn;
            if (!_hasLegs) continue;
            var hl = i * 3 < _hips.Length ? _hips[i * 3] : null;
            if (hl == null) continue;
            var hr = _hips[i * 3 + 1]!;
            if (changed || hl.ActiveSelf != walking)
            {
                hl.SetActive(walking);
                hr.SetActive(walking);
                _hips[i * 3 + 2]!.SetActive(!walking);
            }
            if (!walking) continue;
            hl.LocalRotation = left;
            hr.LocalRotation = right;
        }
    }

    // The lowest shown body at or after `from` (bits holds at most 31), or past every body when none is left.
    private static int NextShown(int bits, int from)
    {
        int left = from >= 31 ? 0 : bits & (int)(~0u << from);
        return left == 0 ? int.MaxValue : System.Numerics.BitOperations.TrailingZeroCount(left);
    }

    /// <summary>Which bodies are shown, one bit each; -1 when there are too many to tell.</summary>
    /// <remarks>
    /// The bodies of a character share one parent: while its children stand as they were when last
    /// read, so do the bits, and the bodies themselves are not visited.
    /// </remarks>
    private int ShownBodies()
    {
        if (_bodies.Count > 31) return -1;
        if (_bodyParent != null && _bodyParent.ChildrenVersion == _bodyParentVersion) return _shownBits;
        int bits = 0;
        SceneObject? parent = _bodies.Count > 0 ? _bodies[0].Parent : null;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.ActiveSelf) bits |= 1 << i;
            if (b.Parent != parent) parent = null;
        }
        _bodyParent = parent;
        _bodyParentVersion = parent?.ChildrenVersion ?? 0;
        _shownBits = bits;
        return bits;
    }

    private SceneObject? _bodyParent;
    private int _bodyParentVersion;
    private int _shownBits;

    /// <summary>
    /// The five falls, <paramref name="t"/> in fall lengths since death: backwards, on the face, to
    /// the left, to the right, and a crumple to the knees before toppling forwards. Returns the
    /// body's turn and how far it drops.
    /// </summary>
    public static (Quaternion Turn, float Drop) Fall(int variant, float t)
    {
        float ease = MathF.Min(1f, t * t);
        const float QUARTER = MathF.PI / 2;
        switch (variant)
        {
            case 1: return (Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ease * QUARTER), 0f);
            case 2: return (Quaternion.CreateFromAxisAngle(Vector3.UnitX, ease * QUARTER), 0f);
            case 3: return (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ease * QUARTER), 0f);
            case 4: return (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -ease * QUARTER), 0f);
            default:
                // Knees give first (the body drops), then it topples, slower than the others.
                float knees = MathF.Min(1f, t * 2f);
                float topple = MathF.Min(1f, MathF.Max(0f, t - 0.4f) * MathF.Max(0f, t - 0.4f) * 1.6f);
                return (Quaternion.CreateFromAxisAngle(Vector3.UnitX, (0.25f * knees + 0.75f * topple) * QUARTER), 0.45f * knees * (1f - topple));
        }
    }
}

/// <summary>A body's two hips, each swinging a leg while the character walks, and both legs as one shape for standing.</summary>
public sealed record BodyLegs(SceneObject HipLeft, SceneObject HipRight, SceneObject Legs);
