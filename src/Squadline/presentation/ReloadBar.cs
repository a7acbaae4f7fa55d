using System.Collections;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// A unit's magazine bar; shows a reload as a red fill that refills over the reload time. Its label
/// reads the rounds ("12/30") or "Reloading", rebuilt only when what it says changes.
/// </summary>
public sealed class ReloadBar : Component, ITextSource
{
    public const string RELOADING_TEXT = "Reloading";
    internal UiImage? _reloadBar;
    internal UiText? _label;
    private int _shownAmmo = int.MinValue;
    private int _shownMax = int.MinValue;
    private bool _shownReload;
    private float _maxAmmo;
    private float _ammo;
    private readonly ReloadDisplay _display;
    private Routine _displayRoutine;

    public ReloadBar() => _display = new ReloadDisplay(this);

    public float Ammo => _ammo;
    public float MaxAmmo => _maxAmmo;
    public bool IsReloadShown { get; private set; }

    public void SetAmmo(float ammo, float ammoMax)
    {
        EndDisplay();
        _ammo = ammo;
        _maxAmmo = ammoMax;
        Fill();
        Relabel();
    }

    /// <summary>
    /// Shows the rounds the gun holds. A reload display still running ends first: its refill is paced
    /// by frames and can fall a hair short of full when the reload itself is done, and it must not
    /// go on adding rounds on top of what the gun has.
    /// </summary>
    public void UpdateAmmo(int count)
    {
        EndDisplay();
        _ammo = count;
        Fill();
        Relabel();
    }

    /// <summary>
    /// Shows a reload of <paramref name="time"/> seconds: red, refilling once a frame from where the fill
    /// stands, then back to its colour. One display at a time: a new one takes over a running one.
    /// </summary>
    public void Reload(float time)
    {
        bool running = _displayRoutine.IsRunning;
        if (running) StopRoutine(_displayRoutine);
        _display.Begin(time, rememberColour: !running);
        _displayRoutine = StartRoutine(_display);
    }

    private void EndDisplay()
    {
        if (!_displayRoutine.IsRunning) return;
        StopRoutine(_displayRoutine);
        _display.End();
    }

    /// <summary>What the label says: "Reloading" while the red display runs, else the rounds over the magazine.</summary>
    public string BuildText() => IsReloadShown
        ? RELOADING_TEXT
        : MathUtil.WholeText(MathF.Floor(_ammo)) + "/" + MathUtil.WholeText(_maxAmmo);

    /// <summary>Marks the label stale when the whole rounds, the magazine or the reload state changed.</summary>
    private void Relabel()
    {
        if (_label == null) return;
        int ammo = (int)MathF.Floor(_ammo), max = (int)MathF.Round(_maxAmmo);
        if (ammo == _shownAmmo && max == _shownMax && IsReloadShown == _shownReload) return;
        _shownAmmo = ammo;
        _shownMax = max;
        _shownReload = IsReloadShown;
        _label.Invalidate(this);
    }

    private void Fill()
    {
        if (_reloadBar != null) _reloadBar.FillAmount = _maxAmmo > 0 ? _ammo / _maxAmmo : 0;
    }

    /// <summary>The reload display as a reusable routine, so a reload allocates nothing.</summary>
    private sealed class ReloadDisplay(ReloadBar bar) : IEnumerator
    {
        private float _time;
        private Rgba _remembered = Rgba.White;
        private bool _first;

        public void Begin(float time, bool rememberColour)
        {
            _time = time;
            _first = true;
            if (rememberColour) _remembered = bar._reloadBar?.Color ?? Rgba.White;
        }

        /// <summary>Back to the bar's own colour, the display over.</summary>
        public void End()
        {
            if (bar._reloadBar != null) bar._reloadBar.Color = _remembered;
            bar.IsReloadShown = false;
            bar.Relabel();
        }

        public object Current => Wait.Frame;

        public bool MoveNext()
        {
            if (_first)
            {
                _first = false;
                if (bar._reloadBar != null) bar._reloadBar.Color = Rgba.Red;
                bar.IsReloadShown = true;
                bar.Relabel();
            }
            else
            {
                bar._ammo += bar.Time.DeltaTime * bar._maxAmmo / _time;
                if (bar._ammo > bar._maxAmmo) bar._ammo = bar._maxAmmo;
                bar.Fill();
            }
            if (bar._ammo < bar._maxAmmo) return true;
            End();
            return false;
        }

        public void Reset() { }
    }
}
