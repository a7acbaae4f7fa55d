using System.Numerics;
using System.Runtime.CompilerServices;

namespace Squadline.Platform;

/// <summary>
/// One object of the scene: a name, a physics layer, an active flag, ordered children and a
/// transform (local position / rotation / scale relative to the parent). Components hang on it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    // The children's count kept on the object itself: a move of a childless object (a shot) then
    // never reaches into the list.
    private int _childCount;
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    // What a position read needs lies together: the flags (one byte each, laid out after the
    // references and numbers) and, first among the vectors and matrices, the world position kept
    // beside the world matrix (a child's), then the local position, rotation and facing (a
    // top-level object's, a flying shot's). A read then touches one stretch of the object, not the
    // parent reference at its head and the matrix at its tail as well.
    private bool _hasParent;
    // Whether its watchers are to be told of the next world change (read on every move, so kept among the flags).
    private bool _watched;
    // The facing below was turned by the world rotation the getter hands out now: cleared whenever
    // that may be another (the local one written, the cached world one made anew, a new parent).
    private bool _forwardValid;
    private Vector3 _worldPosition;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _forward;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // The world rotation is cached beside the world matrix; each flag is cleared by its own getter.
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _rotationDirty = true;
    // Some descendant (not this object itself) has a collider: a move must reach it even through dirty objects.
    private bool _hasColliderBelow;
    // Colliders among this object's own components: a move tells them without looking through the rest.
    private int _ownColliders;
    // The inverse of the world matrix, made when a child's world position is written and kept
    // until the world matrix is made anew (a child's aim marker and health bar both write one a frame).
    private Matrix4x4 _worldInverse;
    private bool _inverseValid;

    internal SceneObject(Scene scene, string name, int id)
    {
        Scene = scene;
        Name = name;
        Id = id;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    /// <summary>Creation number in the scene; stable order for queries and drawing.</summary>
    public int Id { get; }
    /// <summary>Physics layer 0..31. Layer 0 marks a character as dead.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            _standWatcher?.Changed();
            // The physics grid files colliders by layer: a collider here moves to its new layer's grid.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Collider col) col.MarkMoved();
        }
    }
    private int _layer;

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            if (value) _standWatcher?.Changed();
        }
    }
    private bool _isDestroyed;

    // The one told whenever this object's layer, children or existence change (its moves reach the
    // world watchers of the object, or of its children: see Watch). Those who keep what they read of
    // it (a crowd of enemies standing idle on their target) wake by it.
    private IChangeWatcher? _standWatcher;

    /// <summary>Tells <paramref name="watcher"/> whenever this object's layer, children or existence change; false when another is told already.</summary>
    internal bool WatchStanding(IChangeWatcher watcher)
    {
        if (_standWatcher != null && !ReferenceEquals(_standWatcher, watcher)) return false;
        _standWatcher = watcher;
        return true;
    }

    /// <summary>What <see cref="WatchStanding"/> set, if anything.</summary>
    internal IChangeWatcher? StandWatcher => _standWatcher;
    /// <summary>Listed among the scene's top-level objects.</summary>
    internal bool IsRoot { get; set; }
    /// <summary>Made by a scene or template builder that has not finished yet: stays asleep until it has.</summary>
    internal bool AwaitsBuild { get; set; }
    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The template this object was created from, if any; copies of it are made from the same template.</summary>
    public string? TemplateName { get; set; }

    /// <summary>Free tag for the renderer and the templates (what kind of thing this is).</summary>
    public string? Tag { get; set; }

    // ---------------------------------------------------------------- hierarchy

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        Scene.CheckRunner();
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._childCount--;
            _parent.ChildrenChanged();
        }
        else Scene.RemoveRoot(this);
        _parent = parent;
        _hasParent = parent != null;
        _forwardValid = false;
        if (parent != null)
        {
            parent._children.Add(this);
            parent._childCount++;
            parent.ChildrenChanged();
            if (_hasColliderBelow || _ownColliders > 0) parent.MarkColliderAncestry();
        }
        else Scene.AddRoot(this);
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        MarkWorldDirty();
        RefreshActive();
    }

    internal void SetParentInitial(SceneObject parent)
    {
        _parent = parent;
        _hasParent = true;
        _forwardValid = false;
        parent._children.Add(this);
        parent._childCount++;
        parent.ChildrenChanged();
    }

    internal void DetachForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._childCount--;
            _parent.ChildrenChanged();
        }
        else Scene.RemoveDestroyedRoot(this);
        _parent = null;
        _hasParent = false;
        _forwardValid = false;
    }

    /// <summary>Moves this object to the first place among its parent's children (drawn first, under its siblings).</summary>
    public void SetAsFirstSibling()
    {
        Scene.CheckRunner();
        if (_parent == null || _parent._children[0] == this) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
        _parent._standWatcher?.Changed(); // another child may have been the first
    }

    /// <summary>Moves this object to the last place among its parent's children (drawn last, over its siblings).</summary>
    public void SetAsLastSibling()
    {
        Scene.CheckRunner();
        if (_parent == null || _parent._children[^1] == this) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        _parent._standWatcher?.Changed(); // this one may have been the first
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    // ---------------------------------------------------------------- activity

    public void SetActive(bool active)
    {
        Scene.CheckRunner();
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (_parent != null) _parent.ChildrenChanged();
        RefreshActive();
    }

    /// <summary>
    /// Grows whenever a child is switched on or off, joins or leaves: a reader that keeps what it
    /// saw of the children can tell by this one number that nothing of it has changed.
    /// </summary>
    internal int ChildrenVersion { get; private set; }

    // The one told whenever ChildrenVersion grows (the character's pose, for its bodies).
    private IChangeWatcher? _childrenWatcher;

    /// <summary>Tells <paramref name="watcher"/> whenever a child comes, goes or is switched; false when another is told already.</summary>
    internal bool WatchChildren(IChangeWatcher watcher)
    {
        if (_childrenWatcher != null && !ReferenceEquals(_childrenWatcher, watcher)) return false;
        _childrenWatcher = watcher;
        return true;
    }

    /// <summary>
    /// Grows whenever a component joins, leaves or is destroyed: a reader that keeps what it found
    /// among the components (a collider, whether its object takes damage) can tell by this one
    /// number that the answer still holds.
    /// </summary>
    internal long ComponentsVersion { get; private set; }

    internal void ComponentsChanged() => ComponentsVersion++;

    private void ChildrenChanged()
    {
        ChildrenVersion++;
        _childrenWatcher?.Changed();
        _standWatcher?.Changed();
    }

    internal void RefreshActive()
    {
        // A top-level object is in play while its scene lists it (what Scene.Contains asks, here without the call).
        bool should = !IsDestroyed && !AwaitsBuild && _activeSelf &&
                      (_parent == null ? IsRoot : _parent._activeInHierarchy);
        if (should == _activeInHierarchy)
        {
            // children may still differ (e.g. after re-parenting) only if our state changed; nothing to do.
            return;
        }
        _activeInHierarchy = should;
        // A hook below may flip this object again; the inner call then did the whole work, so stop.
        // A childless object (a pooled shot, switched on and off with every shot) never reaches
        // into its children's list: the count kept on the object says there is nothing there.
        if (should)
        {
            // Parent first, then children, like a scene that wakes from the top.
            for (int i = 0; i < _components.Count && _activeInHierarchy; i++) _components[i].HandleActivated();
            for (int i = 0; _childCount > 0 && i < _children.Count && _activeInHierarchy; i++) _children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; _childCount > 0 && i < _children.Count && !_activeInHierarchy; i++) _children[i].RefreshActive();
            for (int i = 0; i < _components.Count && !_activeInHierarchy; i++) _components[i].HandleDeactivated();
        }
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        Scene.CheckRunner();
        if (IsDestroyed) throw new InvalidOperationException("Object is destroyed.");
        c.Attach(this);
        _components.Add(c);
        ComponentsChanged();
        if (c is Collider)
        {
            _ownColliders++;
            // Its own colliders a move tells directly; only the ancestors must pass moves down to it.
            _parent?.MarkColliderAncestry();
        }
        Scene.RegisterComponent(c);
        if (_activeInHierarchy) c.HandleActivated();
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c) && c is Collider) _ownColliders--;
        ComponentsChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    // ---------------------------------------------------------------- transform

    // A write of the very same value (bit for bit) changes nothing, so it leaves the cached world
    // transforms and the physics grid alone: aim solvers and poses write every frame, mostly the same.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            Scene.CheckRunner();
            if (MathUtil.SameBits(value, _localPosition)) return;
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            Scene.CheckRunner();
            var q = Quaternion.Normalize(value);
            if (MathUtil.SameBits(q, _localRotation)) return;
            _localRotation = q;
            _forwardValid = false;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            Scene.CheckRunner();
            if (MathUtil.SameBits(value, _localScale)) return;
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) MakeWorld();
            return _world;
        }
    }

    /// <summary>
    /// Which making of the world matrix stands now (it grows each time the matrix is made anew), or
    /// -1 while the matrix is out of date: two equal readings mean the very same matrix and inverse.
    /// </summary>
    internal int WorldVersion => _worldDirty ? -1 : _worldMade;
    private int _worldMade;

    private void MakeWorld()
    {
        _worldMade = (_worldMade + 1) & int.MaxValue;
        var local = LocalMatrix();
        _world = _parent == null ? local : local * _parent.WorldMatrix;
        _worldPosition = new Vector3(_world.M41, _world.M42, _world.M43);
        _worldDirty = false;
        _inverseValid = false;
    }

    /// <summary>
    /// The world transform read without filling any cache: the cached value where it is up to date,
    /// else worked out afresh (the very same numbers) and kept nowhere. Threads that do not run the
    /// scene (the renderer's helpers, while the scene stands still) read it so and never write to it;
    /// the getters above fill the caches, so two readers could write the same parent's at once.
    /// </summary>
    public ReadOnlyTransform ReadOnly => new(this);

    public readonly struct ReadOnlyTransform
    {
        private readonly SceneObject _o;

        internal ReadOnlyTransform(SceneObject o) => _o = o;

        public Matrix4x4 WorldMatrix => _o.WorldWithoutCaching();
        public Vector3 Position => _o._parent == null ? _o._localPosition : _o.WorldWithoutCaching().Translation;
        public Quaternion Rotation => _o.RotationWithoutCaching();
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _o.RotationWithoutCaching());
    }

    // The same sums as MakeWorld and the Rotation getter, in the same order, writing nothing.
    private Matrix4x4 WorldWithoutCaching()
    {
        if (!_worldDirty) return _world;
        var local = LocalMatrix();
        return _parent == null ? local : local * _parent.WorldWithoutCaching();
    }

    private Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                                       Matrix4x4.CreateTranslation(_localPosition);

    private Quaternion RotationWithoutCaching()
    {
        if (_parent == null) return _localRotation;
        if (!_rotationDirty) return _worldRotation;
        return Quaternion.Normalize(_parent.RotationWithoutCaching() * _localRotation);
    }

    private Matrix4x4 WorldInverse
    {
        get
        {
            var world = WorldMatrix;
            if (!_inverseValid)
            {
                Matrix4x4.Invert(world, out _worldInverse);
                _inverseValid = true;
            }
            return _worldInverse;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (!_hasParent) return _localPosition;
            // Only the translation is read, not the whole matrix.
            if (_worldDirty) MakeWorld();
            return _worldPosition;
        }
        set
        {
            if (!_hasParent) LocalPosition = value;
            else
            {
                LocalPosition = Vector3.Transform(value, _parent!.WorldInverse);
            }
        }
    }

    /// <summary>World rotation (scale of parents is ignored for rotation, as usual).</summary>
    public Quaternion Rotation
    {
        get
        {
            if (!_hasParent)
            {
                // a root's children cache rotations made from this one: it counts as read
                _rotationDirty = false;
                return _localRotation;
            }
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Normalize(_parent!.Rotation * _localRotation);
                _forwardValid = false;
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>Product of the scales down the hierarchy.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The object's facing: +Z turned by its rotation.</summary>
    public Vector3 Forward
    {
        get
        {
            // Kept while the rotation it was turned by stands: a flying shot or a walking enemy asks
            // every step while its rotation stays, and the turn is the dearest part of the step's sums.
            var q = Rotation;
            if (!_forwardValid)
            {
                _forward = Vector3.Transform(Vector3.UnitZ, q);
                _forwardValid = true;
            }
            return _forward;
        }
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object so its forward axis points at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point)
    {
        var dir = point - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// <c>Position += Forward * distance</c>, returning the new world position: the very same sums
    /// and marks. A flying shot makes this move every step; a top-level, childless, unwatched object
    /// without colliders whose facing is kept (every shot after its first move) takes it here
    /// without the general getters' and setter's branches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vector3 MoveForward(float distance)
    {
        if (_hasParent || !_forwardValid || _childCount != 0 || _watched || _ownColliders != 0)
            return MoveForwardAnyhow(distance);
        Scene.CheckRunner();
        var to = _localPosition + _forward * distance;
        // what the Rotation getter marks of a top-level object, then the world-dirty marking
        bool moved = !MathUtil.SameBits(to, _localPosition);
        _localPosition = to;
        _worldDirty |= moved;
        _rotationDirty = moved;
        return to;
    }

    private Vector3 MoveForwardAnyhow(float distance)
    {
        Position += Forward * distance;
        return Position;
    }

    private void MarkWorldDirty()
    {
        // A clean descendant always has a clean parent, so an object dirty in both ways has only dirty descendants.
        if (!_worldDirty || !_rotationDirty || _hasColliderBelow)
        {
            _worldDirty = true;
            _rotationDirty = true;
            if (_childCount > 0)
                for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
        }
        _worldDirty = true;
        _rotationDirty = true;
        if (_watched) TellWatchers();
        if (_ownColliders > 0)
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Collider col) col.MarkMoved();
        }
    }

    // Those told of this object's world changes; a few at most (a character's marker: its aim solver and its character).
    private IWorldWatcher[]? _watchers;
    private int _watcherCount;

    /// <summary>
    /// Makes <paramref name="watcher"/> one of those told of a change that may move this object in the
    /// world (its own transform, its parent, anything above it) once <see cref="Arm"/>ed.
    /// </summary>
    internal void Watch(IWorldWatcher watcher)
    {
        for (int i = 0; i < _watcherCount; i++)
            if (ReferenceEquals(_watchers![i], watcher)) return;
        _watchers ??= new IWorldWatcher[2];
        if (_watcherCount == _watchers.Length) Array.Resize(ref _watchers, _watcherCount * 2);
        _watchers[_watcherCount++] = watcher;
    }

    /// <summary>
    /// The watchers are told of the next world change, all of them, once: a watcher that keeps a
    /// result on the strength of this object standing still arms it when it begins to. Moves in a
    /// row (a walking crowd's) then tell nobody until someone keeps a result again.
    /// </summary>
    internal void Arm()
    {
        if (_watcherCount > 0) _watched = true;
    }

    internal void Unwatch(IWorldWatcher watcher)
    {
        for (int i = 0; i < _watcherCount; i++)
        {
            if (!ReferenceEquals(_watchers![i], watcher)) continue;
            _watchers[i] = _watchers[--_watcherCount];
            _watchers[_watcherCount] = null!;
            _watched = _watcherCount > 0;
            return;
        }
    }

    private void TellWatchers()
    {
        _watched = false;
        for (int i = 0; i < _watcherCount; i++) _watchers![i].WorldChanged();
    }

    private void MarkColliderAncestry()
    {
        for (var o = this; o != null && !o._hasColliderBelow; o = o._parent) o._hasColliderBelow = true;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Puts one object at world positions, keeping its last placing: the world position asked for, the
/// local one it came to and the parent's world matrix it was made under. The same position again,
/// under the very same parent matrix, over the local position the last placing left, would write that
/// same local position: then nothing is done (a settled aim, or a bar over a standing enemy, asks
/// this every frame).
/// </summary>
public struct WorldPlacing
{
    private Vector3 _asked, _local;
    private int _parentWorld;
    private bool _placed;

    /// <summary>Places <paramref name="obj"/>; false when the placing was the last one again and nothing was written.</summary>
    public bool Place(SceneObject obj, Vector3 world)
    {
        var parent = obj.Parent;
        if (_placed && parent != null && _parentWorld >= 0 && parent.WorldVersion == _parentWorld &&
            MathUtil.SameBits(world, _asked) && MathUtil.SameBits(obj.LocalPosition, _local))
            return false;
        obj.Position = world;
        _asked = world;
        _local = obj.LocalPosition;
        _parentWorld = parent?.WorldVersion ?? -1;
        _placed = true;
        return true;
    }
}
