using System.Numerics;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;

namespace Squadline.Autoplay;

/// <summary>
/// Plays the main menu as a player would, only by clicking controls where they are drawn and by
/// pressing keys: it waits for the preload, resumes a saved run, or else picks the wanted level,
/// spends, fills each slot through its picker and the catalogue, and presses Start (Enter).
/// <para>
/// Spending, kept simple: coins buy the cheapest boost the balance covers, again and again while one
/// is affordable; cash pays the locks of the cards the catalogue strip passes on its way (the whole
/// strip is walked once, on the first slot) while it covers the price. After a won run the next
/// level up is chosen; after a loss the same one again.
/// </para>
/// </summary>
public sealed class AutoMenu
{
    /// <summary>Frames left alone after each action, so the screen it changed settles first.</summary>
    public const int SETTLE_FRAMES = 2;

    private readonly IReadOnlyList<(UnitType Unit, AbilityType Ability)> _squad;
    private readonly List<SelectLevel> _entries = new();
    private readonly List<BoostBuyButton> _boosts = new();
    private readonly List<UnitPick> _picks = new();
    /// <summary>What each slot takes in this menu: the squad, unless a lock it cannot pay sent it elsewhere (no ability then: the card's own).</summary>
    private readonly (UnitType Unit, AbilityType? Ability)[] _want = new (UnitType, AbilityType?)[3];
    private int? _targetLevel;
    private int _sceneLoad = -1;
    private bool _releasePending;
    private Vector2 _clickAt;
    private int _wait;
    private bool _levelDone;
    private bool _boostsDone;
    private int _slot;
    private bool _swept;
    private bool _walkingBack;
    private bool _started;

    /// <param name="squad">The three units and abilities to take, left to right.</param>
    /// <param name="level">The level to play first; null keeps the one the menu opens on.</param>
    public AutoMenu(IReadOnlyList<(UnitType Unit, AbilityType Ability)> squad, int? level)
    {
        _squad = squad;
        _targetLevel = level;
    }

    /// <summary>The level it will choose in the next menu.</summary>
    public int? TargetLevel => _targetLevel;
    /// <summary>Boost steps bought and locks paid so far, over every menu it played.</summary>
    public int BoostsBought { get; private set; }
    public int LocksPaid { get; private set; }

    /// <summary>A run was won at <paramref name="difficulty"/>: the next menu moves one level up.</summary>
    public void RunWon(int difficulty) => _targetLevel = difficulty + 1;

    public void Feed(Scene scene, MainMenu menu, InputState input)
    {
        if (scene.LoadCount != _sceneLoad) Restart(scene);
        if (_releasePending)
        {
            // the second half of a click: the button comes up over the same point
            input.PointerPosition = _clickAt;
            input.PointerHeld = false;
            input.PointerReleased = true;
            _releasePending = false;
            _wait = SETTLE_FRAMES;
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (_started || menu.IsLoading) return;
        if (menu._buttonResume is { ActiveInHierarchy: true } resume)
        {
            Click(resume, input);
            _started = true;
            return;
        }
        if (!_levelDone)
        {
            ChooseLevel(scene, input);
            return;
        }
        if (!_boostsDone)
        {
            SpendCoins(scene, menu, input);
            return;
        }
        if (_slot < 3)
        {
            FillSlot(scene, input);
            return;
        }
        if (menu.IsReadyToStart)
        {
            input.PressAction("Enter");
            _started = true;
        }
    }

    private void Restart(Scene scene)
    {
        _sceneLoad = scene.LoadCount;
        _releasePending = false;
        _wait = 0;
        _levelDone = _boostsDone = _swept = _walkingBack = _started = false;
        _slot = 0;
        for (int i = 0; i < _want.Length && i < _squad.Count; i++) _want[i] = (_squad[i].Unit, _squad[i].Ability);
    }

    /// <summary>Presses the wanted level's entry, or the highest open one below it, turning the row's pages to it.</summary>
    private void ChooseLevel(Scene scene, InputState input)
    {
        _entries.Clear();
        var row = scene.FindFirst<LevelRow>();
        // with a row, the entries on its other pages too
        scene.FindAll(_entries, includeInactive: row != null);
        if (_entries.Count == 0)
        {
            _levelDone = true;
            return;
        }
        _entries.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        // a level beyond the row is played on the last entry, which then stands for it (a level from the command line)
        int want = Math.Clamp(_targetLevel ?? (int)scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE), 0, _entries.Count - 1);
        while (want > 0 && _entries[want].IsLocked) want--;
        var entry = _entries[want];
        if (!entry.Owner.ActiveInHierarchy && row != null)
        {
            // on another page of the row: the arrow towards it
            int page = want / row.PerPage;
            var arrow = page > row.Page ? row.NextButton : row.PreviousButton;
            if (arrow == null || !arrow.Owner.ActiveInHierarchy) _levelDone = true;
            else Click(arrow.Owner, input);
            return;
        }
        if (entry.IsSelected || entry.IsLocked)
        {
            _levelDone = true;
            return;
        }
        Click(entry.Owner, input);
    }

    private void SpendCoins(Scene scene, MainMenu menu, InputState input)
    {
        var panel = menu._boostPanel;
        var toggle = menu.Owner.FindChild("Boosts");
        if (panel == null || toggle == null)
        {
            _boostsDone = true;
            return;
        }
        float coins = scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin));
        BoostBuyButton? cheapest = null;
        _boosts.Clear();
        panel.GetComponentsInChildren(_boosts, includeInactive: true);
        foreach (var b in _boosts)
            if (b.Cost <= coins && (cheapest == null || b.Cost < cheapest.Cost)) cheapest = b;
        if (!panel.ActiveSelf)
        {
            if (cheapest == null) _boostsDone = true;
            else Click(toggle, input);
            return;
        }
        if (cheapest == null)
        {
            Click(toggle, input); // all spent: close the panel again
            _boostsDone = true;
            return;
        }
        var shop = panel.GetComponent<BoostShop>();
        if (shop?.Selected != cheapest)
        {
            Click(cheapest.Owner, input);
            return;
        }
        var buy = panel.FindChild("Info")?.FindChild("BuyBar");
        if (buy == null)
        {
            _boostsDone = true;
            return;
        }
        Click(buy, input);
        BoostsBought++;
    }

    private void FillSlot(Scene scene, InputState input)
    {
        _picks.Clear();
        scene.FindAll(_picks);
        UnitPick? pick = null;
        foreach (var p in _picks)
            if ((int)p.Position == _slot) pick = p;
        var strip = pick?._scrollUnits;
        if (pick == null || strip == null)
        {
            _slot = 3; // nothing to fill here: the start control decides
            return;
        }
        bool holdsWanted = pick.UnitData?.Type == _want[_slot].Unit && _want[_slot].Ability is { } held && pick.ChosenAbility == held;
        if (holdsWanted && !strip.IsOpen && (_slot != 0 || _swept))
        {
            _slot++; // the menu already holds this slot's unit from the last squad
            return;
        }
        if (!strip.IsOpen || strip.PickSlot != pick)
        {
            // the picker's own spot, clear of its weapon card (a press beside an open catalogue closes it first)
            Click(pick.Owner, input, UnitPick.PRESS_POINT);
            return;
        }
        if (strip.IsSnapping || strip.SelectedCard == null) return;
        var card = strip.SelectedCard;
        var (wantUnit, wantAbility) = _want[_slot];
        if (strip._buttonPay is { ActiveSelf: true } pay && strip.Cost <= Cash(scene))
        {
            Click(pay, input);
            LocksPaid++;
            return;
        }
        int at = IndexOf(strip, card);
        int target = IndexOf(strip, wantUnit);
        if (_slot == 0 && !_swept)
        {
            // walk the whole strip once, so every lock it holds is seen and paid when the cash allows
            if (!_walkingBack && at < strip.Cards.Count - 1)
            {
                input.PressAction(ScrollUnits.KEY_NEXT);
                _wait = SETTLE_FRAMES;
                return;
            }
            _walkingBack = true;
            if (at == target || target < 0) _swept = true;
        }
        if (target >= 0 && at != target)
        {
            input.PressAction(at < target ? ScrollUnits.KEY_NEXT : ScrollUnits.KEY_PREVIOUS);
            _wait = SETTLE_FRAMES;
            return;
        }
        if (at == target && holdsWanted)
        {
            Click(pick.Owner, input, UnitPick.PRESS_POINT); // the slot holds it already: close the catalogue
            _slot++;
            return;
        }
        if (wantAbility != null && card.AbilityData?.Type != wantAbility)
        {
            for (int i = 0; i < card.Abilities.Count; i++)
            {
                if (card.Abilities[i].Data.Type != wantAbility || card.Abilities[i].IsTaken) continue;
                var slot = card.Abilities[i].Frame?.Owner.Parent;
                if (slot != null)
                {
                    Click(slot, input);
                    return;
                }
            }
        }
        var select = strip._button;
        if (select is { ActiveInHierarchy: true } && !(strip._buttonPay?.ActiveSelf ?? false))
        {
            Click(select, input);
            _slot++;
            return;
        }
        // A lock the cash cannot cover and nobody passes: the next card along, with the ability it offers,
        // so the slot is still filled and the run can start (the units a new player has are open).
        _want[_slot] = (strip.Cards[(at + 1) % strip.Cards.Count].UnitData.Type, null);
    }

    private static int IndexOf(ScrollUnits strip, UnitSelectCard card)
    {
        for (int i = 0; i < strip.Cards.Count; i++)
            if (strip.Cards[i] == card) return i;
        return -1;
    }

    private static int IndexOf(ScrollUnits strip, UnitType unit)
    {
        for (int i = 0; i < strip.Cards.Count; i++)
            if (strip.Cards[i].UnitData.Type == unit) return i;
        return -1;
    }

    private static float Cash(Scene scene) => scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash));

    /// <summary>Presses over a control (its centre, or <paramref name="offset"/> from its top-left corner); released next frame.</summary>
    private void Click(SceneObject control, InputState input, Vector2? offset = null)
    {
        var rect = control.GetComponent<UiRect>();
        if (rect == null) return;
        var (min, max) = rect.ScreenRect();
        var reference = offset is { } o ? min + o : (min + max) / 2;
        _clickAt = reference / Canvas.REFERENCE_SIZE * input.ScreenSize;
        input.PointerPosition = _clickAt;
        input.PointerHeld = true;
        input.PointerPressed = true;
        _releasePending = true;
    }
}
