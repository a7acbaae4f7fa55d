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

    public void Reload(float time) => StartRoutine(ReloadRoutine(time));

    private IEnumerator ReloadRoutine(float time)
    {
        var remembered = _reloadBar?.Color ?? Rgba.White;
        if (_reloadBar != null) _reloadBar.Color = Rgba.Red;
        IsReloadShown = true;
        while (_ammo < _maxAmmo)
        {
            yield return Wait.Frame;
            _ammo += Time.DeltaTime * _maxAmmo / time;
            if (_ammo > _maxAmmo) _ammo = _maxAmmo;
            Fill();
        }
        if (_reloadBar != null) _reloadBar.Color = remembered;
        IsReloadShown = false;
    }

    private void Fill()
    {
        if (_reloadBar != null) _reloadBar.FillAmount = _maxAmmo > 0 ? _ammo / _maxAmmo : 0;
    }
}
