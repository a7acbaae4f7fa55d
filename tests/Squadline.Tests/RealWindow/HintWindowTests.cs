using System.Numerics;
using Squadline.Content;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Xunit.Abstractions;
using Squadline.Presentation;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// A new player's first look at the menu in the built game's window: the hint's box is drawn beside
/// the slots it points at and leaves them as they are drawn without it (the same start with
/// "Show hints" off). Where the box and the slots stand is read from the same scene run headless.
/// </summary>
public class HintWindowTests
{
    private const int FRAMES = 90;
    private readonly ITestOutputHelper _output;

    public HintWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_slots_hint_is_drawn_beside_the_slots_without_covering_them()
    {
        string xvfb = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();

        var services = new SceneServices(GameBootstrap.CreateTemplates(), new SettingsStore(), 1, new MemoryAnalytics(), new GameLog(null, false));
        var scene = GameBootstrap.CreateScene(services, AssetsFolder.LoadShipped(), new MatchSetup { QuickStart = false, Hints = true });
        for (int i = 0; i < FRAMES; i++) scene.Step(1f / 60f);
        var hints = scene.FindFirst<FirstRunHints>()!;
        Assert.Equal(HintKind.Slots, hints.Shown);
        var box = hints._box!.GetComponent<UiRect>()!.ScreenRect();
        var slots = scene.FindAll<UnitPick>().Select(p => p.Owner.GetComponent<UiRect>()!.ScreenRect()).ToList();

        var with = WindowRun.RunFromMenu(xvfb, dir, "hints", FRAMES, _output).Picture;
        Directory.CreateDirectory(WindowRun.DataDir(dir, "plain"));
        File.WriteAllText(Path.Combine(WindowRun.DataDir(dir, "plain"), Preferences.FILE_NAME), """{"version":1,"show_hints":false}""");
        var without = WindowRun.RunFromMenu(xvfb, dir, "plain", FRAMES, _output).Picture;

        // the box's accent edge is there with the hint, and not without
        var edge = (box.Min + new Vector2(1, 10), new Vector2(box.Min.X + 5, box.Max.Y - 10));
        Assert.True(with.Count(edge, c => Picture.Near(c, UiStyle.ACCENT, 40)) > 0, "no hint box drawn: " + with.Describe());
        Assert.Equal(0, without.Count(edge, c => Picture.Near(c, UiStyle.ACCENT, 40)));
        foreach (var slot in slots)
            Assert.Equal(without.MeanLuminance(slot), with.MeanLuminance(slot), 1);
    }
}
