using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// Marks a pooled projectile. Each time the ring hands it out for a new shot its generation grows,
/// so an earlier flight that still holds it lets go instead of steering the new shot's projectile.
/// </summary>
public sealed class ProjectileMarker : Component
{
    public int Generation { get; internal set; }
}
