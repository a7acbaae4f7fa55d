using System.Globalization;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>The menu's coin counter: the balance rounded down, as a whole number.</summary>
public sealed class CoinCounter : Component, ICoinDisplay
{
    internal UiText? _text;

    /// <summary>The whole number shown.</summary>
    public long Shown { get; private set; }

    protected internal override void OnStart() =>
        UpdateCoin(Scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin)));

    public void UpdateCoin(float coin)
    {
        // Toward negative infinity, so a debt of half a coin shows as -1.
        Shown = (long)Math.Floor((double)coin);
        if (_text != null) _text.Text = Shown.ToString(CultureInfo.InvariantCulture);
    }
}
