using System.Globalization;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>
/// The match's token balance, rounded down. Kills change the balance almost every frame; the label
/// is only told to rebuild its text when the whole number shown changes, and builds it when drawn.
/// </summary>
public sealed class TokenCounter : Component, ITextSource
{
    internal UiText? _text;
    private string _key = "";
    private long _shown = long.MinValue;

    /// <summary>The whole number the counter shows.</summary>
    public long Shown => _shown;

    protected internal override void OnCreate() => _key = SettingsKeys.Resource(ResourceType.Token);

    protected internal override void OnFrame() => Refresh();

    /// <summary>Reads the balance; rebuilds the text lazily when the shown number changes.</summary>
    public void Refresh()
    {
        long whole = (long)Math.Floor((double)Scene.Settings.GetFloat(_key));
        if (whole == _shown) return;
        _shown = whole;
        _text?.Invalidate(this);
    }

    string ITextSource.BuildText() => "Tokens " + _shown.ToString(CultureInfo.InvariantCulture);
}
