using Squadline.Desktop.Audio;

namespace Squadline.Tests.Desktop;

public class SoundDevicesTests
{
    public static TheoryData<SoundDevices.Findings, bool> Cases => new()
    {
        // a machine without sound: nothing in /dev/snd, or only the control and capture nodes
        { new(true, Array.Empty<string>(), false, false), false },
        { new(true, new[] { "controlC0", "pcmC0D0c", "timer", "seq" }, false, false), false },
        // a sound card's playback node, a sound server or an ALSA configuration may all play
        { new(true, new[] { "controlC0", "pcmC0D0c", "pcmC0D0p" }, false, false), true },
        { new(true, new[] { "pcmC1D3p" }, false, false), true },
        { new(true, Array.Empty<string>(), true, false), true },
        { new(true, Array.Empty<string>(), false, true), true },
        // other systems open the device as they always did
        { new(false, Array.Empty<string>(), false, false), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sound_is_opened_only_where_something_might_play(SoundDevices.Findings findings, bool canPlay)
    {
        Assert.Equal(canPlay, SoundDevices.CanPlay(findings));
    }

    [Theory]
    [InlineData("pcmC0D0p", true)]
    [InlineData("pcmC12D7p", true)]
    [InlineData("pcmC0D0c", false)]
    [InlineData("pcmC0D0p.bak", false)]
    [InlineData("controlC0", false)]
    [InlineData("pcmCD0p", false)]
    public void Playback_nodes_are_told_from_the_others(string name, bool playback)
    {
        Assert.Equal(playback, SoundDevices.IsPlaybackNode(name));
    }
}
