using System.Numerics;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// A slot's preview stage, far off the field: the five unit bodies (one shown), a light backdrop and
/// a camera that draws them into the slot's named texture. While shown the body sways gently on
/// real time, so the picture stays alive in the paused shop.
/// </summary>
public sealed class UnitPreview : Component
{
    /// <summary>Turn of the sway either side of facing the camera, in radians.</summary>
    public const float SWAY = 0.45f;
    public const float SWAY_SPEED = 0.8f;

    /// <summary>Holds the five bodies; it sways.</summary>
    internal SceneObject? _bodies;
    /// <summary>The bodies under <see cref="_bodies"/>, one per unit kind in value order.</summary>
    internal SceneObject[] _bodyOfType = Array.Empty<SceneObject>();
    internal Camera? _camera;
    /// <summary>Its playback speed scales the sway; 0 freezes the picture.</summary>
    internal Animator? _animator;
    private float _phase;

    public string? TextureName => _camera?.TargetTexture;
    public UnitType? Shown { get; private set; }

    /// <summary>Shows the body of <paramref name="type"/>, hiding the others.</summary>
    public void Show(UnitType type)
    {
        Shown = type;
        for (int i = 0; i < _bodyOfType.Length; i++) _bodyOfType[i].SetActive(i == (int)type);
    }

    protected internal override void OnFrame()
    {
        if (_bodies == null) return;
        _phase += Time.UnscaledDeltaTime * SWAY_SPEED * (_animator?.Speed ?? 1f);
        // The bodies face -z, towards the camera and the sun.
        _bodies.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + SWAY * MathF.Sin(_phase));
    }
}
