using System.Collections;
using System.Numerics;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// The unit catalogue's strip: unit cards side by side in a scroll view. Dragged and let go, it eases
/// until the card nearest the fixed selection frame sits under it, and that card becomes the
/// candidate; the select control hands it to the slot picker that opened the strip. The mouse wheel
/// and the Left / Right keys move it one card at a time through the same easing.
/// </summary>
/// <remarks>
/// Cards are laid out under the content <c>w + 5</c> apart (w a card's width), the first one under the
/// frame while the content stands at its starting position.
/// </remarks>
public sealed class ScrollUnits : Component
{
    public const float CARD_GAP = 5f;
    /// <summary>A snap lands once the content is this close to its place.</summary>
    public const float SNAP_LANDING = 1f;
    public const string KEY_PREVIOUS = "Left";
    public const string KEY_NEXT = "Right";

    internal SceneObject? _selectedFrame;
    internal SceneObject? _button;
    internal SceneObject? _buttonPay;
    internal readonly List<UnitSelectCard> _units = new();
    internal UiScrollView? _scrollRect;
    internal Vector2 _contentPosition;
    internal UnitPick? _pickSlot;
    internal UnitSelectCard? _selectUnitCard;
    internal UnitSelectCard? _buyUnitCard;
    internal UnitData? _selectUnit;
    internal AbilityData? _selectAbility;
    internal float _cost;
    /// <summary>Units and abilities whose locks this scene passes (a test squad); nothing is stored for them.</summary>
    private readonly HashSet<UnitType> _passUnits = new();
    private readonly HashSet<AbilityType> _passAbilities = new();

    /// <summary>Lets this scene's strip take <paramref name="unit"/> with <paramref name="ability"/> though they are locked.</summary>
    public void PassLock(UnitType unit, AbilityType ability)
    {
        _passUnits.Add(unit);
        _passAbilities.Add(ability);
    }

    public bool PassesLock(UnitType unit) => _passUnits.Contains(unit);
    public bool PassesLock(AbilityType ability) => _passAbilities.Contains(ability);
    /// <summary>The cards' preview stages: drawn only while the strip is open.</summary>
    internal SceneObject? _previewStages;

    private readonly List<Snap> _snaps = new();
    private readonly List<UnitSelectCard> _found = new();
    private int _lastTarget = -1;

    /// <summary>The cash balance changed by a payment; the main menu's counter shows it.</summary>
    public event Action<float>? CashChanged;

    public UnitPick? PickSlot => _pickSlot;
    public UnitSelectCard? SelectedCard => _selectUnitCard;
    public UnitData? SelectedUnit => _selectUnit;
    public AbilityData? SelectedAbility => _selectAbility;
    public IReadOnlyList<UnitSelectCard> Cards => _units;
    public bool IsOpen => Owner.ActiveInHierarchy;
    public bool IsSnapping => _snaps.Exists(static s => s.IsRunning);
    public float Cost => _cost;

    private UiRect? Content => _scrollRect?.Content;

    protected internal override void OnCreate()
    {
        if (_scrollRect?.Content is { } content)
        {
            _contentPosition = content.AnchoredPosition;
            _scrollRect.ValueChanged += Scrolling;
            content.Owner.GetComponentsInChildren(_found, includeInactive: true);
        }
        foreach (var card in _found)
        {
            card._scrollUnits = this;
            card.Build();
            card.UnselectUnit();
            _units.Add(card);
        }
        _found.Clear();
        MoveToClosest();
        // The catalogue starts closed; a slot picker opens it.
        Owner.SetActive(false);
        Owner.Parent?.SetActive(false);
        // Cards that never woke get no disable call: forget the first card's choice here instead.
        foreach (var card in _units) card.UnselectUnit();
    }

    protected internal override void OnEnable()
    {
        _previewStages?.SetActive(true);
        _button?.SetActive(false);
        JumpToFreshUnit();
        MoveToClosest();
    }

    /// <summary>
    /// Opened for an empty slot on a card that cannot be chosen (locked, or every open ability of it
    /// held by another slot), the strip moves on to the first unit no slot holds that can be, so a
    /// new player's Select fills the next slot with another unit; otherwise it stays where it was.
    /// </summary>
    /// It jumps there at once, so the release of the click that opened it settles on that card.
    private void JumpToFreshUnit()
    {
        var content = Content;
        if (_pickSlot == null || _pickSlot.UnitData != null || content == null) return;
        int near = NearestCard();
        if (near < 0 || near >= _units.Count || _units[near].CanBeChosen) return;
        var held = new HashSet<UnitType>();
        foreach (var pick in Scene.FindAll<UnitPick>(includeInactive: true))
            if (pick.UnitData != null) held.Add(pick.UnitData.Type);
        for (int i = 0; i < _units.Count; i++)
        {
            if (held.Contains(_units[i].UnitData.Type) || !_units[i].CanBeChosen) continue;
            float w = content.Owner.GetChild(i).GetComponent<UiRect>()?.Size.X ?? 0f;
            content.AnchoredPosition = new Vector2(_contentPosition.X - (w + CARD_GAP) * i, _contentPosition.Y);
            return;
        }
    }

    protected internal override void OnDisable()
    {
        _previewStages?.SetActive(false);
        _lastTarget = -1;
    }

    protected internal override void OnFrame()
    {
        var input = Scene.Input;
        if (input.PointerReleased) MoveToClosest();
        int step = 0;
        if (input.KeyPressed(KEY_NEXT)) step++;
        if (input.KeyPressed(KEY_PREVIOUS)) step--;
        // The wheel rolled towards the player (down) brings the next card, as a page scrolls down.
        if (input.WheelDelta < 0) step++;
        else if (input.WheelDelta > 0) step--;
        if (step != 0) StepCards(Math.Sign(step));
    }

    /// <summary>The scroll view moved: while the player drags, the candidate and its controls go.</summary>
    public void Scrolling(Vector2 v)
    {
        if (Scene.Input.PointerHeld) ClearChoice();
    }

    public void SetPick(UnitPick pick) => _pickSlot = pick;

    /// <summary>Opens the strip with its panel, or closes both.</summary>
    public void SetOpen(bool open)
    {
        if (open)
        {
            Owner.Parent?.SetActive(true);
            Owner.SetActive(true);
        }
        else
        {
            Owner.SetActive(false);
            Owner.Parent?.SetActive(false);
        }
    }

    /// <summary>The select control: the candidate and its ability go to the picker that opened the strip.</summary>
    public void Select()
    {
        if (_pickSlot == null || _selectUnitCard == null || _selectUnit == null || _selectAbility == null) return;
        _pickSlot.Select(_selectUnitCard, _selectUnit, _selectAbility);
        _selectUnitCard.SetUnit();
        SetOpen(false);
    }

    /// <summary>
    /// Puts <paramref name="unit"/> with <paramref name="ability"/> into <paramref name="pick"/>'s slot
    /// as a choice made here would, if its card offers that ability and neither is locked or taken;
    /// false, and nothing changes, otherwise.
    /// </summary>
    public bool Restore(UnitPick pick, UnitType unit, AbilityType ability)
    {
        var card = _units.Find(c => c.UnitData.Type == unit);
        if (card == null || card.IsUnitLock) return false;
        int id = -1;
        for (int j = 0; j < card.Abilities.Count; j++)
            if (card.Abilities[j].Data.Type == ability) id = j;
        if (id < 0 || card.Abilities[id].IsAbilityLock || card.Abilities[id].IsTaken) return false;
        var data = card.Abilities[id].Data;
        pick.Restore(card, card.UnitData, data);
        card.MarkTaken(data);
        return true;
    }

    /// <summary>The pay control: unlocks what it offers when the cash covers the price.</summary>
    public void Pay()
    {
        var settings = Scene.Services.Settings;
        string key = SettingsKeys.Resource(ResourceType.Cash);
        float cash = settings.GetFloat(key);
        if (cash < _cost) return;
        if (_buyUnitCard != null)
        {
            _buyUnitCard.Pay();
            float left = cash - _cost;
            settings.SetFloat(key, left);
            // Ability keys go by type: a purchase opens that ability on every card offering it.
            foreach (var card in _units) card.RefreshAbilityLocks();
            CashChanged?.Invoke(left);
            Scene.Services.Sound.PlayFlat(SoundNames.BUY);
        }
        _buttonPay?.SetActive(false);
        // A bought unit whose chosen ability is still locked offers that ability next, so the select
        // control never confirms an ability nobody paid for.
        if (_buyUnitCard is { IsAbilityLock: true, AbilityData: not null } still) ShowButtomPay(still, true, UnitSelectCard.PRICE);
    }

    /// <summary>Shows the pay control for <paramref name="card"/>'s lock, or hides it when nothing is locked.</summary>
    public void ShowButtomPay(UnitSelectCard card, bool isLock, float cost)
    {
        _buttonPay?.SetActive(isLock);
        _buyUnitCard = card;
        _cost = cost;
        var label = _buttonPay?.GetComponentInChildren<UiText>(includeInactive: true);
        if (label != null) label.Text = MathUtil.FloatText(cost);
    }

    /// <summary>Eases the content until the card nearest the selection frame sits under it, then selects that card.</summary>
    public void MoveToClosest() => StartSnap(0);

    /// <summary>Moves the strip one card along (+1 the next, −1 the previous), through the same easing.</summary>
    public void StepCards(int step)
    {
        ClearChoice();
        StartSnap(step);
    }

    private void ClearChoice()
    {
        _selectedFrame?.SetActive(false);
        _button?.SetActive(false);
        _buttonPay?.SetActive(false);
        foreach (var card in _units) card.UnselectUnit();
    }

    private void StartSnap(int step)
    {
        if (!Owner.ActiveInHierarchy) return;
        Snap? snap = null;
        foreach (var s in _snaps)
            if (!s.Handle.IsRunning) { snap = s; break; }
        if (snap == null)
        {
            snap = new Snap(this);
            _snaps.Add(snap);
        }
        snap.Begin(step);
        snap.Handle = StartRoutine(snap);
    }

    /// <summary>The nearest card of the content to the selection frame (the earlier one on a tie), or -1.</summary>
    private int NearestCard()
    {
        var content = Content;
        if (content == null || _selectedFrame == null) return -1;
        var frame = Centre(_selectedFrame);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _units.Count; i++)
        {
            float d = Vector2.Distance(Centre(_units[i].Owner), frame);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    private static Vector2 Centre(SceneObject o)
    {
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return new Vector2(o.Position.X, o.Position.Y);
        var (min, max) = rect.ScreenRect();
        return (min + max) / 2;
    }

    /// <summary>
    /// A new snap heading elsewhere ends the older ones: two snaps easing towards different cards
    /// would halve the gap to each in turn and never land.
    /// </summary>
    private void Supersede(Snap newest, int target)
    {
        _lastTarget = target;
        foreach (var s in _snaps)
            if (s != newest && s.IsRunning && s.TargetIndex != target) s.Drop();
    }

    private void Land(int index, Vector2 target)
    {
        var content = Content!;
        if (_scrollRect != null) _scrollRect.Velocity = Vector2.Zero;
        _selectUnitCard = _units[index];
        _selectUnit = null;
        _selectAbility = null;
        if (_selectUnitCard != null)
        {
            _selectUnitCard.SelectUnit(out var unit, out var ability, out _);
            _selectUnit = unit;
            _selectAbility = ability;
        }
        _selectedFrame?.SetActive(true);
        content.AnchoredPosition = target;
        if (_selectAbility != null) _button?.SetActive(true);
    }

    /// <summary>One snap, a reusable routine object advancing once per frame.</summary>
    private sealed class Snap(ScrollUnits strip) : IEnumerator
    {
        private int _step;
        private bool _started;
        private bool _dropped;
        private Vector2 _target;
        public Routine Handle;
        public int TargetIndex { get; private set; } = -1;
        public bool IsRunning => Handle.IsRunning && !_dropped;
        public object? Current => Wait.Frame;

        public void Begin(int step)
        {
            _step = step;
            _started = false;
            _dropped = false;
            TargetIndex = -1;
        }

        public void Drop() => _dropped = true;

        public bool MoveNext()
        {
            if (_dropped) return false;
            var content = strip.Content;
            if (content == null) return false;
            if (!_started)
            {
                _started = true;
                strip._selectUnitCard = null;
                var scroll = strip._scrollRect!;
                scroll.Velocity = Vector2.Zero;
                int from = _step != 0 && strip._lastTarget >= 0 && strip.IsSnapping ? strip._lastTarget : strip.NearestCard();
                if (from < 0) return false;
                int index = Math.Clamp(from + _step, 0, strip._units.Count - 1);
                scroll.Velocity = Vector2.Zero;
                var rect = strip._units[index].Owner.GetComponent<UiRect>();
                float w = rect?.Size.X ?? 0f;
                _target = new Vector2(strip._contentPosition.X - (w + CARD_GAP) * index, strip._contentPosition.Y);
                TargetIndex = index;
                strip.Supersede(this, index);
            }
            var at = content.AnchoredPosition;
            if (Vector2.Distance(at, _target) > SNAP_LANDING)
            {
                content.AnchoredPosition = at + (_target - at) / 2;
                return true;
            }
            strip.Land(TargetIndex, _target);
            return false;
        }

        public void Reset() { }
    }
}
