using System.Numerics;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>
/// What a shop card says back when pressed: "Not enough tokens" with a shake and a low sound when the
/// balance does not cover it, a bright flash when something was bought. It runs on real time, since
/// the shop holds the game paused, and changes nothing but the card's look.
/// </summary>
public sealed class CardFeedback : Component
{
    public const string NOT_ENOUGH = "Not enough tokens";
    public const float NOTE_SECONDS = 1.4f;
    public const float SHAKE_SECONDS = 0.35f;
    public const float SHAKE_PIXELS = 9f;
    public const float FLASH_SECONDS = 0.45f;
    public const float FLASH_ALPHA = 0.7f;

    // Scene references, set by the scene builder
    /// <summary>The "Not enough tokens" strip and its label.</summary>
    internal SceneObject? _notePanel;
    internal UiText? _note;
    internal UiImage? _flash;

    private UiRect? _rect;
    private Vector2 _restingAt;
    private float _noteLeft, _shakeLeft, _flashLeft;

    public bool IsSayingNotEnough => _notePanel != null && _notePanel.ActiveSelf;
    public bool IsShaking => _shakeLeft > 0;
    public bool IsFlashing => _flashLeft > 0;

    protected internal override void OnCreate()
    {
        _rect = Owner.GetComponent<UiRect>();
        _notePanel?.SetActive(false);
        _flash?.Owner.SetActive(false);
    }

    /// <summary>The press the balance does not cover.</summary>
    public void NotEnough()
    {
        if (_rect != null && _shakeLeft <= 0) _restingAt = _rect.AnchoredPosition;
        _noteLeft = NOTE_SECONDS;
        _shakeLeft = SHAKE_SECONDS;
        if (_note != null) _note.Text = NOT_ENOUGH;
        _notePanel?.SetActive(true);
        Scene.Services.Sound.PlayFlat(SoundNames.REFUSE);
    }

    /// <summary>Something was bought here.</summary>
    public void Bought()
    {
        _flashLeft = FLASH_SECONDS;
        _flash?.Owner.SetActive(true);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_noteLeft > 0 && (_noteLeft -= dt) <= 0) _notePanel?.SetActive(false);
        if (_shakeLeft > 0 && _rect != null)
        {
            _shakeLeft -= dt;
            // a quick side-to-side that dies away
            float k = MathF.Max(_shakeLeft, 0) / SHAKE_SECONDS;
            _rect.AnchoredPosition = _restingAt + new Vector2(MathF.Sin(_shakeLeft * 70f) * SHAKE_PIXELS * k, 0);
        }
        if (_flashLeft > 0 && _flash != null)
        {
            _flashLeft -= dt;
            _flash.Color = _flash.Color.WithAlpha(FLASH_ALPHA * MathF.Max(_flashLeft, 0) / FLASH_SECONDS);
            if (_flashLeft <= 0) _flash.Owner.SetActive(false);
        }
    }

    /// <summary>A card hidden in the middle of a shake is put back where it rests.</summary>
    protected internal override void OnDisable()
    {
        if (_shakeLeft > 0 && _rect != null) _rect.AnchoredPosition = _restingAt;
        _shakeLeft = _noteLeft = 0;
        _notePanel?.SetActive(false);
        if (_flashLeft <= 0) _flash?.Owner.SetActive(false);
    }
}
