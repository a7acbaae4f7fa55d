using System.Numerics;

namespace Squadline.Platform;

public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>A simple shaded shape the renderer draws at its object's world transform.</summary>
public sealed class Visual : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;
    /// <summary>Size in local units (box extents; sphere, cylinder and capsule use X as diameter, Y as height).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Shapes with glow are drawn unlit (muzzle flashes, tracers).</summary>
    public bool Emissive { get; set; }
    /// <summary>Small shapes close to the ground (a character's legs) may leave their shadow out.</summary>
    public bool NoShadow { get; set; }
}

/// <summary>
/// A character's animation controller: float, bool, int and trigger parameters by name, an
/// override set and a playback speed. The renderer poses the model from it. Each parameter has a
/// slot (<see cref="Slot"/>); a view that writes every frame keeps the slot and writes through it,
/// which is an array store instead of a hash of the name.
/// </summary>
public sealed class Animator : Component
{
    // Not read-only: the tables are structs that change in place.
    private ParameterTable<float> _floats;
    private ParameterTable<bool> _bools;
    private ParameterTable<int> _ints;
    private ParameterTable<double> _triggers;

    public string? OverrideSet { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Grows with every write of a parameter: the same number again means every one reads as it did.</summary>
    internal int Version { get; private set; }

    // The one told of every write (the character's pose), so it need not read the version each frame.
    private IChangeWatcher? _watcher;

    /// <summary>Tells <paramref name="watcher"/> of every write from now on; false when another is told already.</summary>
    internal bool Watch(IChangeWatcher watcher)
    {
        if (_watcher != null && !ReferenceEquals(_watcher, watcher)) return false;
        _watcher = watcher;
        return true;
    }

    private void Wrote()
    {
        Version++;
        _watcher?.Changed();
    }

    public void SetFloat(string name, float value) { _floats.Set(_floats.Slot(name), value); Wrote(); }
    public void SetBool(string name, bool value) { _bools.Set(_bools.Slot(name), value); Wrote(); }
    public void SetInteger(string name, int value) { _ints.Set(_ints.Slot(name), value); Wrote(); }
    /// <summary>Fires a trigger; remembered with the game time it fired at.</summary>
    public void SetTrigger(string name) { _triggers.Set(_triggers.Slot(name), Owner.Scene.Time.TotalTime); Wrote(); }

    public float GetFloat(string name) => _floats.Get(_floats.Find(name));
    public bool GetBool(string name) => _bools.Get(_bools.Find(name));
    public int GetInteger(string name) => _ints.Get(_ints.Find(name));
    public bool WasTriggered(string name) => _triggers.IsSet(_triggers.Find(name));
    /// <summary>Seconds of game time since the trigger last fired (infinity if never).</summary>
    public double SinceTrigger(string name) => SinceTrigger(_triggers.Find(name));

    /// <summary>The slot of a parameter of the given kind; a parameter never written reads as unset.</summary>
    public int Slot(AnimatorParameter kind, string name) => kind switch
    {
        AnimatorParameter.Float => _floats.Slot(name),
        AnimatorParameter.Bool => _bools.Slot(name),
        AnimatorParameter.Int => _ints.Slot(name),
        _ => _triggers.Slot(name),
    };

    public void SetFloat(int slot, float value) { _floats.Set(slot, value); Wrote(); }
    public void SetBool(int slot, bool value) { _bools.Set(slot, value); Wrote(); }
    public void SetInteger(int slot, int value) { _ints.Set(slot, value); Wrote(); }
    public void SetTrigger(int slot) { _triggers.Set(slot, Owner.Scene.Time.TotalTime); Wrote(); }
    public float GetFloat(int slot) => _floats.Get(slot);
    public bool GetBool(int slot) => _bools.Get(slot);
    public int GetInteger(int slot) => _ints.Get(slot);
    public double SinceTrigger(int slot) =>
        _triggers.IsSet(slot) ? Owner.Scene.Time.TotalTime - _triggers.Get(slot) : double.PositiveInfinity;
    /// <summary>The game time the trigger last fired at; NaN if never.</summary>
    internal double TriggeredAt(int slot) => _triggers.IsSet(slot) ? _triggers.Get(slot) : double.NaN;

    /// <summary>
    /// Names, values and whether each was written, in slots; a handful per character, so a scan beats
    /// a hash. A struct held in the animator, with each slot's name, value and flag side by side, so a
    /// read every frame touches one array.
    /// </summary>
    private struct ParameterTable<T> where T : struct
    {
        private Entry[] _entries;
        private int _count;

        private struct Entry
        {
            public string Name;
            public T Value;
            public bool Set;
        }

        /// <summary>The slot of <paramref name="name"/>, or -1.</summary>
        public readonly int Find(string name)
        {
            var entries = _entries;
            // The views pass the same constant strings, so the reference test nearly always decides.
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(entries[i].Name, name)) return i;
            for (int i = 0; i < _count; i++)
                if (string.Equals(entries[i].Name, name, StringComparison.Ordinal)) return i;
            return -1;
        }

        /// <summary>The slot of <paramref name="name"/>, added (unset) when new.</summary>
        public int Slot(string name)
        {
            int i = Find(name);
            if (i >= 0) return i;
            _entries ??= new Entry[4];
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries[_count].Name = name;
            return _count++;
        }

        public readonly void Set(int slot, T value)
        {
            ref var e = ref _entries[slot];
            e.Value = value;
            e.Set = true;
        }

        public readonly bool IsSet(int slot) => slot >= 0 && _entries[slot].Set;
        public readonly T Get(int slot)
        {
            if (slot < 0) return default;
            ref var e = ref _entries[slot];
            return e.Set ? e.Value : default;
        }
    }
}

public enum AnimatorParameter
{
    Float,
    Bool,
    Int,
    Trigger,
}

/// <summary>A sound source: plays its clip when its object is activated.</summary>
public sealed class SoundSource : Component
{
    public string? Clip { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public int PlayCount { get; private set; }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        PlayCount++;
        if (Clip != null) Owner.Scene.Services.Sound.Play(Clip, Owner.Position);
    }
}

/// <summary>A particle effect: plays when activated for <see cref="Lifetime"/> s, or until stopped.</summary>
public sealed class ParticleEffect : Component
{
    public float Lifetime { get; set; } = 0.1f;
    public bool IsPlaying { get; private set; }
    public double StartedAt { get; private set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float Size { get; set; } = 0.3f;

    protected internal override void OnEnable() => Play();

    public void Play()
    {
        IsPlaying = true;
        StartedAt = Owner.Scene.Time.TotalTime;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>0 at start, 1 at the end of its lifetime; above 1 means done.</summary>
    public float Progress => IsPlaying ? (float)((Owner.Scene.Time.TotalTime - StartedAt) / Math.Max(Lifetime, 1e-3f)) : 2f;
}

/// <summary>
/// A camera. The main camera, the one the field is seen through, is the first active camera that
/// draws to the window; a camera with a <see cref="TargetTexture"/> draws a small live picture
/// instead (a unit preview), shown by the <see cref="UiRawImage"/>s that name that texture.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The first active camera drawing to the window (not into a texture), or null.</summary>
    public static Camera? Main(Scene scene) => scene.FindFirst<Camera>(static c => c.TargetTexture == null);

    /// <summary>Name of the texture this camera draws into; null draws the main view.</summary>
    public string? TargetTexture { get; set; }
    /// <summary>
    /// A texture camera sees only the objects under this one (its stage), so a preview never pays
    /// for the field. Null sees the whole scene.
    /// </summary>
    public SceneObject? StageRoot { get; set; }
    public float FieldOfViewDegrees { get; set; } = 45f;
    public Vector3 Target { get; set; }
    public Rgba Background { get; set; } = new(0.55f, 0.7f, 0.85f, 1f);
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Owner.Position, Target, Vector3.UnitY);

    public Matrix4x4 Projection(Vector2 screen) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfViewDegrees * MathF.PI / 180f, screen.X / MathF.Max(1, screen.Y), Near, Far);

    /// <summary>World point to screen pixels (origin top-left); z &gt; 1 or behind means off screen.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection(screen));
        if (clip.W <= 1e-6f) return new Vector3(-1, -1, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * screen.X, (1 - ndc.Y) * 0.5f * screen.Y, ndc.Z);
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin top-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 point, Vector2 screen)
    {
        Matrix4x4.Invert(View * Projection(screen), out var inv);
        float x = point.X / screen.X * 2 - 1;
        float y = 1 - point.Y / screen.Y * 2;
        var near = Vector4.Transform(new Vector4(x, y, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}

/// <summary>
/// Turns a character's weapon towards its aim target every frame (after the game has moved the
/// marker). Part of the simulation: shots start at the muzzle it points.
/// </summary>
public sealed class AimSolver : Component, IWorldWatcher
{
    private SceneObject? _target, _pivotPart, _bodyPart;

    /// <summary>The object the weapon is turned towards (the character's aim marker).</summary>
    public SceneObject? Target { get => _target; set => Rewatch(ref _target, value); }
    /// <summary>The turned part: the weapon container.</summary>
    public SceneObject? Pivot { get => _pivotPart; set => Rewatch(ref _pivotPart, value); }
    /// <summary>Turn the character's body (yaw only) too.</summary>
    public SceneObject? Body { get => _bodyPart; set => Rewatch(ref _bodyPart, value); }

    // What the last solve read, and the local turn it left, for the body and for the pivot: when all
    // of it reads the same again the solve would write the very same turn, so it is skipped.
    private Turned _body, _pivot;
    // The target and both parts, armed as a solve begins to settle, tell this solver when their
    // world transforms may change (a change above them reaches them too). After a solve that read
    // them all and that nothing moved since, the next solve would read the very same and write
    // nothing: a standing crowd's solvers then look at nothing but themselves.
    private bool _settled;

    // Settled, the frame's solve would return at once: the scene passes this solver by meanwhile.
    private bool Settled
    {
        get => _settled;
        set
        {
            if (_settled == value) return;
            _settled = value;
            SetHookIdle(value);
        }
    }

    void IWorldWatcher.WorldChanged() => Settled = false;

    private void Rewatch(ref SceneObject? part, SceneObject? value)
    {
        var old = part;
        part = value;
        Settled = false;
        if (old != null && !ReferenceEquals(old, _target) && !ReferenceEquals(old, _pivotPart) && !ReferenceEquals(old, _bodyPart))
            old.Unwatch(this);
        value?.Watch(this);
    }

    protected internal override void OnLateFrame() => Solve();

    public void Solve()
    {
        if (_settled) return;
        if (Target == null || Target.IsDestroyed) return;
        // From here on, a move of the target or a part (this solve's own turns included) undoes it.
        // Only a solve after one that found everything in place tries: a walking character's turns
        // again every frame, and its solver need not be marked idle and woken each time.
        if (!_solvedAnew)
        {
            Settled = true;
            Target.Arm();
            _bodyPart?.Arm();
            _pivotPart?.Arm();
        }
        bool anew = false;
        var aim = Target.Position;
        if (Body != null && !_body.Holds(Body, aim))
        {
            var flat = aim - _body.At;
            flat.Y = 0;
            if (flat.LengthSquared() > 1e-6f) Body.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat));
            _body.Keep(Body);
            anew = true;
        }
        if (Pivot != null && !_pivot.Holds(Pivot, aim))
        {
            var dir = aim - _pivot.At;
            if (dir.LengthSquared() > 1e-6f) Pivot.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
            _pivot.Keep(Pivot);
            anew = true;
        }
        _solvedAnew = anew;
    }

    // The last solve worked a turn out anew (its inputs had changed).
    private bool _solvedAnew;

    /// <summary>One turned part's last solve: the aim, its position, its parent's turn and the local turn it was left with.</summary>
    private struct Turned
    {
        public Vector3 Aim, At;
        public Quaternion Parent, Local;
        public bool Solved;
        // The part's world matrix when its inputs last read as those of the last solve. While that
        // very matrix stands, nothing above the part nor its own turn has changed (each such change
        // makes the matrix anew), so its position and its parent's turn need not be read again.
        private int _heldWorld;

        /// <summary>Reads the part's inputs (kept in <see cref="At"/> etc.); true when they are those of the last solve.</summary>
        public bool Holds(SceneObject part, Vector3 aim)
        {
            if (Solved && _heldWorld >= 0 && part.WorldVersion == _heldWorld && MathUtil.SameBits(aim, Aim)) return true;
            _heldWorld = -1;
            var at = part.Position;
            var parent = part.Parent?.Rotation ?? Quaternion.Identity;
            bool same = Solved && MathUtil.SameBits(aim, Aim) && MathUtil.SameBits(at, At) &&
                        MathUtil.SameBits(parent, Parent) && MathUtil.SameBits(part.LocalRotation, Local);
            Aim = aim;
            At = at;
            Parent = parent;
            if (same) _heldWorld = part.WorldVersion;
            return same;
        }

        public void Keep(SceneObject part)
        {
            Local = part.LocalRotation;
            Solved = true;
        }
    }
}
