using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>The shop's medkit: heals every unit by 30 for 30 tokens, once per opening.</summary>
public sealed class BuyMedKit : Component
{
    public const float PRICE = 30f;
    public const float HEAL = 30f;

    public const string WASTED_NOTE = "Squad at full health";

    internal UiText? _price;
    /// <summary>Shown while every unit is at full health: the medkit would heal nothing.</summary>
    internal SceneObject? _wasted;
    internal ShopInGame? _shop;
    private readonly List<DefenderController> _defenders = new(4);
    private readonly List<CardFeedback> _flashes = new(4);

    /// <summary>Every unit is at full health, so buying it now heals nothing (it is still sold).</summary>
    public bool IsWasted
    {
        get
        {
            Scene.FindAll(_defenders);
            if (_defenders.Count == 0) return false;
            foreach (var d in _defenders)
                if (d.HP < d.HealthMax) return false;
            return true;
        }
    }

    public float Cost => PRICE;
    public bool IsOnOffer => Owner.ActiveInHierarchy;

    /// <summary>
    /// Searched on first use and then kept; a failed search is repeated at the next use.
    /// </summary>
    private ShopInGame? Shop => _shop ??= Owner.GetComponentInParent<ShopInGame>() ?? Scene.FindFirst<ShopInGame>(includeInactive: true);

    protected internal override void OnCreate()
    {
        var button = Owner.GetComponent<UiButton>();
        if (button != null) button.Clicked += Buy;
        if (_price != null) _price.Text = MathUtil.WholeText(PRICE);
    }

    /// <summary>The card's press: heals the squad and leaves the card hidden until the shop next opens.</summary>
    public void Buy()
    {
        if (!IsOnOffer) return;
        if (Scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Token)) < PRICE)
        {
            Owner.GetComponent<CardFeedback>()?.NotEnough();
            return;
        }
        Scene.FindAll(_defenders);
        foreach (var d in _defenders) d.Healing(HEAL);
        Shop?.UseToken(PRICE);
        Shop?.NotePurchase(weapon: false);
        Scene.Services.Sound.PlayFlat(SoundNames.BUY);
        // every unit was healed: each one's picker flashes
        _flashes.Clear();
        Shop?.Slots?.GetComponentsInChildren(_flashes);
        foreach (var f in _flashes) f.Bought();
        Owner.SetActive(false);
    }

    internal void ShowAffordable(float tokens)
    {
        if (_price != null) _price.Color = tokens >= PRICE ? RarityColors.PRICE : RarityColors.TOO_DEAR;
        _wasted?.SetActive(IsWasted);
    }
}
