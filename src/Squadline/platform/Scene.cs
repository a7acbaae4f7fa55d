using System.Numerics;

namespace Squadline.Platform;

/// <summary>Builds the objects of one scene (scene 0 holds the menu and the match).</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// The live scene: root objects, every component in creation order, the frame loop, and the
/// services the game reaches through the engine layer (time, calls, routines, physics, input,
/// settings, random, analytics, log). See <see cref="Step"/> for the frame order.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _rootSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _all = new();
    private readonly HookList _frameList = new();
    private readonly HookList _lateList = new();
    private readonly HookList _physicsList = new();
    private readonly List<Component> _startPending = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly List<(SceneObject Obj, double At)> _pendingRemovals = new();
    private readonly List<SceneBuilder> _sceneBuilders = new();
    private int _nextObjectId;
    private int _nextComponentOrder;
    private bool _reloadRequested;
    private int _reloadIndex;
    // Objects made while a builder runs wake only when the builder is done (see BeginBuild).
    private int _buildDepth;
    private readonly List<SceneObject> _built = new();

    public Scene(SceneServices services)
    {
        Services = services;
        Time = new GameTime();
        Calls = new DelayedCalls(this);
        Routines = new Routines(this);
        Physics = new PhysicsWorld();
        Spares = new SpareCopies(this);
    }

    public SceneServices Services { get; }
    public GameTime Time { get; }
    public DelayedCalls Calls { get; }
    public Routines Routines { get; }
    public PhysicsWorld Physics { get; private set; }
    /// <summary>Pooled copies given back by their users, for the next one to take.</summary>
    public SpareCopies Spares { get; }
    public InputState Input => Services.Input;
    /// <summary>The screen canvases' scale and size for this window and the player's interface scale, read fresh so a change applies at once.</summary>
    public UiScaling UiScaling => UiScaling.For(Services.Input.ScreenSize, Services.Preferences.UiScale, UiMinimumCanvas);
    /// <summary>
    /// The canvas size, in units, the screen shown now needs to hold all its controls (zero: none asked);
    /// the interface scale gives way to it. Cleared with every load.
    /// </summary>
    public Vector2 UiMinimumCanvas { get; set; }
    public SettingsStore Settings => Services.Settings;
    public GameRandom Random => Services.Random;
    public GameRandom CosmeticRandom => Services.CosmeticRandom;
    public IAnalytics Analytics => Services.Analytics;
    public GameLog Log => Services.Log;
    public bool IsDev => Services.IsDev;
    public TemplateLibrary Templates => Services.Templates;
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            CompactRoots();
            return _roots;
        }
    }
    /// <summary>How many times scene 0 has been loaded; tests and the host see a reload by this.</summary>
    public int LoadCount { get; private set; }
    public int ObjectCount => _nextObjectId;

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        CheckRunner();
        var o = new SceneObject(this, name, _nextObjectId++);
        if (_buildDepth > 0)
        {
            o.AwaitsBuild = true;
            _built.Add(o);
        }
        if (parent != null)
        {
            // Built under the parent without passing through the root list.
            o.SetParentInitial(parent);
        }
        else
        {
            AddRoot(o);
        }
        o.RefreshActive();
        return o;
    }

    /// <summary>Creates an object from a named template at a world position and rotation.</summary>
    /// <remarks>
    /// The new objects wake (<c>OnCreate</c>, <c>OnEnable</c>) only once the builder is done and the
    /// object stands at its place, so its components see the values the template set and the position.
    /// </remarks>
    public SceneObject Create(string template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        BeginBuild();
        try
        {
            var o = Templates.Build(this, template, parent);
            o.TemplateName = template;
            o.Position = position;
            o.Rotation = rotation;
            return o;
        }
        finally
        {
            EndBuild();
        }
    }

    public SceneObject Create(string template, SceneObject? parent = null)
    {
        BeginBuild();
        try
        {
            var o = Templates.Build(this, template, parent);
            o.TemplateName = template;
            return o;
        }
        finally
        {
            EndBuild();
        }
    }

    private void BeginBuild() => _buildDepth++;

    /// <summary>When the outermost builder is done, wakes what it made, in creation order.</summary>
    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Taken out first: a component waking here may build a template of its own.
        var batch = _built.ToArray();
        _built.Clear();
        foreach (var o in batch) o.AwaitsBuild = false;
        foreach (var o in batch)
            if (!o.IsDestroyed) o.RefreshActive();
    }

    /// <summary>
    /// Creates a top-level object from a template without ever activating it (pooled copies): it is
    /// built under a hidden holder, switched off, then lifted to the top level.
    /// </summary>
    public SceneObject CreateInactive(string template, Vector3 position, Quaternion rotation)
    {
        if (_staging == null || _staging.IsDestroyed)
        {
            _staging = CreateObject("(staging)");
            _staging.SetActive(false);
        }
        var o = Create(template, position, rotation, _staging);
        o.SetActive(false);
        o.SetParent(null, keepWorldPosition: true);
        return o;
    }

    private SceneObject? _staging;

    internal void AddRoot(SceneObject o)
    {
        if (_rootSet.Add(o))
        {
            _roots.Add(o);
            o.IsRoot = true;
        }
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_rootSet.Remove(o))
        {
            _roots.Remove(o);
            o.IsRoot = false;
        }
    }

    /// <summary>
    /// A removed top-level object leaves the root list later, many at once: a run makes thousands of
    /// pooled top-level objects, and taking each out of the list on its own moves the whole list.
    /// </summary>
    internal void RemoveDestroyedRoot(SceneObject o)
    {
        if (_rootSet.Remove(o))
        {
            o.IsRoot = false;
            _deadRoots++;
        }
    }

    private int _deadRoots;

    private void CompactRoots()
    {
        if (_deadRoots == 0) return;
        _deadRoots = 0;
        _roots.RemoveAll(static o => o.IsDestroyed);
    }

    // A flag on the object, not a set lookup: every pooled copy switched on asks this.
    internal bool Contains(SceneObject root) => root.IsRoot && root.Scene == this;

    /// <summary>Removes the object (and its children) at the end of this frame, or after <paramref name="delay"/> s.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        CheckRunner();
        if (obj.IsDestroyed) return;
        _pendingRemovals.Add((obj, Time.TotalTime + delay));
    }

    /// <summary>Removes the object and its children now.</summary>
    public void DestroyNow(SceneObject obj)
    {
        CheckRunner();
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        MarkDestroyed(obj);
        obj.DetachForDestroy();
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.ChildCount; i++) MarkDestroyed(obj.GetChild(i));
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].HandleDestroyed();
            if (comps[i] is Collider col) Physics.Unregister(col);
        }
        _destroyedSinceSweep += obj.Components.Count;
        _structureDirty = true;
    }

    private int _destroyedSinceSweep;

    /// <summary>Removes one component now.</summary>
    public void DestroyComponent(Component c)
    {
        CheckRunner();
        if (c.IsDestroyed) return;
        c.HandleDestroyed();
        if (c is Collider col) Physics.Unregister(col);
        c.Owner.RemoveComponentInternal(c);
        _destroyedSinceSweep++;
        _structureDirty = true;
    }

    private bool _structureDirty;

    // ---------------------------------------------------------------- components

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextComponentOrder++;
        c.RegisteredFrame = Time.FrameCount;
        _all.Add(c);
        var memo = MemoOf(c);
        c.Hooks = memo.Hooks;
        var lists = memo.Lists;
        for (int i = 0; i < lists.Length; i++) lists[i].Add(c);
        c.PlayListMask = memo.PlayMask;
        if (c is Collider col) Physics.Register(col);
    }

    private readonly List<Component> _activityChanges = new();

    /// <summary>
    /// A component with frame hooks came into or left play. The hook lists hold only components in
    /// play; they are brought up to date between steps, never while one is being walked.
    /// </summary>
    internal void NoteActivityChange(Component c)
    {
        // Still listed until the change is applied: a walk going on now passes it by (or runs it
        // again when it came back) from here on.
        if (c.InHookLists) RefreshHookBits(c);
        if (c.ActivityChangeQueued) return;
        c.ActivityChangeQueued = true;
        _activityChanges.Add(c);
    }

    private void ApplyActivityChanges()
    {
        for (int i = 0; i < _activityChanges.Count; i++)
        {
            var c = _activityChanges[i];
            c.ActivityChangeQueued = false;
            bool inPlay = !c.IsDestroyed && c.IsActiveAndEnabled;
            if (inPlay == c.InHookLists) continue;
            c.InHookLists = inPlay;
            if ((c.Hooks & HookSet.Frame) != 0) _frameList.Relist(c, inPlay);
            if ((c.Hooks & HookSet.LateFrame) != 0) _lateList.Relist(c, inPlay);
            if ((c.Hooks & HookSet.PhysicsStep) != 0) _physicsList.Relist(c, inPlay);
        }
        _activityChanges.Clear();
    }

    internal void SetHookIdle(Component c, bool idle)
    {
        if (c.HookIdle == idle) return;
        c.HookIdle = idle;
        if (c.InHookLists) RefreshHookBits(c);
    }

    /// <summary>Sets a listed component's pass-by bit in each of its hook lists anew.</summary>
    private void RefreshHookBits(Component c)
    {
        if ((c.Hooks & HookSet.Frame) != 0) _frameList.Refresh(c, ref c.FrameHookPlace);
        if ((c.Hooks & HookSet.LateFrame) != 0) _lateList.Refresh(c, ref c.LateHookPlace);
        if ((c.Hooks & HookSet.PhysicsStep) != 0) _physicsList.Refresh(c, ref c.PhysicsHookPlace);
    }

    /// <summary>A component that became active before its first frame waits here for its start.</summary>
    internal void QueueStart(Component c)
    {
        if (c.StartQueued || c.Started) return;
        if (c.Hooks == HookSet.None)
        {
            c.Started = true; // nothing to run at start or in frames
            return;
        }
        c.StartQueued = true;
        _startPending.Add(c);
    }

    private List<Component> ListOf(Type t)
    {
        if (_byType.TryGetValue(t, out var list)) return list;
        list = new List<Component>();
        foreach (var c in _all)
            if (!c.IsDestroyed && t.IsInstanceOfType(c)) list.Add(c);
        _byType[t] = list;
        _typeListsVersion++;
        return list;
    }

    // The by-type lists again, in a slot per asked-for type: a find on a hot path reads an array
    // instead of hashing a Type.
    private List<Component>?[] _typedLists = new List<Component>?[64];

    private List<Component> ListOf<T>()
    {
        int slot = TypeSlot<T>.Index;
        if (slot < _typedLists.Length && _typedLists[slot] is { } known) return known;
        var list = ListOf(typeof(T));
        if (slot >= _typedLists.Length) Array.Resize(ref _typedLists, Math.Max(slot + 1, _typedLists.Length * 2));
        _typedLists[slot] = list;
        return list;
    }

    private static class TypeSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _typeSlots) - 1;
    }

    private static int _typeSlots;

    /// <summary>What registering a component of one concrete type needs: its hooks and the lists it joins.</summary>
    private sealed class TypeMemo
    {
        public HookSet Hooks;
        public List<Component>[] Lists = Array.Empty<List<Component>>();
        public int ListsVersion = -1;
        public int PlayMask;
        public int PlayVersion = -1;
    }

    private readonly Dictionary<Type, TypeMemo> _typeMemos = new();
    // Grow whenever a by-type list or an in-play list is added, so the memos know to look again.
    private int _typeListsVersion;
    private int _playListsVersion;

    private TypeMemo MemoOf(Component c)
    {
        var type = c.GetType();
        if (!_typeMemos.TryGetValue(type, out var memo))
        {
            memo = new TypeMemo { Hooks = Component.HooksOf(type) };
            _typeMemos[type] = memo;
        }
        if (memo.ListsVersion != _typeListsVersion)
        {
            var lists = new List<List<Component>>();
            foreach (var (t, list) in _byType)
                if (t.IsAssignableFrom(type)) lists.Add(list);
            memo.Lists = lists.ToArray();
            memo.ListsVersion = _typeListsVersion;
        }
        if (memo.PlayVersion != _playListsVersion)
        {
            memo.PlayMask = PlayListMaskOf(type);
            memo.PlayVersion = _playListsVersion;
        }
        return memo;
    }

    /// <summary>The first component of type T in creation order (active and enabled ones unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var list = ListOf<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            return (T)(object)c;
        }
        return null;
    }

    /// <summary>The first component of type T in creation order that <paramref name="match"/> accepts.</summary>
    /// <remarks>Pass a static lambda, so a call allocates nothing.</remarks>
    public T? FindFirst<T>(Func<T, bool> match, bool includeInactive = false) where T : class
    {
        var list = ListOf<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            var t = (T)(object)c;
            if (match(t)) return t;
        }
        return null;
    }

    /// <summary>Every component of type T, in creation order, into <paramref name="into"/> (cleared first).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var list = ListOf<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            into.Add((T)(object)c);
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(l, includeInactive);
        return l;
    }

    /// <summary>Every component, in creation order (for drawing and diagnostics).</summary>
    public IReadOnlyList<Component> AllComponents => _all;

    // ---------------------------------------------------------------- scenes

    public void AddSceneBuilder(SceneBuilder builder) => _sceneBuilders.Add(builder);

    /// <summary>
    /// Loads scene <paramref name="index"/> now (used at start-up). Called during a frame it waits for
    /// the end of that frame, as <see cref="RequestLoadScene"/> does, so no step runs on a half-cleared scene.
    /// The objects the builder makes wake once it is done, in creation order.
    /// </summary>
    public void LoadScene(int index)
    {
        CheckRunner();
        if (_stepping)
        {
            RequestLoadScene(index);
            return;
        }
        LoadNow(index);
    }

    private void LoadNow(int index)
    {
        Clear();
        UiMinimumCanvas = Vector2.Zero;
        LoadCount++;
        BeginBuild();
        try
        {
            _sceneBuilders[index](this);
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>Reloads the scene at the end of this frame; everything of the old one is dropped.</summary>
    public void RequestLoadScene(int index)
    {
        CheckRunner();
        _reloadRequested = true;
        _reloadIndex = index;
    }

    private void Clear()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        foreach (var root in _roots) root.IsRoot = false;
        _roots.Clear();
        _rootSet.Clear();
        _deadRoots = 0;
        _all.Clear();
        _frameList.Clear();
        _lateList.Clear();
        _physicsList.Clear();
        _activityChanges.Clear();
        _startPending.Clear();
        _byType.Clear();
        Array.Clear(_typedLists);
        _typeListsVersion++;
        ClearPlayLists();
        _pendingRemovals.Clear();
        Calls.Clear();
        Routines.Clear();
        Physics = new PhysicsWorld();
        Spares.Clear();
        _structureDirty = false;
        // The clock outlives the load; the old scene's pauses and speed do not.
        Time.Pauses.Clear();
        Time.StepsPerFrame = 1;
    }
}
