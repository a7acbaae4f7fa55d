using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>Switches a glowing shape on and off in game time: a laid mine's arming light.</summary>
public sealed class BlinkingLight : Component
{
    internal Visual? _light;
    internal float _period = 0.6f;
    /// <summary>Share of each period the light is on.</summary>
    internal float _onShare = 0.4f;

    protected internal override void OnFrame()
    {
        if (_light == null || _period <= 0) return;
        double phase = Time.TotalTime % _period / _period;
        _light.Enabled = phase < _onShare;
    }
}
