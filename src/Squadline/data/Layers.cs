namespace Squadline.Data;

/// <summary>The physics layers of the field.</summary>
public static class Layers
{
    /// <summary>A character on layer 0 counts as dead and is dropped as a target.</summary>
    public const int DEAD = 0;
    /// <summary>The ground, for placing abilities under the pointer.</summary>
    public const int GROUND = 4;
    /// <summary>Cover in front of the squad; enemy shots also hit it.</summary>
    public const int COVER = 8;
    public const int ENEMY = 9;
    public const int DEFENDER = 10;
    /// <summary>
    /// Placed ability objects (the air strike's blast sphere, the mines): no character looks for or
    /// shoots this layer, so their colliders only measure radii and are never taken for targets.
    /// </summary>
    public const int PLACED = 11;

    public static int Mask(int layer) => 1 << layer;
}
