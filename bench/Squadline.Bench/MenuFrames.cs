using System.Diagnostics;
using Squadline.Content;
using Squadline.Menus;
using Squadline.Platform;

namespace Squadline.Bench;

/// <summary>
/// The main menu's frames as a player meets them: the preload behind its bar, then the idle menu.
/// The slowest of them is set beside the stress field's median, which no menu frame should exceed.
/// </summary>
public static class MenuFrames
{
    private const float FRAME = 1f / 60f;
    private const int FRAMES = 120;

    public static (double MedianMs, double MaxMs) Measure(TemplateLibrary templates, Squadline.Data.GameContent content)
    {
        Play(templates, content, null); // the first build pays for the JIT; a player's second menu does not
        var times = new double[FRAMES];
        Play(templates, content, times);
        Array.Sort(times);
        return (times[FRAMES / 2], times[^1]);
    }

    private static void Play(TemplateLibrary templates, Squadline.Data.GameContent content, double[]? times)
    {
        var services = new SceneServices(templates, seed: 1);
        var scene = GameBootstrap.CreateScene(services, content, new MatchSetup { QuickStart = false });
        if (scene.FindFirst<MainMenu>() == null) throw new InvalidOperationException("the scene did not open in its menu");
        var sw = new Stopwatch();
        var loading = new Squadline.Desktop.Host.LoadingCollections(); // as the game's window does
        for (int i = 0; i < FRAMES; i++)
        {
            sw.Restart();
            loading.BeforeFrame(scene); // its start is part of the frame in the game too
            scene.Step(FRAME);
            sw.Stop();
            if (times != null) times[i] = sw.Elapsed.TotalMilliseconds;
        }
        loading.End();
    }
}
