using System.Numerics;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Menus;
using Squadline.Platform;

namespace Squadline.Autoplay;

/// <summary>
/// Autoplay's shopping in a rest, one click at a time through the pointer: the medkit when the squad
/// is low, then the best affordable weapon that beats the weapon of a unit of its class (readied on
/// its card, confirmed on that unit's picker), then the close key.
/// </summary>
internal sealed class AutoShop
{
    private readonly float _medkitBelow;

    private readonly List<DefenderController> _defenders = new();
    private readonly List<UnitPick> _pickers = new();
    private UiButton? _releaseOn;
    private UnitPick? _confirmOn;
    private bool _medkitDone;
    private int _opening = -1;

    /// <param name="medkitBelow">The squad's health share under which it buys the medkit: 0 never, 1 whenever it is hurt.</param>
    public AutoShop(float medkitBelow = AutoPlayer.MEDKIT_BELOW) => _medkitBelow = medkitBelow;

    /// <summary>Plays one frame of an open shop.</summary>
    public void Feed(Scene scene, ShopInGame shop, InputState input)
    {
        if (shop.TimesOpened != _opening)
        {
            _opening = shop.TimesOpened;
            _medkitDone = false;
            _confirmOn = null;
            _releaseOn = null;
        }
        if (_releaseOn != null)
        {
            // second half of a click: release where it was pressed
            input.PointerPosition = Centre(_releaseOn, input);
            input.PointerHeld = false;
            input.PointerReleased = true;
            _releaseOn = null;
            return;
        }
        if (_confirmOn != null)
        {
            var confirm = _confirmOn.ConfirmButton;
            _confirmOn = null;
            if (confirm != null && confirm.Owner.ActiveInHierarchy)
            {
                Press(confirm, input);
                return;
            }
        }
        if (!_medkitDone)
        {
            _medkitDone = true;
            var medkit = shop.MedKit;
            if (medkit != null && medkit.IsOnOffer && shop.Tokens >= medkit.Cost && SquadHealthShare(scene) < _medkitBelow)
            {
                var button = medkit.Owner.GetComponent<UiButton>();
                if (button != null)
                {
                    Press(button, input);
                    return;
                }
            }
        }
        if (BestWeapon(scene, shop) is var (card, picker) && card.Owner.GetComponent<UiButton>() is { } cardButton)
        {
            Press(cardButton, input);
            _confirmOn = picker;
            return;
        }
        input.PressAction(ShopInGame.CLOSE_KEYS[0]);
    }

    /// <summary>The affordable card whose weapon gains most over the weapon of a unit of its class.</summary>
    private (BuyCard Card, UnitPick Picker)? BestWeapon(Scene scene, ShopInGame shop)
    {
        _pickers.Clear();
        scene.FindAll(_pickers, includeInactive: true);
        (BuyCard, UnitPick)? best = null;
        float bestGain = 0;
        float tokens = shop.Tokens;
        foreach (var card in shop.Cards)
        {
            var offered = card.WeaponData;
            if (!card.IsOnOffer || offered == null || card.Cost > tokens) continue;
            foreach (var picker in _pickers)
            {
                var carried = picker.Controller?.WeaponData;
                if (carried == null || picker.WeaponType != offered.Type) continue;
                float gain = BuyCard.Price(offered) - BuyCard.Price(carried);
                if (gain <= bestGain) continue;
                bestGain = gain;
                best = (card, picker);
            }
        }
        return best;
    }

    private float SquadHealthShare(Scene scene)
    {
        _defenders.Clear();
        scene.FindAll(_defenders);
        float hp = 0, max = 0;
        foreach (var d in _defenders)
        {
            hp += d.HP;
            max += d.HealthMax;
        }
        return max > 0 ? hp / max : 1;
    }

    private void Press(UiButton button, InputState input)
    {
        input.PointerPosition = Centre(button, input);
        input.PointerHeld = true;
        input.PointerPressed = true;
        _releaseOn = button;
    }

    /// <summary>The button's centre in screen pixels.</summary>
    private static Vector2 Centre(UiButton button, InputState input)
    {
        var rect = button.Owner.GetComponent<UiRect>();
        if (rect == null) return input.PointerPosition;
        var (min, max) = rect.ScreenRect();
        return button.Owner.Scene.UiScaling.ToPixel((min + max) / 2);
    }
}
