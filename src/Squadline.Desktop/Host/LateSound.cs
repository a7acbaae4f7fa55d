using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// The sound a scene is built with before the audio device is open (the scene is built while the
/// window opens): what it plays meanwhile is kept, in order, and played once the device is attached.
/// </summary>
public sealed class LateSound : ISoundSink
{
    private readonly List<(string Clip, Vector3 Position)> _waiting = new();
    private ISoundSink? _target;

    public void Play(string clip, Vector3 position)
    {
        if (_target != null) _target.Play(clip, position);
        else _waiting.Add((clip, position));
    }

    /// <summary>From here on plays go to <paramref name="target"/>, the kept ones first. Not while the scene is still being built.</summary>
    public void Attach(ISoundSink target)
    {
        _target = target;
        foreach (var (clip, position) in _waiting) target.Play(clip, position);
        _waiting.Clear();
    }
}
