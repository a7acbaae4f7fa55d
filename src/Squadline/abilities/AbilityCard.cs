using System.Collections;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>
/// One unit's ability button on the match screen: shows the acquired ability, and when pressed while
/// ready applies it to the whole squad, then runs its duration and cooldown phases.
/// </summary>
public sealed class AbilityCard : Component, ITextSource
{
    public static readonly Rgba WHITE = new(1, 1, 1, 1);
    public static readonly Rgba GREY = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Rgba GREEN = new(0, 1, 0, 1);
    public static readonly Rgba YELLOW = new(1, 0.92156863f, 0.015686275f, 1);

    internal UiImage? _icon;
    internal UiImage? _iconShadow;
    internal UiImage? _iconBack;
    internal UiImage? _frame;
    internal UiText? _title;
    internal UiText? _unitName;
    internal UiImage? _unitStrip;
    internal UiText? _value;
    internal UiText? _cooldown;
    internal AbilityData? _abilityData;
    /// <summary>Before the ability is acquired: its name, dimmed, and how to get it.</summary>
    internal UiText? _lockedTitle;
    internal UiText? _lockedNote;

    public const string LOCKED_NOTE = "Level up to unlock";
    /// <summary>How much of the unit's colour the icon keeps before the ability is acquired.</summary>
    public const float LOCKED_DIM = 0.35f;
    private Rgba? _iconBackColor;

    private readonly List<IAbilityBoostTaker> _squad = new();
    private Activation? _activation;
    private Routine _running;
    // The countdown is kept as a number; its text is made only when the label is drawn.
    private bool _isCountdownShown;
    private float _countdown;
    private float _builtCountdown = float.NaN;
    private string _builtText = "";

    /// <summary>The ability shown (the owning defender's copy), none until acquired.</summary>
    public AbilityData? AbilityData => _abilityData;

    /// <summary>Ready to be pressed: acquired, fully charged and not in the middle of a use.</summary>
    public bool IsReady => _abilityData != null && _icon != null && _icon.FillAmount >= 1f && !_running.IsRunning;

    /// <summary>In the duration or the cooldown phase.</summary>
    public bool IsRunning => _running.IsRunning;

    protected internal override void OnCreate() => ReserveRoutines(1);

    /// <summary>
    /// Names the card's unit in its colour, before its ability is acquired and after; before, the card
    /// also shows the ability it will hold, its icon dimmed, and that a level-up unlocks it.
    /// </summary>
    public void ShowUnit(UnitData unitData)
    {
        if (_unitName != null) _unitName.Text = unitData.Type.ToString();
        if (_unitStrip != null) _unitStrip.Color = unitData.Color;
        if (_abilityData == null && unitData.AbilityData is { } coming) ShowLocked(coming, unitData.Color);
    }

    private void ShowLocked(AbilityData coming, Rgba unitColor)
    {
        if (_iconBack != null)
        {
            _iconBackColor ??= _iconBack.Color;
            _iconBack.Sprite = coming.Icon;
            var back = _iconBackColor.Value;
            _iconBack.Color = new Rgba(back.R + (unitColor.R - back.R) * LOCKED_DIM, back.G + (unitColor.G - back.G) * LOCKED_DIM,
                back.B + (unitColor.B - back.B) * LOCKED_DIM, 1f);
        }
        if (_lockedTitle != null)
        {
            _lockedTitle.Text = coming.Type.ToString();
            _lockedTitle.Owner.SetActive(true);
        }
        _lockedNote?.Owner.SetActive(true);
    }

    /// <summary>Shows an acquired ability: full fills in the unit's colour, the title, the level value.</summary>
    public void Init(AbilityData abilityData, UnitData unitData)
    {
        ShowUnit(unitData);
        SetFill(1);
        _abilityData = abilityData;
        if (_icon != null)
        {
            _icon.Sprite = abilityData.Icon;
            _icon.Color = unitData.Color;
        }
        if (_iconShadow != null) _iconShadow.Sprite = abilityData.Icon;
        if (_iconBack != null)
        {
            _iconBack.Sprite = abilityData.Icon;
            if (_iconBackColor is { } back) _iconBack.Color = back;
        }
        _lockedTitle?.Owner.SetActive(false);
        _lockedNote?.Owner.SetActive(false);
        if (_frame != null) _frame.Color = unitData.Color;
        if (_title != null)
        {
            _title.Text = abilityData.Type.ToString();
            _title.Owner.SetActive(true);
        }
        _value?.Owner.SetActive(true);
        _cooldown?.Owner.SetActive(true);
        Upgrade();
        ShowCountdown(false, 0);
    }

    /// <summary>Shows the level value again after a further upgrade.</summary>
    public void Upgrade()
    {
        if (_abilityData == null || _value == null) return;
        var d = _abilityData;
        float level = d.Values.Count == 0 ? 0 : d.Values[Math.Clamp(d.ValueLevel, 0, d.Values.Count - 1)];
        _value.Text = MathUtil.FloatText(level) + (d.IsValuePercent ? "%" : "");
    }

    /// <summary>The press: when ready, applies the ability to every unit and runs the card's phases.</summary>
    public void Activate()
    {
        // One use at a time: the running phases own the card until they are over.
        if (_running.IsRunning || _abilityData == null || _icon == null) return;
        _activation ??= new Activation(this);
        _activation.Reset();
        _running = StartRoutine(_activation);
        Scene.Services.Sound.PlayFlat(SoundNames.CARD);
    }

    string ITextSource.BuildText()
    {
        if (!_isCountdownShown) return "";
        if (_countdown != _builtCountdown)
        {
            _builtCountdown = _countdown;
            _builtText = MathUtil.FloatText(_countdown) + "s";
        }
        return _builtText;
    }

    /// <summary>The countdown in tenths (halves to even), never below 0; or the empty text.</summary>
    private void ShowCountdown(bool shown, float seconds)
    {
        _isCountdownShown = shown;
        float tenths = MathUtil.RoundHalfEven(MathF.Max(0f, seconds), 1);
        _countdown = tenths == 0 ? 0 : tenths; // no "-0"
        _cooldown?.Invalidate(this);
    }

    private void SetFill(float fill)
    {
        if (_icon != null) _icon.FillAmount = fill;
        if (_frame != null) _frame.FillAmount = fill;
    }

    private void ApplyToSquad(AbilityData data)
    {
        Scene.FindAll(_squad);
        for (int i = 0; i < _squad.Count; i++) _squad[i].AddAbilityBoost(data);
    }

    private static void Paint(UiText? t, Rgba c)
    {
        if (t != null) t.Color = c;
    }

    /// <summary>
    /// The use of the card, resumed once per frame in game time: the duration phase empties the fills,
    /// the cooldown phase fills them again. Duration and cooldown are read every frame, so an upgrade
    /// taken meanwhile counts at once. One object per card, reused for every press.
    /// </summary>
    private sealed class Activation(AbilityCard card) : IEnumerator
    {
        private enum Phase { Press, Duration, Cooldown }

        private Phase _phase;
        private float _remaining;
        private float _elapsed;
        private Rgba _iconColor;

        public object? Current => null;

        public void Reset() => _phase = Phase.Press;

        public bool MoveNext()
        {
            var icon = card._icon!;
            var data = card._abilityData!;
            float dt = card.Time.DeltaTime;
            switch (_phase)
            {
                case Phase.Press:
                    if (icon.FillAmount < 1f) return false; // not ready
                    card.ApplyToSquad(data);
                    _remaining = data.Duration;
                    _iconColor = icon.Color;
                    Paint(card._value, GREEN);
                    Paint(card._cooldown, YELLOW);
                    _phase = Phase.Duration;
                    return true;

                case Phase.Duration:
                    _remaining -= dt;
                    card.SetFill(_remaining / data.Duration);
                    card.ShowCountdown(true, _remaining);
                    if (icon.FillAmount > 0f) return true;
                    BeginCooldown();
                    return true;

                default:
                    // A re-initialised card (fill set back to 1 meanwhile) is ready at once.
                    if (icon.FillAmount >= 1f) return Ready();
                    _elapsed += dt;
                    card.SetFill(_elapsed / data.Cooldown);
                    card.ShowCountdown(true, data.Cooldown - _elapsed);
                    if (icon.FillAmount < 1f) return true;
                    return Ready();
            }
        }

        private void BeginCooldown()
        {
            _elapsed = 0;
            card.ShowCountdown(true, 0);
            card.SetFill(0);
            card._icon!.Color = GREY;
            if (card._frame != null) card._frame.Color = GREY;
            Paint(card._title, GREY);
            Paint(card._value, GREY);
            Paint(card._cooldown, WHITE);
            _phase = Phase.Cooldown;
        }

        private bool Ready()
        {
            card.ShowCountdown(false, 0);
            card.SetFill(1);
            card._icon!.Color = _iconColor;
            if (card._frame != null) card._frame.Color = _iconColor;
            Paint(card._title, WHITE);
            Paint(card._value, WHITE);
            Paint(card._cooldown, WHITE);
            return false;
        }
    }
}
