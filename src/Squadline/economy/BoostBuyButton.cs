using System.Globalization;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>
/// One permanent boost on the boost panel: its level and price, selection, and one purchase.
/// </summary>
/// <remarks>
/// The panel lays the button's selection frame out as its last child and the buy price label as the
/// fifth child of the second child of the description label's parent; its builder hands the button
/// both, and the panel they select on, by name.
/// </remarks>
public sealed class BoostBuyButton : Component
{
    internal UiText? _price;
    internal UiText? _value;
    internal UiText? _descriptionInfo;
    /// <summary>Shown while this button is selected.</summary>
    internal SceneObject? _selectionFrame;
    /// <summary>The panel's buy price label, which shows the selected boost's price.</summary>
    internal UiText? _buyPrice;
    /// <summary>The panel whose buy control buys the selected boost.</summary>
    internal BoostShop? _shop;
    internal string _boost = "health";
    internal string _description = "";
    internal float _step = BoostPrice.STEP;
    /// <summary>The base price until the button starts; from then on the current, whole, price.</summary>
    internal float _cost = BoostPrice.BASE_PRICE;
    internal float _costScalePercent = BoostPrice.GROWTH_PERCENT;
    internal bool _isPercentValue = true;

    private readonly List<BoostBuyButton> _others = new();
    private readonly List<ICoinDisplay> _displays = new();

    public string BoostName => _boost;
    public float Cost => _cost;
    public float Level => Scene.Settings.GetFloat(SettingsKeys.Boost(_boost));
    public SceneObject SelectionFrame => _selectionFrame!;

    protected internal override void OnStart()
    {
        _cost = BoostPrice.AtStart(Level, _cost, _step, _costScalePercent);
        ShowLevelAndPrice();
        if (Siblings.IndexOf(Owner) == 0) Select();
    }

    /// <summary>Makes this the panel's selection; the price stays as it is.</summary>
    public void Select()
    {
        Scene.FindAll(_others);
        foreach (var other in _others)
            if (other != this) other.Unselect();
        SelectionFrame.SetActive(true);
        if (_descriptionInfo != null) _descriptionInfo.Text = _description;
        ShowLevelAndPrice();
        CopyPriceToBuyLabel();
        _shop?.Select(this);
    }

    public void Unselect() => SelectionFrame.SetActive(false);

    /// <summary>Buys one step when the coins cover the price; otherwise nothing changes.</summary>
    public void Buy()
    {
        string coinKey = SettingsKeys.Resource(ResourceType.Coin);
        float coins = Scene.Settings.GetFloat(coinKey);
        if (coins < _cost) return;
        Scene.Settings.SetFloat(SettingsKeys.Boost(_boost), Level + _step);
        float paid = _cost;
        _cost = BoostPrice.AfterPurchase(paid, _costScalePercent);
        ShowLevelAndPrice();
        CopyPriceToBuyLabel();
        float left = coins - paid;
        Scene.Settings.SetFloat(coinKey, left);
        Scene.Services.Sound.PlayFlat(SoundNames.BUY);
        Scene.FindAll(_displays);
        foreach (var display in _displays) display.UpdateCoin(left);
    }

    /// <summary>The panel's buy price label, or null when the panel has no such label.</summary>
    public UiText? BuyPriceLabel() => _buyPrice;

    private void ShowLevelAndPrice()
    {
        if (_value != null)
            _value.Text = "+" + Level.ToString(CultureInfo.InvariantCulture) + (_isPercentValue ? "%" : "");
        if (_price != null) _price.Text = _cost.ToString("0", CultureInfo.InvariantCulture);
    }

    private void CopyPriceToBuyLabel()
    {
        var label = BuyPriceLabel();
        if (label != null && _price != null) label.Text = _price.Text;
    }
}
