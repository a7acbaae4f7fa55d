using System.Numerics;
using Squadline.Platform;
using Squadline.Data;

namespace Squadline.Characters;

/// <summary>
/// The nearest-target search of one character. A target is kept while it exists and is not on
/// layer 0, however far it moves; otherwise the nearest collider of the mask within the radius
/// is taken (the first in the query's order among equals).
/// </summary>
public sealed class TargetSystem
{
    private readonly int _mask;
    private readonly SceneObject _transform;
    private float _searchRadius;
    private SceneObject? _target;
    private readonly List<Collider> _found = new();
    // The last search that found nothing, while it can answer for the searches after it.
    private PhysicsWorld? _emptyWorld;
    private long _emptyVersion;
    private Vector3 _emptyAt;
    private float _emptyRadius, _emptyClearance;

    public TargetSystem(SceneObject t, float radius, int mask)
    {
        _transform = t;
        _searchRadius = radius;
        _mask = mask;
    }

    public SceneObject? Target => _target != null && !_target.IsDestroyed ? _target : null;
    public float SearchRadius => _searchRadius;

    public void UpdateRadius(float radius) => _searchRadius = radius;

    public void SearchTarget()
    {
        if (_target != null && !_target.IsDestroyed && _target.Layer == Layers.DEAD) _target = null;
        if (_target != null && !_target.IsDestroyed) return;
        _target = null;
        var origin = _transform.Position;
        var physics = _transform.Scene.Physics;
        // Nothing was in reach last time, nothing the mask holds has stirred since, and this one has
        // moved by less than the nearest was short of being considered: nothing is in reach now.
        if (_emptyWorld == physics && physics.MaskVersion(_mask) == _emptyVersion &&
            BitConverter.SingleToInt32Bits(_searchRadius) == BitConverter.SingleToInt32Bits(_emptyRadius) &&
            Vector3.Distance(origin, _emptyAt) < _emptyClearance * 0.999f - 1e-3f)
            return;
        _emptyWorld = null;
        physics.OverlapSphere(origin, _searchRadius, _mask, _found);
        float best = float.PositiveInfinity;
        for (int i = 0; i < _found.Count; i++)
        {
            var obj = _found[i].Owner;
            float d = Vector3.DistanceSquared(obj.Position, origin);
            if (d < best)
            {
                best = d;
                _target = obj;
            }
        }
        if (_found.Count == 0 && physics.LastClearance > 0)
        {
            _emptyWorld = physics;
            _emptyVersion = physics.MaskVersion(_mask);
            _emptyAt = origin;
            _emptyRadius = _searchRadius;
            _emptyClearance = physics.LastClearance;
        }
        _found.Clear();
    }
}
