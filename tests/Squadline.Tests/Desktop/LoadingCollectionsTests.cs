/*
 * Steps a real menu scene and checks, through the process-wide GC latency mode, that
 * LoadingCollections holds a no-GC region during loading and has left it afterwards.
 */
using System.Runtime;
using Squadline.Content;
using Squadline.Desktop.Host;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Desktop;

/// <summary>The window holds the collector off while the menu loads its pools, and only then.</summary>
[Collection(MeasuringCollection.NAME)] // the hold is process-wide: no other test may allocate meanwhile
public class LoadingCollectionsTests
{
    [Fact]
    public void Collections_are_held_off_while_the_menu_loads_and_resume_once_the_bar_is_full()
    {
        var templates = GameBootstrap.CreateTemplates();
        var content = TestContent.Build();
        var scene = GameBootstrap.CreateScene(new SceneServices(templates, seed: 1), content, new MatchSetup { QuickStart = false });
        var menu = scene.FindFirst<MainMenu>()!;
        var loading = new LoadingCollections();
        bool heldWhileLoading = false;
        try
        {
            // The limit of 120 frames turns a menu that never finishes into a failed assertion
            // instead of a hang.
            for (int i = 0; i < 120 && menu.IsLoading; i++)
            {
                loading.BeforeFrame(scene);
                heldWhileLoading |= GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                scene.Step(1f / 60f);
            }
            Assert.False(menu.IsLoading);
            // The loop ends before BeforeFrame has seen the finished menu, so it needs this extra
            // call.
            loading.BeforeFrame(scene);
            Assert.True(heldWhileLoading);
            Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        finally
        {
            // Runs even when an assertion fails, so the hold does not leak into later tests.
            loading.End();
        }
    }
}
