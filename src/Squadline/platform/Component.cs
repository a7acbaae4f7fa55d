using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Squadline.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The scene calls the hooks:
/// <list type="bullet">
/// <item><c>OnCreate</c>: once, the first time the owner is active in the hierarchy (at once if it already is;
/// for objects made by a scene or template builder, once the builder is done, so it sees the values the
/// builder set and the position the object was created at).</item>
/// <item><c>OnEnable</c> / <c>OnDisable</c>: whenever the component becomes active-and-enabled or stops being so.</item>
/// <item><c>OnStart</c>: once, at the start of the first frame in which it is active (a component created
/// during a frame starts on the next one).</item>
/// <item><c>OnPhysicsStep</c>: after every fixed physics step (step 1 of the frame).</item>
/// <item><c>OnFrame</c>: every frame (step 3), <c>OnLateFrame</c>: after all frame steps (step 6).</item>
/// <item><c>OnDestroy</c>: when the component or its owner is removed.</item>
/// </list>
/// Timed routines stop when the owner is deactivated or removed; delayed calls by name survive
/// deactivation and end only by <see cref="CancelCall"/> or removal.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _wasActiveAndEnabled;

    // Read on every hook of every component: the throw lives apart, so the read itself can be inlined.
    public SceneObject Owner => _owner ?? NotAttached();

    private static SceneObject NotAttached() => throw new InvalidOperationException("Component is not attached.");
    public Scene Scene => Owner.Scene;
    public GameTime Time => Owner.Scene.Time;
    internal int Order { get; set; }
    /// <summary>The frame it was added in; it starts on a later one.</summary>
    internal long RegisteredFrame { get; set; }
    internal bool Created { get; private set; }
    internal bool Started { get; set; }
    /// <summary>Waiting in the scene's list for its first frame.</summary>
    internal bool StartQueued { get; set; }
    internal HookSet Hooks { get; set; }
    internal List<RoutineState>? OwnedRoutines { get; set; }

    /// <summary>
    /// Its place in the scene's table of routine epochs (<see cref="Routines.EpochAt"/>), 0 while it has
    /// none: given the first time a batch keeps work for it, so that work can tell it has ended.
    /// </summary>
    internal int EpochSlot { get; set; }
    /// <summary>Listed for the per-frame hooks (only components in play are).</summary>
    internal bool InHookLists { get; set; }
    /// <summary>
    /// Where it last stood in the frame, late-frame and physics hook lists: a hint each list checks
    /// before searching, since enemies idle and wake many times a step and rarely move in a list.
    /// </summary>
    internal int FrameHookPlace, LateHookPlace, PhysicsHookPlace;
    /// <summary>Its hooks would do nothing now (<see cref="SetHookIdle"/>): the hook lists pass it by.</summary>
    internal bool HookIdle { get; set; }
    internal bool ActivityChangeQueued { get; set; }
    /// <summary>Which of the scene's in-play lists (one bit each) this component's type belongs to.</summary>
    internal int PlayListMask { get; set; }
    /// <summary>Listed in those in-play lists.</summary>
    internal bool InPlayLists { get; set; }
    internal bool PlayChangeQueued { get; set; }
    /// <summary>Active in hierarchy, enabled and created: what the hooks and the in-play lists follow.</summary>
    internal bool InPlay => _wasActiveAndEnabled;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _owner?.Scene.CheckRunner();
            if (_enabled == value) return;
            _enabled = value;
            UpdateEnabledState();
        }
    }

    /// <summary>
    /// Says whether this component's per-frame hooks would do nothing now: while idle they are passed
    /// by without being called. It must say otherwise the moment one of them would do anything.
    /// </summary>
    protected void SetHookIdle(bool idle)
    {
        if (_owner != null) _owner.Scene.SetHookIdle(this, idle);
    }

    // Asked on every switch on or off of a pooled object's components: small enough to inline.
    public bool IsActiveAndEnabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _enabled && !IsDestroyed && _owner != null && _owner.ActiveInHierarchy;
    }

    internal void Attach(SceneObject owner) => _owner = owner;
    internal bool HasOwner => _owner != null;

    // Called for each component of an object switched on: inlined into the walk over them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void HandleActivated()
    {
        if (IsDestroyed) return;
        if (!Created)
        {
            Created = true;
            OnCreate();
            if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        }
        UpdateEnabledState();
    }

    // Called for each component of an object switched off (a pooled shot's, a flash's, many a
    // frame): inlined into the walk over them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void HandleDeactivated()
    {
        // A pooled shot switched off owns no routines and no batch work: nothing to stop, and the
        // scene is not reached for.
        if (OwnedRoutines != null || EpochSlot != 0) Scene.Routines.StopAllOf(this);
        UpdateEnabledState();
    }

    // Inlined with the two above into the walk over a switched object's components.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateEnabledState()
    {
        bool now = IsActiveAndEnabled && Created;
        if (now == _wasActiveAndEnabled) return;
        _wasActiveAndEnabled = now;
        if (Hooks != HookSet.None) Scene.NoteActivityChange(this);
        if (PlayListMask != 0) Scene.NotePlayChange(this);
        if (now)
        {
            if (!Started) Scene.QueueStart(this);
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyed) return;
        if (_wasActiveAndEnabled)
        {
            _wasActiveAndEnabled = false;
            if (Hooks != HookSet.None) Scene.NoteActivityChange(this);
            if (PlayListMask != 0) Scene.NotePlayChange(this);
            OnDisable();
        }
        IsDestroyed = true;
        _owner?.ComponentsChanged();
        Scene.Routines.StopAllOf(this);
        Scene.Calls.CancelAllOf(this);
        if (Created) OnDestroy();
        Scene.Routines.Forget(this);
    }

    // ---------------------------------------------------------------- hooks

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---------------------------------------------------------------- calls by name

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delay"/> s of game time.</summary>
    public void CallLater(string methodName, float delay) => Scene.Calls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls a method found beforehand (<see cref="DelayedCalls.Find"/>) after <paramref name="delay"/> s of game time.</summary>
    public void CallLater(in DelayedCalls.Method method, float delay) => Scene.Calls.Schedule(this, method, delay, -1f);

    /// <summary>Calls the method first after <paramref name="first"/> s, then every <paramref name="interval"/> s of game time.</summary>
    public void CallRepeating(string methodName, float first, float interval) =>
        Scene.Calls.Schedule(this, methodName, first, interval);

    /// <summary>Cancels every pending call of the method by that name.</summary>
    public void CancelCall(string methodName) => Scene.Calls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Scene.Calls.IsPending(this, methodName);

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a timed routine; its first pass runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine routine)
    {
        Scene.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Scene.Routines.StopAllOf(this);

    /// <summary>Makes room for this many routines running at once, so starting them never allocates.</summary>
    protected void ReserveRoutines(int count)
    {
        OwnedRoutines ??= new List<RoutineState>(count);
        if (OwnedRoutines.Capacity < count) OwnedRoutines.Capacity = count;
    }

    // ---------------------------------------------------------------- conveniences

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Which hooks a component type overrides, so the scene only visits those that do something.</summary>
    internal static HookSet HooksOf(Type t)
    {
        if (HookCache.TryGetValue(t, out var known)) return known;
        {
            var h = HookSet.None;
            if (Overrides(t, nameof(OnFrame))) h |= HookSet.Frame;
            if (Overrides(t, nameof(OnLateFrame))) h |= HookSet.LateFrame;
            if (Overrides(t, nameof(OnPhysicsStep))) h |= HookSet.PhysicsStep;
            if (Overrides(t, nameof(OnStart))) h |= HookSet.Start;
            HookCache[t] = h;
            return h;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookSet> HookCache = new();

    /// <summary>Why looking up a component's methods by name is safe in the natively compiled game.</summary>
    internal const string NATIVE_KEEPS_LIBRARY = "The native build keeps the game library whole (it is a trimmer root), so every component's methods are there to be found.";

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NATIVE_KEEPS_LIBRARY)]
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum HookSet
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Start = 8,
}
