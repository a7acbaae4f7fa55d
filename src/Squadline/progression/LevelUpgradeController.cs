using System.Globalization;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Defenders;
using Squadline.Abilities;

namespace Squadline.Progression;

/// <summary>
/// The squad's experience: every point of damage it deals fills one bar. A full bar is a level-up:
/// the game pauses and offers one upgrade card per unit until a card is chosen. Twelve level-ups a
/// scene; after the last the bar stays full and damage no longer counts.
/// </summary>
public sealed class LevelUpgradeController : Component, ITextSource, ISquadExperience, ILevelUpScreen
{
    /// <summary>A unit on the field and the ability its card upgrades.</summary>
    public readonly record struct Upgrade(UnitData Unit, AbilityData Ability, UnitPosition Position);

    /// <summary>The keys that choose the left, centre and right card during the pause.</summary>
    public static readonly string[] CARD_KEYS = { "1", "2", "3" };

    internal UiImage? _expBar;
    internal float _damageToLevelFirst = 100f;
    internal float _damageToLevel = 1000f;
    internal float _damageToLevelMax = 10000f;
    internal float _scaleToLevelPrecent = 20f;
    internal UpgradeCard? _cardLeft;
    internal UpgradeCard? _cardCenter;
    internal UpgradeCard? _cardRight;
    private float _damageDone;
    private float _level;
    internal float _maxLevel = 12f;
    private readonly List<Upgrade> _upgrades = new();

    /// <summary>The panel holding the three cards; it lives on a screen canvas, so it is referred to here.</summary>
    internal SceneObject? _upgradePanel;
    /// <summary>Shows the level beside the bar.</summary>
    internal UiText? _levelText;

    private float _firstThreshold;
    // Level-ups of the run before this scene (a resumed run's), so the label goes on counting.
    private int _levelsBefore;
    private long _keysTakenFrame = -1;

    /// <summary>Experience gained in this scene, after the permanent experience boost.</summary>
    public float Experience { get; private set; }
    public float DamageDone => _damageDone;
    public float DamageToLevel => _damageToLevel;
    /// <summary>Level-ups since the scene was loaded.</summary>
    public int Level => (int)_level;
    /// <summary>Game time (the scene's clock) of the last level-up in this scene; null before the first.</summary>
    public double? LastLevelUpTime { get; private set; }
    public IReadOnlyList<Upgrade> Upgrades => _upgrades;
    public UpgradeCard? CardLeft => _cardLeft;
    public UpgradeCard? CardCenter => _cardCenter;
    public UpgradeCard? CardRight => _cardRight;

    /// <summary>
    /// The level-up panel is up and the game paused for a choice. Stays true through the frame in which
    /// a key chose a card, so that the same key press does not also trigger an ability card.
    /// </summary>
    public bool IsUpgradeShown => IsPanelShown || _keysTakenFrame == Time.FrameCount;

    /// <summary>The cards are up (unlike <see cref="IsUpgradeShown"/>, not through the frame a key chose one).</summary>
    public bool IsPanelShown => _upgradePanel != null && _upgradePanel.ActiveSelf;

    protected internal override void OnCreate() => _firstThreshold = _damageToLevel;

    protected internal override void OnStart()
    {
        if (Scene.Settings.HasKey(SettingsKeys.SAVE_WAVE)) Load();
        else _damageDone = _damageToLevel - _damageToLevelFirst;
        UpdateBar();
        _levelText?.Invalidate(this);
    }

    protected internal override void OnFrame()
    {
        if (!IsPanelShown) return;
        var input = Scene.Input;
        for (int i = 0; i < CARD_KEYS.Length; i++)
        {
            if (!input.KeyPressed(CARD_KEYS[i])) continue;
            var card = CardAt((UnitPosition)i);
            if (card != null && card.IsShown)
            {
                _keysTakenFrame = Time.FrameCount;
                card.Select();
            }
            return;
        }
    }

    public void AddUpgradeToList(UnitData unit, UnitPosition position) =>
        _upgrades.Add(new Upgrade(unit, unit.AbilityData!, position));

    /// <summary>Adds the final damage of one hit; at most one level-up per call, the overflow carries over.</summary>
    public void AddDamage(float dmg)
    {
        if (_level >= _maxLevel) return;
        float gain = dmg + dmg * Scene.Settings.GetFloat(SettingsKeys.BOOST_EXP) / 100f;
        Experience += gain;
        _damageDone += gain;
        if (_damageDone >= _damageToLevel)
        {
            float overflow = _damageDone - _damageToLevel;
            LevelUp();
            // at the last level the bar stays full
            if (_level < _maxLevel) _damageDone = overflow;
        }
        UpdateBar();
    }

    private void LevelUp()
    {
        _level += 1;
        LastLevelUpTime = Time.TotalTime;
        Scene.Services.Sound.PlayFlat(SoundNames.LEVEL_UP);
        UpgradesShow();
        _damageToLevel += _damageToLevel * _scaleToLevelPrecent / 100f;
        if (_damageToLevel > _damageToLevelMax) _damageToLevel = _damageToLevelMax;
        if (_level >= _maxLevel) _damageDone = _damageToLevel;
        _levelText?.Invalidate(this);
    }

    /// <summary>
    /// Pauses and prepares the cards. When no card can be offered (every ability complete, or no
    /// units) there is nothing to choose, so the game neither pauses nor shows the panel.
    /// </summary>
    private void UpgradesShow()
    {
        if (!HasCardToOffer()) return;
        Time.Pauses.Hold(this);
        _upgradePanel!.SetActive(true);
        for (int i = 0; i < _upgrades.Count; i++)
        {
            var entry = _upgrades[i];
            CardAt(entry.Position)?.Init(entry.Ability, entry.Unit);
        }
    }

    private bool HasCardToOffer()
    {
        if (_upgradePanel == null) return false;
        for (int i = 0; i < _upgrades.Count; i++)
        {
            var entry = _upgrades[i];
            if (CardAt(entry.Position) != null && !UpgradeCard.IsComplete(entry.Ability)) return true;
        }
        return false;
    }

    /// <summary>Closes the panel and lets time run again. <paramref name="data"/> is the upgraded ability.</summary>
    public void UpgradeDone(AbilityData? data)
    {
        _upgradePanel?.SetActive(false);
        Time.Pauses.Release(this);
    }

    public UpgradeCard? CardAt(UnitPosition position) => position switch
    {
        UnitPosition.Left => _cardLeft,
        UnitPosition.Center => _cardCenter,
        UnitPosition.Right => _cardRight,
        _ => null,
    };

    private void UpdateBar()
    {
        if (_expBar != null) _expBar.FillAmount = _damageDone / _damageToLevel;
    }

    public void Save()
    {
        var s = Scene.Settings;
        s.SetFloat(SettingsKeys.UNITS_EXP_HAVE, _damageDone);
        s.SetFloat(SettingsKeys.UNITS_EXP_NEED, _damageToLevel);
        s.SetInt(SettingsKeys.UNITS_EXP_LEVEL, LevelUpsInRun);
    }

    /// <summary>
    /// Reads the saved experience and threshold. A saved run without a usable threshold (the key
    /// missing or not positive) starts the bar as a new run does, rather than levelling up at every hit.
    /// </summary>
    public void Load()
    {
        var s = Scene.Settings;
        float need = s.GetFloat(SettingsKeys.UNITS_EXP_NEED);
        if (need > 0f)
        {
            _damageDone = s.GetFloat(SettingsKeys.UNITS_EXP_HAVE);
            _damageToLevel = need;
            // A file from before the count was kept: read the level off the threshold (exact until its bound).
            _levelsBefore = s.HasKey(SettingsKeys.UNITS_EXP_LEVEL) ? s.GetInt(SettingsKeys.UNITS_EXP_LEVEL) : ThresholdLevel() - 1;
        }
        else
        {
            _damageDone = _damageToLevel - _damageToLevelFirst;
            _levelsBefore = 0;
        }
        UpdateBar();
        _levelText?.Invalidate(this);
    }

    public void Delete()
    {
        var s = Scene.Settings;
        s.DeleteKey(SettingsKeys.UNITS_EXP_HAVE);
        s.DeleteKey(SettingsKeys.UNITS_EXP_NEED);
        s.DeleteKey(SettingsKeys.UNITS_EXP_LEVEL);
    }

    /// <summary>Level-ups of the whole run: those of a resumed run's earlier scenes and this scene's.</summary>
    public int LevelUpsInRun => _levelsBefore + (int)_level;

    /// <summary>The level shown beside the bar: 1 at the run's start, one more for every level-up of the run.</summary>
    public int ShownLevel => 1 + LevelUpsInRun;

    /// <summary>The level the threshold stands for: 1 at the first threshold, one more for each growth since (it stops at the bound).</summary>
    private int ThresholdLevel()
    {
        float t = _firstThreshold > 0 ? _firstThreshold : _damageToLevel;
        int n = 1;
        while (t < _damageToLevel && n < 1000)
        {
            float next = t + t * _scaleToLevelPrecent / 100f;
            if (next > _damageToLevelMax) next = _damageToLevelMax;
            if (next <= t) break;
            t = next;
            n++;
        }
        return n;
    }

    string ITextSource.BuildText() => "Level " + ShownLevel.ToString(CultureInfo.InvariantCulture);
}
