using System.Numerics;
using Squadline.Platform;

namespace Squadline.Defenders;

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
        _transform.Scene.Physics.OverlapSphere(origin, _searchRadius, _mask, _found);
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
        _found.Clear();
    }
}
