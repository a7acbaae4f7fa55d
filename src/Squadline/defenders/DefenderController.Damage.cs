using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Enemies;
using Squadline.Platform;

namespace Squadline.Defenders;

public sealed partial class DefenderController
{
    private readonly List<DefenderController> _squad = new();

    /// <summary>
    /// A hit this unit deals: critical roll, the damage boosts, the permanent damage boost, the
    /// unit's damage total and the squad's experience, then delivery rounded to one decimal.
    /// </summary>
    public override void DoDamage(SceneObject target, float damage, bool isCrit)
    {
        if (_isEnd || _unitData == null) return;
        float baseDamage = damage;
        float c = _unitData.WeaponData.Crit;
        float m = 2f;
        float s = baseDamage;
        float p = 0;
        bool leech = false;
        for (int i = 0; i < _boosts.Count; i++)
        {
            var b = _boosts[i];
            if (b.Type == AbilityType.Precision) c += b.Value;
            if (b.Type == AbilityType.Rampage) s += b.Value * baseDamage / 100f;
            if (b.Type == AbilityType.Savage) m += m * b.Value / 100f;
            if (b.Type == AbilityType.Leechfire)
            {
                leech = true;
                p = b.Value / 3f;
            }
            if (b.Type == AbilityType.Longshot)
            {
                float l = Vector3.Distance(Owner.Position, target.Position) * b.Value;
                s += l * baseDamage / 100f;
            }
            if (b.Type == AbilityType.Shredder)
            {
                var enemy = target.GetComponent<Enemy>();
                if (enemy != null && enemy.Data.Armor > 0) s += b.Value * baseDamage / 100f;
            }
            if (b.Type == AbilityType.Execution)
            {
                var enemy = target.GetComponent<Enemy>();
                if (enemy != null) s += b.Value * enemy.HPMAX / 100f;
            }
        }
        float r = Scene.Random.Range(1f, 100f);
        bool critical = r < c;
        float d = critical ? m * s : s;
        if (leech)
        {
            Scene.FindAll(_squad);
            for (int i = 0; i < _squad.Count; i++) _squad[i].Healing(p * d / 100f);
        }
        d += d * Scene.Settings.GetFloat(SettingsKeys.BOOST_DAMAGE) / 100f;
        _damageTotal += d;
        _levelUpgradeController?.AddDamage(d);
        base.DoDamage(target, d, critical);
    }

    /// <summary>Damage taken, reduced while a Bulletproof boost is on; the squad bar takes the rest.</summary>
    public void GetDamage(float damage, bool isCrit)
    {
        if (_unitData == null) return;
        float d = damage + (_reduceDamagePercent * damage) / -100f;
        _unitData.Health -= d;
        _view?.HealthBar?.GetDamage(d);
        _hurtFlash?.Hit();
    }

    /// <summary>Restores health up to the maximum; the squad bar gets the full value (it caps itself).</summary>
    public void Healing(float value)
    {
        if (_unitData == null) return;
        _unitData.Health += value;
        if (_unitData.Health > _healthMax) _unitData.Health = _healthMax;
        _view?.HealthBar?.AddHealth(value);
    }

    /// <summary>One regeneration tick: a third of the permanent regeneration boost.</summary>
    public void Regen() => Healing(Scene.Settings.GetFloat(SettingsKeys.BOOST_REGEN) / 3f);
}
