using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// A unit that is hit flashes red for a moment: the shapes of its body take on the flash colour and
/// fade back to their own over <see cref="SECONDS"/> of game time. Only the look changes; the shapes
/// are found on the first hit (the unit's body is chosen by then) and kept.
/// </summary>
public sealed class HurtFlash : Component
{
    public const float SECONDS = 0.18f;
    /// <summary>How far towards the flash colour a shape goes at the hit.</summary>
    public const float STRENGTH = 0.75f;
    public static readonly Rgba COLOR = new(1f, 0.25f, 0.2f, 1f);

    // Scene references, set by the scene builder
    internal SceneObject? _body;

    private readonly List<Visual> _shapes = new();
    private readonly List<Rgba> _own = new();
    private float _left;
    // The scene's clock, kept: reaching it through the owner would read the owner's object every flashing frame.
    private GameTime? _time;

    protected internal override void OnCreate() => _time = Time;

    public bool IsFlashing => _left > 0;

    public void Hit()
    {
        if (_body == null) return;
        if (_left <= 0)
        {
            // the body as it is now, its own colours kept to come back to
            _shapes.Clear();
            _body.GetComponentsInChildren(_shapes);
            _own.Clear();
            foreach (var v in _shapes) _own.Add(v.Color);
        }
        _left = SECONDS;
        Paint();
    }

    protected internal override void OnLateFrame()
    {
        if (_left <= 0) return;
        _left -= _time!.DeltaTime;
        Paint();
    }

    protected internal override void OnDisable()
    {
        if (_left <= 0) return;
        _left = 0;
        Paint();
    }

    private void Paint()
    {
        float k = _left <= 0 ? 0f : STRENGTH * _left / SECONDS;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var own = _own[i];
            _shapes[i].Color = new Rgba(own.R + (COLOR.R - own.R) * k, own.G + (COLOR.G - own.G) * k, own.B + (COLOR.B - own.B) * k, own.A);
        }
    }
}
