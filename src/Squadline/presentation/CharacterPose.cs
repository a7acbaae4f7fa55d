using System.Numerics;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// Poses a character's visible body from its animation parameters: a bob while walking, a kick
/// on every shot, and a fall when it dies. Only the body's shapes move; nothing of the fight does.
/// </summary>
public sealed class CharacterPose : Component
{
    public const float FALL_SECONDS = 0.55f;

    /// <summary>The objects that carry the bodies (the skins container, or each body of an enemy).</summary>
    internal readonly List<SceneObject> _bodies = new();
    private Animator? _anim;
    private float _walkPhase;
    private double _diedAt = -1;

    protected internal override void OnCreate() => _anim = Owner.GetComponent<Animator>();

    protected internal override void OnLateFrame()
    {
        if (_anim == null) return;
        float moveZ = _anim.GetFloat(CharacterView.MOVE_Z);
        _walkPhase += Time.DeltaTime * (6f + 6f * moveZ) * (moveZ > 0 ? 1 : 0);
        float bob = moveZ > 0 ? MathF.Abs(MathF.Sin(_walkPhase)) * 0.06f : 0f;
        float kick = (float)Math.Max(0, 1 - _anim.SinceTrigger(CharacterView.SHOT) / 0.08) * 0.06f;

        float fall = 0;
        if (_anim.GetInteger(CharacterView.DYING) > 0)
        {
            if (_diedAt < 0) _diedAt = Time.TotalTime;
            float t = (float)((Time.TotalTime - _diedAt) / FALL_SECONDS);
            fall = MathF.Min(1, t * t) * MathF.PI / 2;
        }
        // Variants fall backwards or to a side.
        int variant = _anim.GetInteger(CharacterView.DYING);
        var axis = variant % 3 == 0 ? Vector3.UnitZ : variant % 3 == 1 ? Vector3.UnitX : -Vector3.UnitZ;
        var turn = fall > 0 ? Quaternion.CreateFromAxisAngle(axis, fall) : Quaternion.Identity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.ActiveSelf) continue;
            b.LocalPosition = new Vector3(0, bob, -kick);
            if (fall > 0) b.LocalRotation = turn;
        }
    }
}
