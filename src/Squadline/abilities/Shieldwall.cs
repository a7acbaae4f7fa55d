using Squadline.Platform;
using Squadline.Weapons;

namespace Squadline.Abilities;

/// <summary>
/// A wall in front of the squad that soaks up enemy fire until its health is gone. It stands on
/// the defenders' layer, so enemies take it for a target; its child 0 is the point they aim at.
/// Its shapes fade as it loses health.
/// </summary>
public sealed class Shieldwall : Component, IDamageble
{
    /// <summary>How opaque the wall's see-through shapes are at full health and just before it falls.</summary>
    public const float FULL_ALPHA = 0.55f;
    public const float LOW_ALPHA = 0.15f;

    internal float _health;
    private float _healthMax;
    /// <summary>The see-through panels whose alpha shows the health left.</summary>
    internal readonly List<Visual> _panels = new();

    public float Health => _health;

    public void Init(float value)
    {
        _health = value;
        _healthMax = value;
        ShowHealth();
    }

    public void GetDamage(float damage, bool isCrit)
    {
        _health -= damage;
        ShowHealth();
        if (_health <= 0) Scene.Destroy(Owner);
    }

    private void ShowHealth()
    {
        float f = _healthMax > 0 ? Math.Clamp(_health / _healthMax, 0f, 1f) : 0f;
        float a = LOW_ALPHA + (FULL_ALPHA - LOW_ALPHA) * f;
        for (int i = 0; i < _panels.Count; i++) _panels[i].Color = _panels[i].Color.WithAlpha(a);
    }
}
