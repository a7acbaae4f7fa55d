using Squadline.Platform;

namespace Squadline.Match;

/// <summary>The end-of-run panel: shows "Win" or "Lose" as its animation trigger says.</summary>
public sealed class EndPanel : Component
{
    internal UiText? _title;
    internal UiImage? _backdrop;
    private Animator? _anim;

    protected internal override void OnCreate() => _anim = Owner.GetComponent<Animator>();

    protected internal override void OnFrame()
    {
        if (_anim == null || _title == null) return;
        bool win = _anim.SinceTrigger("Win") <= _anim.SinceTrigger("Lose");
        _title.Text = win ? "Win" : "Lose";
        _title.Color = win ? new Rgba(1f, 0.85f, 0.25f) : new Rgba(1f, 0.35f, 0.3f);
        if (_backdrop != null)
        {
            float shown = (float)Math.Min(_anim.SinceTrigger(win ? "Win" : "Lose"), 0.5) / 0.5f;
            _backdrop.Color = _backdrop.Color.WithAlpha(0.6f * shown);
        }
    }
}
