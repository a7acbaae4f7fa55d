using System.Numerics;
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Audio;

/// <summary>
/// Plays the generated sounds through the audio device. Each clip has a few voices (the sound and
/// its aliases); a play finds a silent voice or is dropped, and at most <see cref="MAX_STARTS_PER_FRAME"/>
/// sounds start in one frame, so six hundred firing enemies stay a rattle, not a roar. Unknown clip
/// names play nothing.
/// </summary>
public sealed unsafe class RaylibSound : ISoundSink, IDisposable
{
    public const int VOICES_PER_CLIP = 4;
    public const int MAX_STARTS_PER_FRAME = 6;

    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
    private int _startsThisFrame;

    private RaylibSound() { }

    /// <summary>Opens the audio device; without one the game runs silent (logged once).</summary>
    public static ISoundSink Open(GameLog log)
    {
        if (!SoundDevices.CanPlay(SoundDevices.Look()))
        {
            log.Info("no sound device (no playback device and no sound server found); running silent");
            return new SilentSound();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device; running silent");
            return new SilentSound();
        }
        var sink = new RaylibSound();
        foreach (var clip in SoundSynth.Recipes.Keys) sink.LoadClip(clip);
        return sink;
    }

    private void LoadClip(string clip)
    {
        var samples = SoundSynth.Generate(clip)!;
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = SoundSynth.SAMPLE_RATE,
            SampleSize = 16,
            Channels = 1,
        };
        wave.Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        fixed (short* src = samples)
            Buffer.MemoryCopy(src, wave.Data, samples.Length * sizeof(short), samples.Length * sizeof(short));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voices = new Sound[VOICES_PER_CLIP];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _voices[clip] = voices;
        _next[clip] = 0;
    }

    /// <summary>
    /// The player's volumes: the master through the device, the effects on every voice (all the
    /// game's clips are effects), so the master also covers sounds added later.
    /// </summary>
    public void SetVolumes(float master, float effects)
    {
        Raylib.SetMasterVolume(Math.Clamp(master, 0f, 1f));
        float gain = Math.Clamp(effects, 0f, 1f);
        foreach (var voices in _voices.Values)
            foreach (var v in voices) Raylib.SetSoundVolume(v, gain);
    }

    /// <summary>Called by the host once a frame.</summary>
    public void BeginFrame() => _startsThisFrame = 0;

    public void Play(string clip, Vector3 position)
    {
        if (_startsThisFrame >= MAX_STARTS_PER_FRAME) return;
        if (!_voices.TryGetValue(clip, out var voices)) return;
        int start = _next[clip];
        for (int k = 0; k < voices.Length; k++)
        {
            int i = (start + k) % voices.Length;
            if (Raylib.IsSoundPlaying(voices[i])) continue;
            Raylib.PlaySound(voices[i]);
            _next[clip] = (i + 1) % voices.Length;
            _startsThisFrame++;
            return;
        }
    }

    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
    }
}
