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
        var weapon = _unitData?.WeaponData;
        if (data.Duration > 0)
        {
            if (record != null)
            {
                // A repeat while running strengthens and lengthens the one record; OldValue stays,
                // unless a weapon was bought since: the effect then moves to the weapon in hand.
                record.Value += levelValue;
                record.Duration += data.IsDurationBuff ? levelValue : data.Duration;
                if (!ReferenceEquals(record.Weapon, weapon)) MoveToWeapon(record, weapon);
            }
            else
            {
                record = _spareBoosts.Count > 0 ? _spareBoosts.Pop() : new AbilityBoost();
                record.Type = data.Type;
                record.Value = levelValue;
                record.Duration = data.IsDurationBuff ? levelValue : data.Duration;
                record.Weapon = weapon;
                record.OldValue = data.Type == AbilityType.Adrenalin ? weapon?.FireRate ?? 0 : 0;
                _boosts.Add(record);
            }
        }
        ApplyActivation(data, levelValue, record);
    }

    /// <summary>
    /// A running boost pressed again after a weapon swap: the weapon it raised gets its own values
    /// back, and the boost takes the new weapon's own values as the ones it replaces.
    /// </summary>
    private static void MoveToWeapon(AbilityBoost record, WeaponData? weapon)
    {
        if (record.Weapon != null) UndoOn(record, record.Weapon);
        record.Weapon = weapon;
        if (record.Type == AbilityType.Adrenalin) record.OldValue = weapon?.FireRate ?? 0;
    }

    /// <summary>Switches off, on <paramref name="weapon"/>, what a boost switched on; a kind that changes no weapon value does nothing.</summary>
    private static void UndoOn(AbilityBoost b, WeaponData weapon)
    {
        switch (b.Type)
        {
            case AbilityType.Penetrator:
                weapon.IsTrough = false;
                break;
            case AbilityType.Bulletrain:
                weapon.IsInfinityAmmo = false;
                break;
            case AbilityType.Adrenalin:
                weapon.FireRate = b.OldValue;
                break;
        }
    }

    /// <summary>Whether one of this unit's running boosts has changed a value of <paramref name="weapon"/>.</summary>
    public bool IsBoosting(WeaponData weapon)
    {
        for (int i = 0; i < _boosts.Count; i++)
            if (ReferenceEquals(_boosts[i].Weapon, weapon) && IsWeaponKind(_boosts[i].Type)) return true;
        return false;
    }

    /// <summary>
    /// Undoes, on <paramref name="copy"/>, what this unit's running boosts did to <paramref name="original"/>:
    /// the copy holds the weapon's own values, as they will be when the boosts run out.
    /// </summary>
    public void StripBoosts(WeaponData copy, WeaponData original)
    {
        for (int i = 0; i < _boosts.Count; i++)
            if (ReferenceEquals(_boosts[i].Weapon, original)) UndoOn(_boosts[i], copy);
    }

    private static bool IsWeaponKind(AbilityType type) =>
        type is AbilityType.Penetrator or AbilityType.Bulletrain or AbilityType.Adrenalin;

    private void ApplyActivation(AbilityData data, float levelValue, AbilityBoost? record)
    {
        var weapon = record?.Weapon;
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
