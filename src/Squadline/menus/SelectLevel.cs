using System.Collections;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// One entry of the level selection; its index among its siblings is the level's difficulty. An open
/// entry, pressed, stores that difficulty, shows its level's object and clears its dark cover while
/// the others darken; an entry opens once the level before it has been won.
/// </summary>
/// <remarks>
/// Its builder lays the children out as 1 the dark cover, 2 shown while the level is open, 3 a label
/// in the level's colour shown while the entry is selected, 4 the frame, 5 the lock panel (shown
/// while locked) with the lock icon as its first child, and hands the entry each of them by name.
/// </remarks>
public sealed class SelectLevel : Component
{
    /// <summary>How close the cover's alpha must come to its target before the fade sets it exactly.</summary>
    public const float FADE_EPSILON = 0.002f;
    public const float FADE_RATE = 0.2f;

    internal bool _isLoad;
    internal string _level = "";
    internal SceneObject? _levelInstantiate;
    internal UiImage? _black;
    internal UiImage? _frame;
    internal UiImage? _lock;
    /// <summary>Shown while the level is open.</summary>
    internal SceneObject? _openMark;
    /// <summary>In the level's colour, shown while the entry is selected.</summary>
    internal UiText? _chosen;
    /// <summary>Shown while the level is locked; holds <see cref="_lock"/>.</summary>
    internal SceneObject? _lockPanel;
    /// <summary>Opens the entry whatever was won (a level given on the command line, a test option).</summary>
    private bool _isLockPassed;
    private bool _started;

    /// <summary>A harder level than the row holds, played in this entry's look (a level from the command line).</summary>
    private int? _standsFor;

    /// <summary>Opens this entry whatever was won, for this scene only (a test level from the command line).</summary>
    public void PassLock() => _isLockPassed = true;

    internal bool IsLockPassed => _isLockPassed;

    /// <summary>Whether the entry at <paramref name="index"/> is open with <paramref name="complete"/> read from "Difficulty_Mode_Complete".</summary>
    public static bool IsOpen(int index, float complete, bool lockPassed) => lockPassed || complete >= index;

    /// <summary>
    /// For this scene only, the entry plays <paramref name="difficulty"/>, beyond the last level of the
    /// row, in its own look; it also opens whatever was won.
    /// </summary>
    public void StandFor(int difficulty)
    {
        _isLockPassed = true;
        _standsFor = difficulty;
    }

    /// <summary>The difficulty that selecting this entry stores: its index, or the level it stands for.</summary>
    public int Difficulty => _standsFor ?? Index;

    private readonly List<SelectLevel> _entries = new();
    private readonly Fade _fade;
    private Routine _fading;

    public SelectLevel() => _fade = new Fade(this);

    public int Index => Siblings.IndexOf(Owner);
    /// <summary>Locked as shown; an entry on a page not yet seen is judged by the same rule its start will apply.</summary>
    public bool IsLocked => _started
        ? LockPanel.ActiveSelf
        : !IsOpen(Index, Scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE), _isLockPassed);
    public bool IsSelected => _chosen!.Owner.ActiveSelf;
    public SceneObject? LevelObject => _levelInstantiate;
    public UiImage Black => _black!;
    public UiImage Frame => _frame!;
    /// <summary>Whether the level is shown open (its name and the way to select it).</summary>
    public bool IsOpenShown => _openMark!.ActiveSelf;
    /// <summary>The lock icon, tinted in the level's colour.</summary>
    public UiImage? LockIcon => _lock;
    private SceneObject LockPanel => _lockPanel!;
    private Rgba LevelColor => _chosen?.Color ?? Rgba.White;

    protected internal override void OnStart()
    {
        _started = true;
        _openMark!.SetActive(false);
        _chosen!.Owner.SetActive(false);
        if (IsOpen(Index, Scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE), _isLockPassed))
        {
            LockPanel.SetActive(false);
            _openMark.SetActive(true);
        }
        if (_lock != null) _lock.Color = LevelColor;
        if (_isLoad)
        {
            if (_black != null) _black.Color = _black.Color.WithAlpha(0f);
            _openMark.SetActive(true);
            SelLevel();
        }
    }

    /// <summary>The entry's press: selects the level unless it is locked.</summary>
    public void SelLevel()
    {
        if (IsLocked) return;
        Scene.Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, Difficulty);
        if (_levelInstantiate != null && !_levelInstantiate.IsDestroyed) _levelInstantiate.SetActive(true);
        else _levelInstantiate = Scene.Create(_level);
        // the entries on the row's other pages too: one entry stays selected whatever is shown
        Scene.FindAll(_entries, includeInactive: true);
        foreach (var other in _entries)
            if (other != this) other.UnsetLevel();
        StartFade(0);
        if (_frame != null) _frame.Color = LevelColor;
        _chosen!.Owner.SetActive(true);
        _openMark!.SetActive(true);
    }

    /// <summary>Another entry was selected: darken this one and hide its level.</summary>
    public void UnsetLevel()
    {
        if (Owner.ActiveInHierarchy) StartFade(1);
        else if (_black != null) _black.Color = _black.Color.WithAlpha(1f); // on another page: no fade to watch
        if (_frame != null) _frame.Color = Rgba.White;
        _chosen!.Owner.SetActive(false);
        if (_levelInstantiate != null && !_levelInstantiate.IsDestroyed) _levelInstantiate.SetActive(false);
    }

    // Back on the row after another page: a fade cut short by the page turn ends where it was going.
    protected internal override void OnEnable()
    {
        if (_black != null && _started) _black.Color = _black.Color.WithAlpha(IsSelected ? 0f : 1f);
    }

    protected internal override void OnDisable()
    {
        // Leaving the menu keeps the chosen level's object for the run and drops the others.
        if (_levelInstantiate != null && !_levelInstantiate.IsDestroyed && !_levelInstantiate.ActiveSelf)
        {
            Scene.Destroy(_levelInstantiate);
            _levelInstantiate = null;
        }
    }

    /// <summary>Fades the dark cover towards alpha <paramref name="value"/> (0 or 1), a fifth of the way each frame.</summary>
    public void SmoothBlack(int value) => StartFade(value);

    private void StartFade(int value)
    {
        StopRoutine(_fading);
        if (_black == null) return;
        _fade.Begin(_black.Color.WithAlpha(value));
        _fading = StartRoutine(_fade);
    }

    /// <summary>
    /// The cover's fade, one object reused for every fade of the entry. A fifth of the way each frame
    /// never quite arrives in floats, so once the alpha is within <see cref="FADE_EPSILON"/> it is set
    /// to the target exactly and the fade ends.
    /// </summary>
    private sealed class Fade(SelectLevel entry) : IEnumerator
    {
        private Rgba _target;

        public object? Current => Wait.Frame;

        public void Begin(Rgba target) => _target = target;

        public bool MoveNext()
        {
            var black = entry._black!;
            var c = black.Color;
            if (c.A == _target.A) return false;
            c = new Rgba(c.R + (_target.R - c.R) * FADE_RATE, c.G + (_target.G - c.G) * FADE_RATE,
                c.B + (_target.B - c.B) * FADE_RATE, c.A + (_target.A - c.A) * FADE_RATE);
            if (MathF.Abs(c.A - _target.A) < FADE_EPSILON)
            {
                black.Color = _target;
                return false;
            }
            black.Color = c;
            return true;
        }

        public void Reset() { }
    }
}
