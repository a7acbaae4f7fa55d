using System.Globalization;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>The line --summary prints at exit.</summary>
public static class RunSummary
{
    public static void Write(HostContext context, Scene scene, long frames)
    {
        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: seed {context.Seed}, frames {frames}, game time {scene.Time.TotalTime:0.0} s"));
    }
}
