using Squadline.Data;
using Squadline.Platform;
using Squadline.Progression;

namespace Squadline.Menus;

/// <summary>
/// One unit's card in the catalogue strip: its name, a live preview, the unit's ability slots with
/// the chosen one framed and its description, and the locks of the unit and of its abilities.
/// </summary>
/// <remarks>
/// Ability slot j is child j of <see cref="_abilityParent"/> and offers the unit's ability variant j;
/// within a slot, child 1 is the frame, child 2 the icon shadow, child 3 the icon and child 4 the
/// taken marker (a slot picker holds this unit with this ability). The builder hands the card each
/// slot's parts in <see cref="_abilitySlots"/>. The slots' parent's parent is the ability panel.
/// </remarks>
public sealed class UnitSelectCard : Component
{
    public const float PRICE = 100f;

    /// <summary>One ability slot of the card.</summary>
    public sealed class Ability
    {
        public AbilityData Data { get; init; } = null!;
        public UiImage? Frame { get; init; }
        public UiImage? Shadow { get; init; }
        public UiImage? Icon { get; init; }
        public SceneObject? Taken { get; init; }
        public bool IsAbilityLock { get; set; }
        public bool IsTaken => Taken is { ActiveSelf: true };
    }

    /// <summary>An ability slot's parts as its builder made them.</summary>
    internal sealed record AbilitySlot(SceneObject Slot, UiImage Frame, UiImage Shadow, UiImage Icon, SceneObject Taken);

    internal SceneObject? _lock;
    internal UiText? _title;
    internal UiText? _description;
    internal UnitData _unitData = null!;
    /// <summary>The preview rig: the unit's body on a stage, its animator and the camera drawing it.</summary>
    internal SceneObject? _previewTemplate;
    internal Camera? _previewCamera;
    internal Animator? _previewAnimator;
    internal string? _previewTexure;
    internal UiRawImage? _previewImage;
    internal SceneObject? _abilityParent;
    /// <summary>Slot j offers the unit's ability variant j.</summary>
    internal readonly List<AbilitySlot> _abilitySlots = new();
    internal AbilityData? _abilityData;
    internal bool _isAbilityLock;
    internal bool _isUnitLock;
    internal readonly List<Ability> _abilites = new();
    /// <summary>The strip this card lies on; its pay control offers the card's locks.</summary>
    internal ScrollUnits? _scrollUnits;

    private bool _isBuilt;

    public AbilityData? AbilityData => _abilityData;
    public UnitData UnitData => _unitData;
    public bool IsUnitLock => _isUnitLock;
    public bool IsAbilityLock => _isAbilityLock;
    public IReadOnlyList<Ability> Abilities => _abilites;
    public UiRawImage? PreviewImage => _previewImage;
    public string Description => _description?.Text ?? "";

    private SceneObject? AbilityPanel => _abilityParent?.Parent;

    private UnlockKeys Keys => new(Scene.Services.Settings, _scrollUnits);

    protected internal override void OnCreate() => Build();

    protected internal override void OnDisable() => UnselectUnit();

    /// <summary>
    /// Makes the ability entries and shows the locks, once. The strip wakes before the cards under it
    /// and calls this first, so a card is whole whichever of the two runs first.
    /// </summary>
    internal void Build()
    {
        if (_isBuilt) return;
        _isBuilt = true;
        if (_previewImage != null) _previewImage.Texture = _previewTexure;
        var color = _unitData.Color;
        int count = Math.Min(_abilitySlots.Count, _unitData.AbilityVariants.Count);
        for (int j = 0; j < count; j++)
        {
            var slot = _abilitySlots[j];
            var data = _unitData.AbilityVariants[j];
            var entry = new Ability
            {
                Data = data,
                Frame = slot.Frame,
                Shadow = slot.Shadow,
                Icon = slot.Icon,
                Taken = slot.Taken,
                IsAbilityLock = Keys.IsLocked(data),
            };
            _abilites.Add(entry);
            entry.Frame?.Owner.SetActive(j == 0);
            if (_description != null) _description.Text = data.Description;
            if (entry.Frame != null) entry.Frame.Color = color;
            if (!entry.IsAbilityLock) ShowIcon(entry);
            int id = j;
            var button = slot.Slot.GetComponent<UiButton>();
            if (button != null) button.Clicked += () => SelectAbility(id);
        }
        if (_previewCamera != null) _previewCamera.Background = color;
        _previewTemplate?.GetComponent<UnitPreview>()?.Show(_unitData.Type);
        if (_title != null) _title.Text = _unitData.Type.ToString();
        _isUnitLock = Keys.IsLocked(_unitData);
        _lock?.SetActive(_isUnitLock);
        if (_isUnitLock && _previewAnimator != null) _previewAnimator.Speed = 0f;
        AbilityPanel?.SetActive(true);
        _description?.Owner.SetActive(true);
    }

    /// <summary>Makes the card the candidate: picks its first free ability if none is chosen and offers the unit's lock.</summary>
    public void SelectUnit(out UnitData unit, out AbilityData? ability, out UiRawImage? preview)
    {
        Build();
        if (_abilityData == null)
        {
            for (int j = 0; j < _abilites.Count; j++)
            {
                if (_abilites[j].IsTaken) continue;
                SelectAbility(j);
                break;
            }
        }
        unit = _unitData;
        ability = _abilityData;
        preview = _previewImage;
        if (Keys.IsLocked(_unitData)) _scrollUnits?.ShowButtomPay(this, true, PRICE);
        AbilityPanel?.SetActive(true);
        _description?.Owner.SetActive(true);
    }

    /// <summary>Hides the ability panel and the description and forgets the chosen ability.</summary>
    public void UnselectUnit()
    {
        Build();
        AbilityPanel?.SetActive(false);
        _description?.Owner.SetActive(false);
        _abilityData = null;
    }

    /// <summary>A press on ability slot <paramref name="id"/>: chooses it unless a slot picker holds it.</summary>
    public void SelectAbility(int id)
    {
        Build();
        if (id < 0 || id >= _abilites.Count) return;
        var entry = _abilites[id];
        if (entry.IsTaken) return;
        _isAbilityLock = entry.IsAbilityLock;
        _scrollUnits?.ShowButtomPay(this, _isAbilityLock, PRICE);
        for (int j = 0; j < _abilites.Count; j++) _abilites[j].Frame?.Owner.SetActive(j == id);
        _abilityData = _unitData.AbilityVariants[id];
        if (_description != null) _description.Text = DescriptionTemplate.ForCatalogue(_abilityData);
    }

    /// <summary>The chosen ability went to a slot picker: mark it taken.</summary>
    public void SetUnit()
    {
        foreach (var entry in _abilites)
        {
            if (entry.Data != _abilityData) continue;
            entry.Taken?.SetActive(true);
            entry.Frame?.Owner.SetActive(false);
        }
    }

    /// <summary>A slot picker holds <paramref name="data"/> from this card without the strip's choice (the last squad put back).</summary>
    internal void MarkTaken(AbilityData data)
    {
        int id = _unitData.AbilityVariants.IndexOf(data);
        if (id >= 0 && id < _abilites.Count) _abilites[id].Taken?.SetActive(true);
    }

    /// <summary>A slot picker gave up <paramref name="data"/> on this card: free its slot.</summary>
    public void UnselectAbility(AbilityData data)
    {
        int id = _unitData.AbilityVariants.IndexOf(data);
        if (id >= 0 && id < _abilites.Count) _abilites[id].Taken?.SetActive(false);
    }

    /// <summary>Unlocks the unit, or else the chosen ability; the strip has taken the price.</summary>
    public void Pay()
    {
        var keys = Keys;
        if (keys.IsLocked(_unitData))
        {
            keys.Unlock(_unitData);
            if (_previewAnimator != null) _previewAnimator.Speed = 1f;
            _lock?.SetActive(false);
            _isUnitLock = false;
            return;
        }
        if (_abilityData != null && keys.IsLocked(_abilityData))
        {
            keys.Unlock(_abilityData);
            _isAbilityLock = false;
            RefreshAbilityLocks();
        }
    }

    /// <summary>Shows as open every slot whose ability type has been bought meanwhile (on any card).</summary>
    internal void RefreshAbilityLocks()
    {
        var keys = Keys;
        foreach (var entry in _abilites)
        {
            if (!entry.IsAbilityLock || keys.IsLocked(entry.Data)) continue;
            entry.IsAbilityLock = false;
            ShowIcon(entry);
        }
        if (_abilityData != null && _isAbilityLock && !keys.IsLocked(_abilityData)) _isAbilityLock = false;
    }

    private void ShowIcon(Ability entry)
    {
        if (entry.Shadow != null) entry.Shadow.Sprite = entry.Data.Icon;
        if (entry.Icon != null)
        {
            entry.Icon.Sprite = entry.Data.Icon;
            entry.Icon.Color = _unitData.Color;
        }
    }

    /// <summary>The unit is open and one of its abilities is open and held by no slot: a Select away.</summary>
    public bool CanBeChosen
    {
        get
        {
            var keys = Keys;
            if (keys.IsLocked(_unitData)) return false;
            foreach (var a in _abilites)
                if (!a.IsTaken && !keys.IsLocked(a.Data)) return true;
            return false;
        }
    }

    /// <summary>The unlock keys: a unit or ability that asks for payment stays locked until its key holds 1.</summary>
    /// <remarks>A lock the strip passes (a squad given on the command line) reads as open, for this scene only.</remarks>
    private readonly struct UnlockKeys(SettingsStore store, ScrollUnits? strip)
    {
        public bool IsLocked(UnitData unit) => unit.IsNeedPay && store.GetInt(SettingsKeys.ShopUnit(unit.Type)) == 0 &&
            strip?.PassesLock(unit.Type) != true;
        public bool IsLocked(AbilityData ability) => ability.IsNeedBuy && store.GetInt(SettingsKeys.ShopAbility(ability.Type)) == 0 &&
            strip?.PassesLock(ability.Type) != true;
        public void Unlock(UnitData unit) => store.SetInt(SettingsKeys.ShopUnit(unit.Type), 1);
        public void Unlock(AbilityData ability) => store.SetInt(SettingsKeys.ShopAbility(ability.Type), 1);
    }
}
