using System.Collections;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Defenders;

public sealed partial class DefenderController
{
    // Expired records and finished heals are kept for the next press, so play makes no garbage.
    private readonly Stack<AbilityBoost> _spareBoosts = new();
    private readonly List<HealOverTime> _heals = new();

    /// <summary>
    /// One activation of <paramref name="data"/> on this unit: adds or extends the boost record of its
    /// kind, then switches the kind's effect on. Placed kinds place their object only when
    /// <paramref name="data"/> is this unit's own ability, so the squad places it once.
    /// </summary>
    public void AddAbilityBoost(AbilityData data)
    {
        if (data.ValueLevel < 0 || data.ValueLevel >= data.Values.Count) return; // not acquired
        float levelValue = data.Values[data.ValueLevel];
        var record = GetAbilityBoostValue(data.Type);
        if (data.Duration > 0)
        {
            if (record != null)
            {
                // A repeat while running strengthens and lengthens the one record; OldValue stays.
                record.Value += levelValue;
                record.Duration += data.IsDurationBuff ? levelValue : data.Duration;
            }
            else
            {
                record = _spareBoosts.Count > 0 ? _spareBoosts.Pop() : new AbilityBoost();
                record.Type = data.Type;
                record.Value = levelValue;
                record.Duration = data.IsDurationBuff ? levelValue : data.Duration;
                record.OldValue = data.Type == AbilityType.Adrenalin ? _unitData?.WeaponData.FireRate ?? 0 : 0;
                _boosts.Add(record);
            }
        }
        ApplyActivation(data, levelValue, record);
    }

    private void ApplyActivation(AbilityData data, float levelValue, AbilityBoost? record)
    {
        var weapon = _unitData?.WeaponData;
        switch (data.Type)
        {
            case AbilityType.Minefield:
            case AbilityType.Strike:
            case AbilityType.Shieldwall:
                if (IsOwnAbility(data)) PlaceObject(data, levelValue);
                return;
        }
        // A timed kind without a record (no duration) would never be undone: it does nothing.
        if (record == null || weapon == null) return;
        switch (data.Type)
        {
            case AbilityType.Penetrator:
                weapon.IsTrough = true;
                break;
            case AbilityType.Bulletrain:
                weapon.IsInfinityAmmo = true;
                break;
            case AbilityType.Empower:
                HealingInterval(record.Value / 3f, record.Duration);
                break;
            case AbilityType.Bulletproof:
                _reduceDamagePercent = record.Value;
                break;
            case AbilityType.Adrenalin:
                weapon.FireRate = record.OldValue + record.OldValue * record.Value / 100f;
                break;
        }
    }

    private bool IsOwnAbility(AbilityData data) =>
        ReferenceEquals(data, _abilityData) || ReferenceEquals(data, _unitData?.AbilityData);

    private void PlaceObject(AbilityData data, float levelValue)
    {
        if (string.IsNullOrEmpty(data.ObjectTemplate)) return;
        // Built where the template itself stands; the object moves itself from there.
        var placed = Scene.Create(data.ObjectTemplate);
        placed.GetComponent<AirStrike>()?.Init(this, levelValue, _mask);
        placed.GetComponent<Minefield>()?.Init(this, levelValue, _mask);
        placed.GetComponent<Shieldwall>()?.Init(levelValue);
    }

    /// <summary>The running boost of that kind, or none.</summary>
    public AbilityBoost? GetAbilityBoostValue(AbilityType type)
    {
        for (int i = 0; i < _boosts.Count; i++)
            if (_boosts[i].Type == type) return _boosts[i];
        return null;
    }

    /// <summary>Refreshes this unit's ability card after a level-up choice on <paramref name="data"/> (only the owner reacts).</summary>
    public void UpdateAbility(AbilityData data)
    {
        if (!IsOwnAbility(data) || _unitData == null) return;
        if (data.ValueLevel == 0) _abilityCard?.Init(data, _unitData);
        else if (data.ValueLevel > 0) _abilityCard?.Upgrade();
    }

    /// <summary>Heals <paramref name="value"/> in all, spread evenly over <paramref name="duration"/> s of game time.</summary>
    public void HealingInterval(float value, float duration)
    {
        HealOverTime? heal = null;
        for (int i = 0; i < _heals.Count; i++)
        {
            if (_heals[i].Handle.IsRunning) continue;
            heal = _heals[i];
            break;
        }
        if (heal == null)
        {
            heal = new HealOverTime(this);
            _heals.Add(heal);
            ReserveRoutines(_heals.Count + 2);
        }
        heal.Begin(value, duration);
        heal.Handle = StartRoutine(heal);
    }

    /// <summary>Hands an expired record back for reuse.</summary>
    private void RecycleBoost(AbilityBoost b) => _spareBoosts.Push(b);

    /// <summary>One heal over time: every frame its share of the total, until its time is used up.</summary>
    private sealed class HealOverTime(DefenderController owner) : IEnumerator
    {
        private float _value;
        private float _duration;
        private float _time;

        public Routine Handle { get; set; }

        public object? Current => null;

        public void Begin(float value, float duration)
        {
            _value = value;
            _duration = duration;
            _time = duration;
        }

        public bool MoveNext()
        {
            if (_time <= 0) return false;
            float dt = owner.Time.DeltaTime;
            owner.Healing(_value / _duration * dt);
            _time -= dt;
            return true;
        }

        public void Reset() => _time = _duration;
    }
}
