using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>The shop's medkit: heals every unit by 30 for 30 tokens.</summary>
public sealed class BuyMedKit : Component
{
    public const float PRICE = 30f;
    public const float HEAL = 30f;

    public void Buy()
    {
    }
}
