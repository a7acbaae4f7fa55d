using System.Collections;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>A unit's magazine bar; shows a reload as a red fill that refills over the reload time.</summary>
public sealed class ReloadBar : Component
{
    internal UiImage? _reloadBar;
    private float _maxAmmo;
    private float _ammo;

    public float Ammo => _ammo;
    public float MaxAmmo => _maxAmmo;
    public bool IsReloadShown { get; private set; }

    public void SetAmmo(float ammo, float ammoMax)
    {
        _ammo = ammo;
        _maxAmmo = ammoMax;
        Fill();
    }

    public void UpdateAmmo(int count)
    {
        _ammo = count;
        Fill();
    }

    private readonly List<ReloadDisplay> _displays = new(1);

    /// <summary>Shows a reload lasting <paramref name="time"/> s: red, refilling each frame, then its colour again.</summary>
    public void Reload(float time)
    {
        ReloadDisplay? display = null;
        foreach (var d in _displays)
            if (!d.Running) { display = d; break; }
        if (display == null)
        {
            display = new ReloadDisplay(this);
            _displays.Add(display);
        }
        display.Begin(time);
        StartRoutine(display);
    }

    /// <summary>The reload animation as a reusable routine (no allocation per reload).</summary>
    private sealed class ReloadDisplay(ReloadBar bar) : IEnumerator
    {
        private float _time;
        private Rgba _remembered;
        private bool _first;
        public bool Running { get; private set; }
        public object Current => Wait.Frame;

        public void Begin(float time)
        {
            _time = time;
            _first = true;
            Running = true;
        }

        public bool MoveNext()
        {
            var b = bar;
            if (_first)
            {
                _first = false;
                _remembered = b._reloadBar?.Color ?? Rgba.White;
                if (b._reloadBar != null) b._reloadBar.Color = Rgba.Red;
                b.IsReloadShown = true;
                if (b._ammo < b._maxAmmo) return true;
            }
            else
            {
                b._ammo += b.Time.DeltaTime * b._maxAmmo / _time;
                if (b._ammo > b._maxAmmo) b._ammo = b._maxAmmo;
                b.Fill();
                if (b._ammo < b._maxAmmo) return true;
            }
            if (b._reloadBar != null) b._reloadBar.Color = _remembered;
            b.IsReloadShown = false;
            Running = false;
            return false;
        }

        public void Reset() { }
    }

    private void Fill()
    {
        if (_reloadBar != null) _reloadBar.FillAmount = _maxAmmo > 0 ? _ammo / _maxAmmo : 0;
    }
}
