/*
 * Checks that LateSound keeps sounds until Attach gives it a sink, hands them over in the order
 * played, and passes later ones on at once.
 */
using System.Numerics;
using Squadline.Desktop.Host;
using Squadline.Platform;

namespace Squadline.Tests.Desktop;

public class LateSoundTests
{
    private sealed class Heard : ISoundSink
    {
        public readonly List<string> Clips = new();
        public void Play(string clip, Vector3 position) => Clips.Add($"{clip}@{position.X}");
    }

    [Fact]
    public void Sounds_played_before_the_device_is_attached_are_heard_in_order_then_later_ones_go_straight_through()
    {
        var late = new LateSound();
        var heard = new Heard();
        late.Play("click", new Vector3(1, 0, 0));
        late.Play("buy", new Vector3(2, 0, 0));
        Assert.Empty(heard.Clips);
        late.Attach(heard);
        Assert.Equal(new[] { "click@1", "buy@2" }, heard.Clips);
        // The full list is compared again afterwards, so handing the kept sounds over twice would
        // fail.
        late.Play("win", Vector3.Zero);
        Assert.Equal(new[] { "click@1", "buy@2", "win@0" }, heard.Clips);
    }
}
