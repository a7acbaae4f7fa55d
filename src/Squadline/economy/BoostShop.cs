using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>The boost panel: which boost is selected, and the buy control that buys it.</summary>
public sealed class BoostShop : Component
{
    internal BoostBuyButton? _boost;

    public BoostBuyButton? Selected => _boost;

    public void Select(BoostBuyButton boost) => _boost = boost;

    /// <summary>Buys one step of the selected boost; without a selection nothing happens.</summary>
    public void TryBuy() => _boost?.Buy();
}
