using System.Runtime;
using Squadline.Menus;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// Holds the garbage collector off while the main menu's preload fills the enemy pools. Everything
/// the preload makes survives, so a collection in the middle of it only copies the new pools and
/// stops one frame for tens of milliseconds; once the bar is full, collection goes on as usual (the
/// steady frame of play allocates nothing). If the preload outgrows the allowance, the runtime
/// collects as it would have anyway.
/// </summary>
public sealed class LoadingCollections
{
    /// <summary>Room for the twenty pools and the menu around them, with headroom.</summary>
    public const long ALLOWANCE_BYTES = 160L * 1024 * 1024;

    private bool _held;

    /// <summary>Call before each step: starts the hold while the menu is loading and ends it after.</summary>
    public void BeforeFrame(Scene scene)
    {
        bool loading = scene.FindFirst<MainMenu>() is { IsLoading: true };
        if (loading && !_held) Start();
        else if (!loading && _held) End();
    }

    public void End()
    {
        if (!_held) return;
        _held = false;
        // an allowance the preload outgrew has already ended by itself
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }

    private void Start()
    {
        try
        {
            // Without a full collection first: the room is found as it stands, which costs far
            // less than collecting the whole heap (the scene just built) at the start.
            _held = GC.TryStartNoGCRegion(ALLOWANCE_BYTES, disallowFullBlockingGC: true);
        }
        catch (ArgumentOutOfRangeException)
        {
            _held = false; // more than this runtime allows at once: load as before
        }
        catch (InvalidOperationException)
        {
            _held = false; // a hold is already on
        }
    }
}
