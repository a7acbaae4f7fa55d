using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Squadline.Platform;

namespace Squadline.Enemies;

public sealed partial class EnemiesController
{
    public const int INFO_TEXT_POOL_SIZE = 100;

    public static readonly Rgba HIT_TEXT_COLOR = new(1f, 1f, 1f, 1f);
    public const float HIT_TEXT_SPEED = 200f;
    public const float HIT_TEXT_DURATION = 1f;
    public const float HIT_TEXT_SCALE = 2f;
    public static readonly Rgba CRIT_TEXT_COLOR = new(1f, 0.92156863f, 0.015686275f, 1f);
    public const float CRIT_TEXT_SPEED = 100f;
    public const float CRIT_TEXT_DURATION = 2f;
    public const float CRIT_TEXT_SCALE = 2.5f;

    /// <summary>Idle floating texts; they leave from the front and come back at the back.</summary>
    private readonly List<FloatingText> _infoTextPool = new(INFO_TEXT_POOL_SIZE);
    private Camera? _camera;

    /// <summary>Floating texts ready to show.</summary>
    public int IdleInfoTexts => _infoTextPool.Count;

    /// <summary>
    /// Makes the hundred floating texts up front, copies of the template on the canvas, each put
    /// first among the canvas's children so the numbers stay behind the rest of the screen.
    /// </summary>
    private void PrepareInfoTextPool()
    {
        _camera = Camera.Main(Scene);
        if (_canvas == null || _infoText == null || _infoTextPool.Count > 0) return;
        ReserveRoutines(INFO_TEXT_POOL_SIZE + 8);
        for (int i = 0; i < INFO_TEXT_POOL_SIZE; i++)
        {
            var copy = CopyInfoText(_infoText, _canvas);
            copy.Owner.SetActive(false);
            copy.Owner.SetAsFirstSibling();
            _infoTextPool.Add(new FloatingText(this, copy));
        }
    }

    private UiText CopyInfoText(UiText template, SceneObject canvas)
    {
        var o = Scene.CreateObject(template.Owner.Name, canvas);
        o.LocalScale = template.Owner.LocalScale;
        var rect = o.AddComponent<UiRect>();
        var from = template.Owner.GetComponent<UiRect>();
        if (from != null)
        {
            rect.Pivot = from.Pivot;
            rect.Size = from.Size;
        }
        // placed by screen point: measured from the canvas's bottom-left corner
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var text = o.AddComponent<UiText>();
        text.FontSize = template.FontSize;
        text.Color = template.Color;
        text.Align = template.Align;
        return text;
    }

    /// <summary>
    /// Shows a hit's damage as a number that pops up above <paramref name="target"/>, drifts off and
    /// fades out over <paramref name="duration"/> s of game time. The number becomes text only if it is drawn.
    /// Dropped when all the texts are in flight.
    /// </summary>
    public void ShowDamageText(SceneObject target, float damage, Rgba color, float speed, float duration, float scaleModifer) =>
        InfoText(target, damage, color, speed, duration, scaleModifer);

    private void InfoText(SceneObject target, float damage, Rgba color, float speed, float duration, float scaleModifer)
    {
        if (_infoTextPool.Count == 0) return;
        var text = _infoTextPool[0];
        _infoTextPool.RemoveAt(0);
        StartRoutine(text.Begin(target, damage, color, speed, duration, scaleModifer));
    }

    /// <summary>The screen point above a target, in the canvas's reference coordinates (y up from the bottom).</summary>
    private Vector2 ScreenPointAbove(SceneObject target)
    {
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main(Scene);
        if (_camera == null) return Vector2.Zero;
        var world = target.Position + Vector3.UnitY * (target.LossyScale.Y * 2f);
        var scaling = Scene.UiScaling;
        var p = _camera.WorldToScreen(world, Scene.Input.ScreenSize);
        var at = scaling.ToCanvas(new Vector2(p.X, p.Y));
        return new Vector2(at.X, scaling.Size.Y - at.Y);
    }

    /// <summary>
    /// One pooled floating text and its routine, reused for every number it shows, so a hit allocates
    /// nothing. Its label is built from the number only when it is drawn.
    /// </summary>
    private sealed class FloatingText : IEnumerator, ITextSource
    {
        private readonly EnemiesController _controller;
        private readonly UiText _text;
        private readonly UiRect _rect;
        private readonly SceneObject _object;
        private readonly GameTime _time;
        // The text's colour and place as last written here (nothing else writes them): a frame in
        // flight works them out from these and only writes the text and its rectangle.
        private Rgba _shownColor;
        private Vector2 _position;
        private float _damage;
        private Rgba _color;
        private float _speed;
        private float _duration;
        private float _scaleModifer;
        private SceneObject? _target;
        private float _t;
        private Rgba _fadeTarget;
        private Vector3 _scale;
        private Vector2 _direction;
        private bool _started;

        public FloatingText(EnemiesController controller, UiText text)
        {
            _controller = controller;
            _text = text;
            _object = text.Owner;
            _rect = _object.GetComponent<UiRect>()!;
            _time = controller.Time;
        }

        public object? Current => Wait.Frame;

        public FloatingText Begin(SceneObject target, float damage, Rgba color, float speed, float duration, float scaleModifer)
        {
            _target = target;
            _damage = damage;
            _color = color;
            _speed = speed;
            _duration = duration;
            _scaleModifer = scaleModifer;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            var o = _object;
            // The scene is gone (the text goes with its object, and is never removed alone).
            if (_text.IsDestroyed) return false;
            if (!_started)
            {
                _started = true;
                Show(o);
                return true;
            }
            if (_t < _duration)
            {
                float dt = _time.DeltaTime;
                _t += dt;
                _position += _direction * (_speed * dt);
                _rect.AnchoredPosition = _position;
                _shownColor = Lerp(_shownColor, _fadeTarget, Math.Clamp(_t / _duration, 0f, 1f));
                _text.Color = _shownColor;
                return true;
            }
            o.SetActive(false);
            o.LocalScale = _scale;
            _controller._infoTextPool.Add(this);
            return false;
        }

        private void Show(SceneObject o)
        {
            _t = 0f;
            _text.Invalidate(this);
            _shownColor = _color;
            _text.Color = _color;
            o.SetActive(true);
            _fadeTarget = _color.WithAlpha(0f);
            _scale = o.LocalScale;
            o.LocalScale = _scale * _scaleModifer;
            var random = _controller.Scene.CosmeticRandom; // only seen: it must not shift the game's own draws
            float x = random.Range(-1f, 1f);
            float y = random.Range(0.2f, 1f);
            _direction = Vector2.Normalize(new Vector2(x, y));
            _position = _target != null ? _controller.ScreenPointAbove(_target) : Vector2.Zero;
            _rect.AnchoredPosition = _position;
            _target = null; // placed once; it does not follow
        }

        // Inlined into the frame of each number in flight: a call a number a frame is most of its cost.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Rgba Lerp(Rgba a, Rgba b, float k) =>
            new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);

        public string BuildText() => MathUtil.FloatText(_damage);

        public void Reset() => _started = false;
    }
}
