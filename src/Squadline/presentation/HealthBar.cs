using System.Numerics;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// A health bar with an optional armour fill and an optional "{0}/{1}" text: once for the whole
/// squad on the screen (it reports the loss), once per enemy floating above it on the world canvas.
/// </summary>
public sealed class HealthBar : Component, ITextSource, IWorldWatcher
{
    internal bool _isPlayer;
    internal bool _isFollowTarget = true;
    internal UiImage? _healthBar;
    internal UiImage? _armorBar;
    /// <summary>The dark track behind the armour fill; shown and hidden with it, so an enemy without
    /// armour (or whose armour is shot away) shows no empty row under its health.</summary>
    internal SceneObject? _armorTrack;
    private float _maxHealth, _health;
    private float _maxArmor, _armor;
    private SceneObject? _healthTarget;
    // Over a standing target the bar is placed where it already is: that placing is skipped.
    private WorldPlacing _placing;
    internal UiText? _healthText;

    public float Health => _health;
    public float MaxHealth => _maxHealth;
    public float Armor => _armor;
    public float MaxArmor => _maxArmor;
    public bool IsPlayer => _isPlayer;
    /// <summary>The lowest share of its maximum the bar has come down to (0–1; 1 until it is first hit).</summary>
    public float LowestShare { get; private set; } = 1f;

    protected internal override void OnEnable()
    {
        if (_healthText == null && _healthBar != null) _healthText = _healthBar.Owner.GetComponentInChildren<UiText>(true);
    }

    public void SetHealth(float health, float healthMax, float armor, float armorMax)
    {
        ShowArmor(armorMax > 0); // every set-up: a pooled bar may come from an enemy of another kind
        _health = health;
        _maxHealth = healthMax;
        _armor = armor;
        _maxArmor = armorMax;
        if (_armorBar != null && armorMax > 0) _armorBar.FillAmount = armor / armorMax;
        UpdateHealth(health);
    }

    public void AddCombineHealth(float health, float healthMax)
    {
        _maxHealth += healthMax;
        _health += health;
        UpdateHealth(_health);
    }

    public void UpdateHealth(float health)
    {
        _health = health;
        Fill();
        if (!_isPlayer) Owner.SetActive(_health > 0);
        _healthText?.Invalidate(this);
    }

    /// <summary>
    /// "{0}/{1}": current over maximum health, each a whole number (halves to even). The losing hit
    /// may take the health below 0; it is shown as 0, while the bar keeps the number itself.
    /// </summary>
    public string BuildText() => MathUtil.WholeText(MathF.Max(_health, 0f)) + "/" + MathUtil.WholeText(_maxHealth);

    public void UpdateArmor(float armor)
    {
        _armor = armor;
        if (_armorBar != null) _armorBar.FillAmount = _maxArmor > 0 ? _armor / _maxArmor : 0;
        ShowArmor(_armor > 0);
    }

    private void ShowArmor(bool visible)
    {
        _armorBar?.Owner.SetActive(visible);
        _armorTrack?.SetActive(visible);
    }

    /// <summary>The squad bar's damage entry; crossing to zero or below loses the run.</summary>
    public void GetDamage(float damage)
    {
        if (_health <= 0) return;
        _health -= damage;
        Fill();
        if (!_isPlayer)
        {
            Owner.SetActive(_health > 0);
            UpdateHealth(_health);
            return;
        }
        if (_maxHealth > 0) LowestShare = Math.Clamp(Math.Min(LowestShare, _health / _maxHealth), 0f, 1f);
        if (_health <= 0) Scene.FindFirst<ISquadLoss>()?.Lose();
        UpdateHealth(_health);
    }

    public void AddHealth(float value)
    {
        _health += value;
        if (_health > _maxHealth) _health = _maxHealth;
        Fill();
        if (!_isPlayer) Owner.SetActive(_health > 0);
        UpdateHealth(_health);
    }

    public void SetTarget(SceneObject target)
    {
        if (_healthTarget != null && !ReferenceEquals(_healthTarget, target)) _healthTarget.Unwatch(this);
        _healthTarget = target;
        target.Watch(this);
        Owner.Watch(this);
        Resting = false;
    }

    // Over a standing target the placing is skipped frame after frame. Once it has been, the target
    // and the bar (its own moves and its canvas's) are armed to tell the bar of their next move, and
    // the scene passes the bar by until then: nothing else the placing reads can change meanwhile.
    private bool _resting;

    private bool Resting
    {
        set
        {
            if (_resting == value) return;
            _resting = value;
            SetHookIdle(value);
        }
    }

    void IWorldWatcher.WorldChanged() => Resting = false;

    protected internal override void OnDestroy()
    {
        // The target outlives its bar (an enemy's is removed at its death): it must not go on telling it.
        _healthTarget?.Unwatch(this);
    }

    /// <summary>Removes the bar (an enemy's death).</summary>
    public void Dead() => Scene.Destroy(Owner);

    public void Show(bool visible) => Owner.SetActive(visible);

    private void Fill()
    {
        if (_healthBar != null) _healthBar.FillAmount = _maxHealth > 0 ? _health / _maxHealth : 0;
    }

    protected internal override void OnLateFrame()
    {
        if (_isFollowTarget && _healthTarget != null && !_healthTarget.IsDestroyed &&
            !_placing.Place(Owner, _healthTarget.Position + new Vector3(0, 0.01f, 0)))
        {
            _healthTarget.Arm();
            Owner.Arm();
            Resting = true;
        }
    }
}
