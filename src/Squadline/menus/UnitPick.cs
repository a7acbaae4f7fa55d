using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// One slot's picker: the unit in the slot (name, live preview, ability icon) and a weapon card with
/// its current weapon. In the shop a readied weapon card of the same class makes it offer a confirm
/// control that hands the weapon to the unit.
/// </summary>
/// <remarks>
/// The weapon card's builder lays its children out as children 3 and 4 showing the weapon's icon, the
/// third from last holding the rarity marks (child i of it holds, as its first child, the mark lit
/// from rarity i up), the second from last the stats panel whose first child is the stat label; it
/// hands the picker each of them by name.
/// </remarks>
public sealed class UnitPick : Component, ISlotPicker, IWeaponTaker
{
    /// <summary>
    /// Where a press is the picker's own, from its top-left corner: on the picture, clear of the weapon
    /// card and of the catalogue's foot, which may cover the picker's top edge on a short screen.
    /// </summary>
    public static readonly System.Numerics.Vector2 PRESS_POINT = new(60, 100);

    internal UnitPosition _pos;
    // The unit catalogue's strip, opened by this picker's press in the menu.
    internal ScrollUnits? _scrollUnits;
    // The main menu that fills the slot with the catalogue's choice.
    internal MainMenu? _menu;
    internal UiText? _title;
    internal UiRawImage? _preview;
    internal UiImage? _icon;
    internal UiImage? _shadow;
    internal SceneObject? _weaponCard;
    /// <summary>The weapon card's images that show the weapon's icon (its shadow and the icon).</summary>
    internal UiImage[] _weaponIcons = Array.Empty<UiImage>();
    /// <summary>The rarity marks, mark i lit from rarity i up.</summary>
    internal SceneObject[] _rarityMarks = Array.Empty<SceneObject>();
    /// <summary>The weapon card's stats panel and its stat label.</summary>
    internal SceneObject? _statsPanel;
    internal UiText? _statLabel;
    /// <summary>What an empty slot shows instead of a unit ("+ Choose a unit"); hidden once one is chosen.</summary>
    internal SceneObject? _empty;
    internal SceneObject? _confirmButton;
    internal DefenderController? _controller;
    internal UnitData? _unitData;
    // The catalogue card the unit was chosen from, and the ability this picker took on it.
    internal UnitSelectCard? _card;
    internal AbilityData? _cardAbility;
    internal bool _isGameStarted;
    /// <summary>This slot's preview stage: it poses the shown unit's body for the live picture.</summary>
    internal UnitPreview? _stage;

    private readonly List<BuyCard> _buyCards = new();

    public UnitPosition Position => _pos;
    public DefenderController? Controller => _controller;
    public UnitData? UnitData => _unitData;
    public bool IsGameStarted => _isGameStarted;
    public WeaponType WeaponType => _unitData?.WeaponData.Type ?? default;
    /// <summary>The confirm control of a weapon swap ("Equip").</summary>
    public UiButton? ConfirmButton => _confirmButton?.GetComponent<UiButton>();
    public bool IsConfirmShown => _confirmButton != null && _confirmButton.ActiveSelf;
    public bool IsWeaponInfoShown => StatsPanel is { ActiveSelf: true };

    private SceneObject? StatsPanel => _statsPanel;

    protected internal override void OnCreate()
    {
        // The weapon card's press shows its stats; the confirm control buys the readied weapon.
        var cardButton = _weaponCard?.GetComponent<UiButton>();
        if (cardButton != null) cardButton.Clicked += ShowWeaponInfo;
        var confirm = _confirmButton?.GetComponent<UiButton>();
        if (confirm != null) confirm.Clicked += SwapWeapon;
        var own = Owner.GetComponent<UiButton>();
        if (own != null) own.Clicked += ShowUnits;
    }

    protected internal override void OnDisable() => _confirmButton?.SetActive(false);

    /// <summary>The main menu's side of the picker: the menu that fills its slot and the catalogue its press opens.</summary>
    internal void JoinMenu(MainMenu menu, ScrollUnits? catalogue)
    {
        _menu = menu;
        _scrollUnits = catalogue;
    }

    /// <summary>Opens or closes the unit catalogue for this slot (in the menu only).</summary>
    public void ShowUnits()
    {
        if (_isGameStarted || _scrollUnits == null) return;
        _scrollUnits.SetPick(this);
        _scrollUnits.SetOpen(!_scrollUnits.IsOpen);
    }

    /// <summary>The ability the catalogue gave this slot, or null while it has none.</summary>
    public AbilityType? ChosenAbility => _cardAbility?.Type;

    /// <summary>The catalogue's choice for this slot.</summary>
    public void Select(UnitSelectCard card, UnitData unit, AbilityData data)
    {
        // A new choice frees the ability this picker took on its previous card. The picker keeps its
        // own note of it: the unit record is shared by every slot, so its AbilityData may be another
        // slot's choice by now.
        if (_card != null && _cardAbility != null && (_card != card || _cardAbility != data))
            _card.UnselectAbility(_cardAbility);
        _card = card;
        _cardAbility = data;
        _unitData = unit;
        unit.AbilityData = data;
        if (_scrollUnits != null && _scrollUnits.IsOpen) ShowUnit(unit, data);
        // The main menu, while it is up, puts copies into the slot's unit and reports that unit back.
        var menu = _menu;
        if (menu is { IsActiveAndEnabled: true })
        {
            menu.SelectUnit(unit, data, _pos, out var controller);
            _controller = controller;
        }
    }

    /// <summary>The catalogue's choice made for the player (the last squad): shown at once, the strip closed.</summary>
    internal void Restore(UnitSelectCard card, UnitData unit, AbilityData data)
    {
        Select(card, unit, data);
        ShowUnit(unit, data);
    }

    /// <summary>Fills the picker from a resumed unit (its own loaded copy).</summary>
    public void Select(UnitData unit, AbilityData data, DefenderController controller)
    {
        _unitData = unit;
        unit.AbilityData = data;
        ShowUnit(unit, data);
        _controller = controller;
    }

    /// <summary>
    /// Sets the picker up for a slot whose unit was chosen before the scene was built: shows the unit
    /// with <paramref name="ability"/> and leaves the shared definition as it is.
    /// </summary>
    internal void SetUp(UnitPosition pos, DefenderController controller, UnitData unit, AbilityData ability)
    {
        _pos = pos;
        _controller = controller;
        _unitData = unit;
        ShowUnit(unit, ability);
    }

    private void ShowUnit(UnitData unit, AbilityData ability)
    {
        _empty?.SetActive(false);
        if (_title != null) _title.Text = unit.Type.ToString();
        if (_preview != null)
        {
            // A unit without a picture of its own is shown on this slot's stage.
            _preview.Texture = unit.Preview ?? _stage?.TextureName;
            _preview.Owner.SetActive(true);
        }
        _stage?.Show(unit.Type);
        if (_shadow != null)
        {
            _shadow.Owner.SetActive(true);
            _shadow.Sprite = ability.Icon;
        }
        if (_icon != null)
        {
            _icon.Owner.SetActive(true);
            _icon.Sprite = ability.Icon;
        }
        SelectWeapon(unit.WeaponData);
    }

    /// <summary>Shows <paramref name="data"/> on the weapon card.</summary>
    public void SelectWeapon(WeaponData data)
    {
        var card = _weaponCard;
        if (card == null) return;
        card.SetActive(true);
        foreach (var image in _weaponIcons) image.Sprite = data.Icon;
        for (int i = 0; i < _rarityMarks.Length; i++)
        {
            var mark = _rarityMarks[i];
            mark.SetActive(i <= (int)data.Rarity);
            // lit marks take the weapon's rarity colour, as on the shop's cards
            var markImage = mark.GetComponent<UiImage>();
            if (markImage != null) markImage.Color = RarityColors.Of(data.Rarity);
        }
        if (_statLabel != null) _statLabel.Text = WeaponStatText.Build(data);
    }

    /// <summary>The weapon card's press: shows or hides its stats.</summary>
    public void ShowWeaponInfo()
    {
        var stats = StatsPanel;
        stats?.SetActive(!stats.ActiveSelf);
    }

    /// <summary>A readied shop card of this unit's weapon class: offer the confirm control next to the current stats.</summary>
    public void ReadySwapWeapon()
    {
        _confirmButton?.SetActive(true);
        StatsPanel?.SetActive(true);
    }

    /// <summary>A readied shop card of another weapon class: this unit is offered nothing.</summary>
    public void CancelSwapWeapon() => _confirmButton?.SetActive(false);

    /// <summary>The confirm control: buys the readied card's weapon for this unit, if it is of the unit's class.</summary>
    public void SwapWeapon()
    {
        Scene.FindAll(_buyCards);
        foreach (var card in _buyCards)
        {
            if (!card.IsReadySell || card.WeaponData?.Type != WeaponType) continue;
            card.SellItem(out var data);
            if (data == null) continue;
            _controller?.SwitchWeapon(data);
            SelectWeapon(data);
            Scene.Services.Sound.PlayFlat(SoundNames.BUY);
            Owner.GetComponent<CardFeedback>()?.Bought();
        }
        _buyCards.Clear();
        _confirmButton?.SetActive(false);
    }

    public void GameStarted() => _isGameStarted = true;
}
