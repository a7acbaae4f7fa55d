using System.Numerics;
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Audio;

/// <summary>
/// Plays the generated sounds through the audio device. Each clip has a few voices (the sound and
/// its aliases); <see cref="SoundMixer"/> decides which plays start, on which voice and how loud,
/// so a crowded field never floods or clips. Effects are panned a little by where they happen.
/// The ambient loop streams under the menu and the match. Unknown clip names play nothing.
/// </summary>
public sealed unsafe class RaylibSound : ISoundSink, IDisposable
{
    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly SoundMixer _mixer;
    private readonly Func<double> _clock;
    private Music _ambient;
    private bool _ambientLoaded;

    private RaylibSound(SoundMixer mixer, Func<double> clock)
    {
        _mixer = mixer;
        _clock = clock;
    }

    public SoundMixer Mixer => _mixer;

    /// <summary>
    /// Every clip's samples by name, made on a worker thread: the synthesis takes most of a tenth of a
    /// second, so the window starts it before it opens and <see cref="Open"/> takes the result.
    /// </summary>
    public static Task<Dictionary<string, short[]>> SynthesizeAhead() => Task.Run(() =>
    {
        var samples = new Dictionary<string, short[]>(StringComparer.Ordinal);
        foreach (var clip in SoundSynth.AllClips) samples[clip] = SoundSynth.Generate(clip)!;
        return samples;
    });

    /// <summary>Opens the audio device; without one the game runs silent (logged once).</summary>
    /// <param name="ahead">The clips from <see cref="SynthesizeAhead"/>, if started; else they are made here.</param>
    public static ISoundSink Open(GameLog log, Task<Dictionary<string, short[]>>? ahead = null)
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
        var sink = new RaylibSound(new SoundMixer(SoundMix.Table), Raylib.GetTime);
        var made = ahead?.GetAwaiter().GetResult();
        short[] Samples(string clip) => made != null && made.TryGetValue(clip, out var s) ? s : SoundSynth.Generate(clip)!;
        foreach (var clip in SoundSynth.AllClips)
            if (clip != SoundSynth.AMBIENT) sink.LoadClip(clip, Samples(clip));
        sink.StartAmbient(Samples(SoundSynth.AMBIENT));
        return sink;
    }

    private void LoadClip(string clip, short[] samples)
    {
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
        var voices = new Sound[SoundMix.Table[clip].Voices];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _voices[clip] = voices;
    }

    /// <summary>The ambient bed as a looping stream, read from a WAV made in memory.</summary>
    private void StartAmbient(short[] samples)
    {
        var wav = Wav.Encode(samples, SoundSynth.SAMPLE_RATE);
        _ambient = Raylib.LoadMusicStreamFromMemory(".wav", wav);
        if (_ambient.FrameCount == 0) return;
        _ambient.Looping = true;
        _ambientLoaded = true;
        Raylib.SetMusicVolume(_ambient, _mixer.Volume(SoundCategory.Ambient));
        Raylib.PlayMusicStream(_ambient);
    }

    /// <summary>
    /// The player's volumes: master, effects (also the interface's clicks and chimes) and the
    /// ambient loop. Applied to the sounding voices too, so a change is heard at once.
    /// </summary>
    public void SetVolumes(float master, float effects, float ambient)
    {
        _mixer.SetVolumes(master, effects, effects, ambient);
        foreach (var (clip, voices) in _voices)
        {
            float volume = _mixer.Volume(_mixer.CategoryOf(clip) ?? SoundCategory.Effects);
            for (int i = 0; i < voices.Length; i++) Raylib.SetSoundVolume(voices[i], volume * _mixer.GainOf(clip, i));
        }
        if (_ambientLoaded) Raylib.SetMusicVolume(_ambient, _mixer.Volume(SoundCategory.Ambient));
    }

    /// <summary>Called by the host once a frame: the mixer's frame begins and the ambient stream is fed.</summary>
    public void BeginFrame()
    {
        _mixer.BeginFrame(_clock());
        if (_ambientLoaded) Raylib.UpdateMusicStream(_ambient);
    }

    public void Play(string clip, Vector3 position)
    {
        if (!_voices.TryGetValue(clip, out var voices)) return;
        if (!_mixer.TryStart(clip, out int voice, out float gain)) return;
        var category = _mixer.CategoryOf(clip) ?? SoundCategory.Effects;
        var sound = voices[voice];
        Raylib.SetSoundVolume(sound, _mixer.Volume(category) * gain);
        Raylib.SetSoundPan(sound, category == SoundCategory.Effects ? SoundMix.Pan(position.X) : 0.5f);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        if (_ambientLoaded)
        {
            Raylib.StopMusicStream(_ambient);
            Raylib.UnloadMusicStream(_ambient);
            _ambientLoaded = false;
        }
    }
}
