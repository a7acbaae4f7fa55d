using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Puffs where shots strike the sandbags. A shot that hits cover simply goes (it deals nothing),
/// so the field watches the shots about to enter a sandbag's bounds and, when one of them is gone
/// the next frame, throws dust and sparks where it was. Only the drawing side keeps this record.
/// </summary>
public sealed class CoverImpacts
{
    public const int MAX_COVER = 64;
    public const int MAX_WATCHED = 96;
    public const int MAX_PUFFS = 16;
    /// <summary>Smaller cover shapes (seams, trim) lie within a bag's bounds and are not tested.</summary>
    public const float MIN_BAG_RADIUS = 0.5f;
    public const float PUFF_SECONDS = 0.3f;
    /// <summary>How far ahead of a shot its next steps may reach (world units).</summary>
    public const float LOOKAHEAD = 1.4f;
    private static readonly Rgba DUST = new(0.95f, 0.85f, 0.6f, 0.8f);

    private readonly Vector4[] _cover = new Vector4[MAX_COVER]; // centre and radius of each bag's bounding sphere
    private int _coverCount, _coverNext;
    private readonly SceneObject?[] _watched = new SceneObject?[MAX_WATCHED];
    private readonly Vector3[] _watchedAt = new Vector3[MAX_WATCHED];
    private int _watchedCount;
    private readonly Vector3[] _puffAt = new Vector3[MAX_PUFFS];
    private readonly double[] _puffStart = new double[MAX_PUFFS];
    private int _puffNext;
    private double _now;

    public int PuffCount { get; private set; }

    /// <summary>
    /// Starts a frame: the shots watched last frame that have gone struck the cover they were about
    /// to enter. The cover seen last frame is what this frame's shots are tested against.
    /// </summary>
    public void Begin(double now)
    {
        _now = now;
        for (int i = 0; i < _watchedCount; i++)
        {
            var o = _watched[i]!;
            if (o.ActiveInHierarchy && Vector3.DistanceSquared(o.Position, _watchedAt[i]) < LOOKAHEAD * LOOKAHEAD) continue;
            _puffAt[_puffNext] = _watchedAt[i];
            _puffStart[_puffNext] = now;
            _puffNext = (_puffNext + 1) % MAX_PUFFS;
            _watched[i] = null;
        }
        _watchedCount = 0;
        _coverCount = _coverNext;
        _coverNext = 0;
    }

    public void AddCover(Vector3 centre, float radius)
    {
        if (_coverNext == MAX_COVER) return;
        _cover[_coverNext++] = new Vector4(centre, radius);
    }

    /// <summary>Watches a shot whose next steps reach into cover.</summary>
    public void Watch(SceneObject shot)
    {
        if (_watchedCount == MAX_WATCHED || _coverCount == 0) return;
        // Only the enemies' shots (flying towards the squad, down the field) are stopped by the bags.
        var forward = shot.ReadOnly.Forward;
        if (forward.Z >= 0f) return;
        var at = shot.ReadOnly.Position;
        var ahead = at + forward * LOOKAHEAD;
        for (int i = 0; i < _coverCount; i++)
        {
            var c = _cover[i];
            var centre = new Vector3(c.X, c.Y, c.Z);
            if (DistanceToSegment(centre, at, ahead) > c.W) continue;
            _watched[_watchedCount] = shot;
            _watchedAt[_watchedCount] = at;
            _watchedCount++;
            return;
        }
    }

    public void Draw(WorldBatcher into, in CameraView view)
    {
        PuffCount = 0;
        for (int i = 0; i < MAX_PUFFS; i++)
        {
            float t = (float)((_now - _puffStart[i]) / PUFF_SECONDS);
            if (_puffStart[i] == 0 || t < 0f || t > 1f) continue;
            PuffCount++;
            float fade = 1f - t;
            var at = _puffAt[i];
            into.AddGlow(at, 0.25f + 0.35f * t, DUST.WithAlpha(0.5f * fade), view);
            for (int k = 0; k < 4; k++)
            {
                float a = FieldEffects.Hash((float)_puffStart[i] + at.X, k) * MathF.Tau;
                var spark = at + new Vector3(MathF.Cos(a) * 0.6f * t, 0.5f * t - 0.8f * t * t, -MathF.Abs(MathF.Sin(a)) * 0.5f * t);
                into.AddGlow(spark, 0.06f, DUST.WithAlpha(fade), view);
            }
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
