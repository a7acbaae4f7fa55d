using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>The real wall clock; only the desktop host reads it.</summary>
public sealed class SystemClock : IClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
}
