/*
 * Plays each screen twice, first on a headless scene and then in the real window. The headless
 * pass sets the pointer by hand while an InputRecorder writes the input to a script, and it
 * supplies the control rectangles and the colour to look for. The window pass replays that script
 * from its own data folder, and the picture it gives is searched at those rectangles. Both passes
 * need the same interface scale, or the recorded clicks would miss their controls.
 */
using System.Numerics;
using Squadline.Content;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Squadline.Tests.Fixtures;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The menu, the catalogue and the boost panel in the built game's 1280×720 window at interface
/// scales 100 % and 150 %: each screen is reached by a recorded click, its laid-out controls are
/// checked (none overlaps another, none leaves the window) on the same scene headless, and the window's
/// picture shows a telling control where the layout put it.
/// </summary>
public class MenuLayoutWindowTests
{
    private const float FRAME = 1f / 60f;
    private readonly ITestOutputHelper _output;

    public MenuLayoutWindowTests(ITestOutputHelper output) => _output = output;

    public enum Screen { Menu, Catalogue, Boosts }

    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_menu_screens_hold_in_a_real_window(float scale)
    {
        string xvfb = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        foreach (var screen in Enum.GetValues<Screen>())
        {
            // Script, scene and frame count start afresh for each screen, so no click or open
            // panel carries over from the one before.
            var script = new StringWriter();
            var services = new SceneServices(GameBootstrap.CreateTemplates(), new SettingsStore(), 1, new MemoryAnalytics(), new GameLog(null, false));
            services.Preferences.UiScale = scale;
            var scene = GameBootstrap.CreateScene(services, AssetsFolder.LoadShipped(), new MatchSetup { QuickStart = false });
            services.InputSources.Add(new InputRecorder(script));
            int frames = 0;
            // Counts each step in frames, since the length of the window run is worked out from
            // it.
            void Step(int n)
            {
                for (int i = 0; i < n; i++, frames++)
                {
                    scene.Step(FRAME);
                    scene.Input.EndFrame();
                }
            }
            // A click takes two frames, the press in one and the release in the next, at the same
            // point. The offset is measured from the control's Min corner in layout units, and
            // without one the centre is hit; ToPixel then turns the point into window pixels.
            void Click(SceneObject o, Vector2? offset = null)
            {
                var (min, max) = o.GetComponent<UiRect>()!.ScreenRect();
                var at = scene.UiScaling.ToPixel(offset is { } d ? min + d : (min + max) / 2);
                scene.Input.PointerPosition = at;
                scene.Input.PointerHeld = scene.Input.PointerPressed = true;
                Step(1);
                scene.Input.PointerPosition = at;
                scene.Input.PointerHeld = false;
                scene.Input.PointerReleased = true;
                Step(1);
            }

            Step(60); // the preload behind its bar
            var menu = scene.FindFirst<MainMenu>()!;
            SceneObject root, telling;
            switch (screen)
            {
                case Screen.Catalogue:
                    Click(scene.FindAll<UnitPick>().OrderBy(p => p.Position).First().Owner, UnitPick.PRESS_POINT);
                    Step(40); // the strip settles on its card
                    root = menu._catalogue!.Owner.Parent!;
                    telling = menu._catalogue._button!;
                    break;
                case Screen.Boosts:
                    Click(menu.Owner.FindChild("Boosts")!);
                    root = menu._boostPanel!;
                    telling = root.FindChild("Info")!.FindChild("BuyBar")!;
                    break;
                default:
                    root = menu.Owner;
                    telling = menu.Owner.FindChild("Quit")!;
                    break;
            }
            Step(10);
            string what = $"{screen} at {scale:P0}";
            // The menu's slots go in as a second root, so they are checked together with its other
            // controls.
            var roots = screen == Screen.Menu ? new[] { root, menu._slots! } : new[] { root };
            var controls = ScreenLayout.Controls(scene, roots);
            // With too few controls the layout check below would have next to nothing to compare
            // and could pass on an empty screen.
            Assert.True(controls.Count >= 3, $"{what}: only {controls.Count} controls found");
            ScreenLayout.AssertTidy(scene, controls, what);
            Assert.True(telling.ActiveInHierarchy, $"{what}: {telling.Name} is not shown");
            var (min, max) = telling.GetComponent<UiRect>()!.ScreenRect();
            var colour = telling.GetComponentInChildren<UiImage>()!.Color;
            // The picture is counted in window pixels, so the layout rectangle is converted by the
            // same scaling as the clicks.
            var area = (scene.UiScaling.ToPixel(min), scene.UiScaling.ToPixel(max));

            string name = $"{screen.ToString().ToLowerInvariant()}-{scale * 100:0}";
            var data = WindowRun.DataDir(dir, name);
            Directory.CreateDirectory(data);
            // The invariant culture keeps 1.5 from being written as 1,5, which would not be valid
            // JSON.
            File.WriteAllText(Path.Combine(data, Preferences.FILE_NAME), $"{{\"ui_scale\": {scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");
            var input = WindowRun.Script(dir, name, script.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var shot = WindowRun.RunFromMenu(xvfb, dir, name, frames + 5, _output, "--seed", "1", "--input", input);
            int pixels = (int)((area.Item2.X - area.Item1.X) * (area.Item2.Y - area.Item1.Y));
            int face = shot.Picture.Count(area, c => Picture.Near(c, colour, 40));
            // A third is enough because a label or icon may cover part of the face: a control of
            // 200 by 60 pixels has 12000 and needs more than 4000.
            Assert.True(face > pixels / 3, $"{what}: {telling.Name} is not drawn where it was laid out ({face} of {pixels} pixels); {shot.Picture.Describe()}");
        }
    }
}
