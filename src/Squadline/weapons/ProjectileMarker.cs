using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// Marks a pooled projectile. Each time the ring hands it out for a new shot its generation grows,
/// so an earlier flight that still holds it lets go instead of steering the new shot's projectile.
/// </summary>
public sealed class ProjectileMarker : Component
{
    public int Generation { get; internal set; }

    // The flight that last took this projectile, and its place there: handing it out again tells
    // that flight at once, so the flight's steps need not read the marker to find out.
    internal FlightBatch? Flight;
    internal int FlightIndex;

    /// <summary>The ring hands the projectile out for a new shot.</summary>
    internal void HandOut()
    {
        Generation++;
        Flight?.HandedOut(FlightIndex, this);
        Flight = null;
    }
}
