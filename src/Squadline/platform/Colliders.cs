using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// A shape on its object's layer that physics queries can find. Moving the object moves it.
/// Disabled colliders and colliders of inactive objects are never found.
/// </summary>
public abstract class Collider : Component
{
    internal bool Moved = true;
    internal bool InDirtyList;
    internal int MinX, MaxX, MinZ, MaxZ;
    internal bool Binned;
    /// <summary>The layer whose grid holds the collider while <see cref="Binned"/>.</summary>
    internal int BinLayer;
    internal bool InLargeList;
    /// <summary>Its place in its layer grid's list of members while <see cref="Binned"/>.</summary>
    internal int MemberIndex;
    // Where the grid filed it: world centre and bounding radius at its last move.
    internal Vector3 BinCentre;
    internal float BinRadius;
    private Vector3 _center;
    // Whether the owner takes damage, as a weapon last found it among the owner's components, and the
    // owner's ComponentsVersion then: while that stands the answer holds, and a hit need not look again.
    internal bool TakesDamage;
    internal bool TakesDamageKnown;
    internal long TakesDamageVersion;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A size or offset changed: the grid files the shape again before the next query.</summary>
    protected void ShapeChanged()
    {
        if (HasOwner) MarkMoved();
    }

    /// <summary>The order of queries' results: colliders in the order they were added to the scene.</summary>
    internal int SortKey => Order;

    internal void MarkMoved()
    {
        Moved = true;
        if (!InDirtyList && !IsDestroyed && HasOwner)
        {
            InDirtyList = true;
            Scene.Physics.MarkDirty(this);
        }
    }

    public bool IsQueryable => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    // Only colliders in play stand in the grid: pooled, hidden or switched-off ones cost queries nothing.
    protected internal override void OnEnable() => MarkMoved();

    protected internal override void OnDisable()
    {
        if (!IsDestroyed) Scene.Physics.Unbin(this);
    }

    public Vector3 WorldCenter => Vector3.Transform(Center, Owner.WorldMatrix);

    /// <summary>Radius of a sphere around <see cref="WorldCenter"/> that holds the whole shape.</summary>
    public abstract float BoundingRadius { get; }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    public bool OverlapsSphere(Vector3 centre, float radius)
    {
        var p = ClosestPoint(centre);
        return Vector3.DistanceSquared(p, centre) <= radius * radius;
    }

    // The shape as the grid filed it. Every change that may move or reshape a collider marks it, and
    // the grid files each marked one anew before any query, so while a query runs these are the very
    // numbers the getters would work out: the query's exact test then reads the collider alone, not
    // its object and the objects above it (a shot into the crowd tests many).

    /// <summary>Keeps the shape's world values beside <paramref name="worldCenter"/> (its <see cref="WorldCenter"/>); returns its <see cref="BoundingRadius"/>.</summary>
    internal abstract float FileShape(Vector3 worldCenter);

    /// <summary><see cref="ClosestPoint"/> from the filed values: the same while a query runs.</summary>
    internal abstract Vector3 FiledClosestPoint(Vector3 point);

    /// <summary><see cref="OverlapsSphere"/> from the filed values: the same while a query runs.</summary>
    internal bool FiledOverlapsSphere(Vector3 centre, float radius)
    {
        var p = FiledClosestPoint(centre);
        return Vector3.DistanceSquared(p, centre) <= radius * radius;
    }

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float WorldRadius => Radius * MaxAbs(Owner.LossyScale);
    public override float BoundingRadius => WorldRadius;

    public override Vector3 ClosestPoint(Vector3 point) => ClosestPoint(point, WorldCenter, WorldRadius);

    private static Vector3 ClosestPoint(Vector3 point, Vector3 c, float r)
    {
        var d = point - c;
        float len2 = d.LengthSquared();
        if (len2 <= r * r) return point;
        return c + d / MathF.Sqrt(len2) * r;
    }

    private float _filedRadius;

    internal override float FileShape(Vector3 worldCenter) => _filedRadius = WorldRadius;

    internal override Vector3 FiledClosestPoint(Vector3 point) => ClosestPoint(point, BinCentre, _filedRadius);
}

/// <summary>A box turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public Vector3 WorldHalfExtents => Size * 0.5f * Vector3.Abs(Owner.LossyScale);
    public override float BoundingRadius => WorldHalfExtents.Length();

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var rot = Owner.Rotation;
        return ClosestPoint(point, WorldCenter, rot, Quaternion.Inverse(rot), WorldHalfExtents);
    }

    private static Vector3 ClosestPoint(Vector3 point, Vector3 c, Quaternion rot, Quaternion inverse, Vector3 h)
    {
        var local = Vector3.Transform(point - c, inverse);
        local = Vector3.Clamp(local, -h, h);
        return c + Vector3.Transform(local, rot);
    }

    private Quaternion _filedRotation, _filedInverse;
    private Vector3 _filedHalfExtents;

    internal override float FileShape(Vector3 worldCenter)
    {
        _filedRotation = Owner.Rotation;
        _filedInverse = Quaternion.Inverse(_filedRotation);
        _filedHalfExtents = WorldHalfExtents;
        return _filedHalfExtents.Length();
    }

    internal override Vector3 FiledClosestPoint(Vector3 point) =>
        ClosestPoint(point, BinCentre, _filedRotation, _filedInverse, _filedHalfExtents);
}

/// <summary>An upright capsule (along the object's up axis): a character's body.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.4f;
    private float _height = 1.8f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public float WorldRadius
    {
        get
        {
            var s = Owner.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    public float WorldHeight => Height * MathF.Abs(Owner.LossyScale.Y);
    public override float BoundingRadius => MathF.Max(WorldRadius, WorldHeight * 0.5f);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        float half = MathF.Max(0f, WorldHeight * 0.5f - r);
        return ClosestPoint(point, c, r, half, Owner.Up);
    }

    private static Vector3 ClosestPoint(Vector3 point, Vector3 c, float r, float half, Vector3 up)
    {
        var a = c - up * half;
        var b = c + up * half;
        var seg = MathUtil.ClosestPointOnSegment(a, b, point);
        var d = point - seg;
        float len2 = d.LengthSquared();
        if (len2 <= r * r) return point;
        return seg + d / MathF.Sqrt(len2) * r;
    }

    private float _filedRadius, _filedHalf;
    private Vector3 _filedUp;

    internal override float FileShape(Vector3 worldCenter)
    {
        float r = WorldRadius, height = WorldHeight;
        _filedRadius = r;
        _filedHalf = MathF.Max(0f, height * 0.5f - r);
        _filedUp = Owner.Up;
        return MathF.Max(r, height * 0.5f);
    }

    internal override Vector3 FiledClosestPoint(Vector3 point) => ClosestPoint(point, BinCentre, _filedRadius, _filedHalf, _filedUp);
}
