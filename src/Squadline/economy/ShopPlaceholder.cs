using System.Globalization;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>
/// The between-wave shop's panel until the shop itself is built: opening it pauses the game,
/// closing it (the Continue button, or by itself after a few seconds) lets time run again.
/// </summary>
public sealed class ShopPlaceholder : Component
{
    public const float AUTO_CONTINUE_SECONDS = 3f;

    internal UiButton? _closeButton;
    internal UiText? _countdown;
    /// <summary>Close on the next frame (autoplay).</summary>
    internal bool _closeAtOnce;
    private float _openFor;
    private int _shown = -1;

    public bool IsOpen => Owner.ActiveInHierarchy;
    public int TimesOpened { get; private set; }

    protected internal override void OnCreate()
    {
        if (_closeButton != null) _closeButton.Clicked += Close;
    }

    protected internal override void OnEnable()
    {
        TimesOpened++;
        _openFor = 0;
        _shown = -1;
        Time.TimeScale = 0f;
    }

    protected internal override void OnFrame()
    {
        _openFor += Time.UnscaledDeltaTime;
        if (_closeAtOnce || _openFor >= AUTO_CONTINUE_SECONDS)
        {
            Close();
            return;
        }
        int left = (int)MathF.Ceiling(AUTO_CONTINUE_SECONDS - _openFor);
        if (left != _shown && _countdown != null)
        {
            _shown = left;
            _countdown.Text = "next wave in " + left.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Close()
    {
        if (!Owner.ActiveSelf) return;
        Owner.SetActive(false);
        Time.TimeScale = 1f;
    }
}
