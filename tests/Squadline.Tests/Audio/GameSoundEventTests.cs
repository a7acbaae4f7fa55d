/*
 * Checks which clips the game sends to its sound sink, and in what order. HeardSounds takes the
 * place of the sink and lists each clip's name as it is played. Each Events row acts on a fresh
 * ShopWorld, and the list must then match the row's clips exactly, gunfire aside. The last test
 * does the same with a single button in an empty scene.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Economy;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Audio;

/// <summary>Writes down what the game asks to hear.</summary>
internal sealed class HeardSounds : ISoundSink
{
    public readonly List<string> Clips = new();
    public void Play(string clip, Vector3 position) => Clips.Add(clip);
}

public class GameSoundEventTests
{
    public static TheoryData<string, Action<ShopWorld>, string[]> Events => new()
    {
        { "the medkit bought", f => { f.Tokens = 100; f.Click(f.Open().MedKit!); }, new[] { SoundNames.UI_CLICK, SoundNames.BUY } },
        { "a level-up and its card taken", f =>
            {
                f.Scene.FindFirst<LevelUpgradeController>()!.AddDamage(100000);
                f.PressKey("1");
            }, new[] { SoundNames.LEVEL_UP, SoundNames.CARD } },
        { "the run lost", f => f.World.Level.Lose(), new[] { SoundNames.LOSS } },
        { "a pause-menu button clicked", f =>
            {
                var menu = f.Scene.FindFirst<Squadline.Menus.PauseMenu>(includeInactive: true)!;
                f.PressKey("Escape");
                f.World.Click(menu.ResumeButton!.Owner);
            }, new[] { SoundNames.UI_CLICK } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void The_game_sounds_its_events(string what, Action<ShopWorld> act, string[] heard)
    {
        var f = new ShopWorld();
        var sink = new HeardSounds();
        // The sink goes in after the world is built and before the act, so sounds made during the
        // building aren't counted.
        f.World.Services.Sound = sink;
        act(f);
        // Gunfire can sound between the events, so shot and hit clips are dropped before the order
        // is compared.
        var interfaceSounds = sink.Clips.Where(c => !c.StartsWith("shot", StringComparison.Ordinal) && !c.StartsWith("hit", StringComparison.Ordinal)).ToList();
        Assert.True(heard.SequenceEqual(interfaceSounds), $"{what}: heard {string.Join(", ", interfaceSounds)}");
    }

    [Fact]
    public void A_silent_or_disabled_control_makes_no_click()
    {
        var scene = Squadline.Tests.Platform.TestScenes.Empty();
        var sink = new HeardSounds();
        scene.Services.Sound = sink;
        var button = scene.CreateObject("b").AddComponent<UiButton>();
        // Three clicks leave one clip: the first plays the default, the second has no sound set,
        // the third has one but the button is disabled.
        button.Click();
        button.ClickSound = null;
        button.Click();
        button.ClickSound = "card";
        button.Interactable = false;
        button.Click();
        Assert.Equal(new[] { UiButton.DEFAULT_CLICK_SOUND }, sink.Clips);
    }
}
