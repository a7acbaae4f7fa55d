using System.Text.RegularExpressions;

namespace Squadline.Desktop.Audio;

/// <summary>
/// Tells, without opening anything, whether the machine can play sound at all. On Linux, opening
/// the audio device where there is none makes the sound library print dozens of lines on stderr
/// while it tries every ALSA device, so the host looks first and stays silent quietly instead.
/// Anything that might play (a playback device node, a sound server, an ALSA configuration of the
/// user's own, any other system) counts as a device, so a machine with sound behaves as before.
/// </summary>
public static partial class SoundDevices
{
    /// <summary>What was found on the machine.</summary>
    public sealed record Findings(bool IsLinux, IReadOnlyList<string> DevSndEntries, bool SoundServer, bool AlsaConfig);

    [GeneratedRegex(@"^pcmC\d+D\d+p$")]
    private static partial Regex PlaybackNode();

    /// <summary>An ALSA playback device node's name, as in /dev/snd (e.g. pcmC0D0p; ...c is capture).</summary>
    public static bool IsPlaybackNode(string name) => PlaybackNode().IsMatch(name);

    public static bool CanPlay(Findings f) =>
        !f.IsLinux || f.SoundServer || f.AlsaConfig || f.DevSndEntries.Any(IsPlaybackNode);

    /// <summary>Looks at the machine; reads a few paths and the environment, opens no device.</summary>
    public static Findings Look()
    {
        if (!OperatingSystem.IsLinux()) return new Findings(false, Array.Empty<string>(), false, false);
        string[] nodes;
        try
        {
            nodes = Directory.Exists("/dev/snd") ? Directory.GetFiles("/dev/snd").Select(Path.GetFileName).OfType<string>().ToArray() : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            nodes = Array.Empty<string>();
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || File.Exists("/run/pulse/native")
            || (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        bool config = File.Exists("/etc/asound.conf") || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")));
        return new Findings(true, nodes, server, config);
    }
}
