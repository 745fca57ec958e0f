using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Thornwake.Engine;

namespace Thornwake.Audio;

/// <summary>
/// Plays the scene's <see cref="AudioSource"/>s through raylib's audio device: looping and
/// one-off clips per source, one-shots on top, volume falling with distance from the camera
/// and a little panning. Without a device everything stays silent and the engine side keeps
/// working (one-shots are still taken so they do not pile up).
/// </summary>
public sealed unsafe class SoundDevice : IDisposable
{
    sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayCount;
    }

    readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, (Sound[] Aliases, int Next)> _oneShots = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    bool _ready;

    public SoundDevice(ILogger log)
    {
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (!_ready) log.LogInformation("No audio device: the game runs without sound.");
    }

    public bool IsReady => _ready;

    /// <summary>Gain of one-off sounds and of looping ones (the player's effects and ambience volumes, with the master volume in).</summary>
    public float EffectsGain { get; set; } = 1f;
    public float AmbienceGain { get; set; } = 1f;

    // ALSA prints its own complaints to the terminal when a machine has no sound card; the
    // device's absence is already reported once in the game's log, so its messages are dropped.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaMessage(nint file, int line, nint function, int err, nint format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaMessage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>Brings playback in line with the sources (call once a frame with the client's context current).</summary>
    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Vector3 listenerRight)
    {
        _seen.Clear();
        foreach (var src in sources)
        {
            var shots = src.TakeOneShots();
            if (!_ready) continue;
            _seen.Add(src);
            float gain = Gain(src, listener) * Math.Clamp(src.Loop ? AmbienceGain : EffectsGain, 0f, 1f);
            float pan = Pan(src, listener, listenerRight);
            foreach (var shot in shots) PlayOneShot(shot.Clip, gain * Math.Clamp(shot.Volume, 0f, 4f), pan);
            UpdateVoice(src, gain, pan);
        }
        if (!_ready) return;
        foreach (var gone in _voices.Keys.Where(s => !_seen.Contains(s)).ToList())
        {
            var v = _voices[gone];
            if (v.Clip is not null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            _voices.Remove(gone);
        }
    }

    void UpdateVoice(AudioSource src, float gain, float pan)
    {
        if (!_voices.TryGetValue(src, out var v)) { v = new Voice { PlayCount = src.PlayCount }; _voices[src] = v; if (src.IsPlaying) v.PlayCount = -1; }
        if (!ReferenceEquals(v.Clip, src.Clip))
        {
            if (v.Clip is not null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            v.Clip = src.Clip;
            if (src.Clip is null || src.Clip.Samples.Length == 0) { v.Clip = null; return; }
            v.Sound = Raylib.LoadSoundAlias(SoundOf(src.Clip));
            v.PlayCount = src.IsPlaying ? -1 : src.PlayCount;
        }
        if (v.Clip is null) return;
        Raylib.SetSoundVolume(v.Sound, gain);
        Raylib.SetSoundPan(v.Sound, pan);
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(src.Pitch, 0.1f, 4f));
        bool playing = Raylib.IsSoundPlaying(v.Sound);
        if (src.PlayCount != v.PlayCount)
        {
            v.PlayCount = src.PlayCount;
            if (src.IsPlaying) Raylib.PlaySound(v.Sound);
        }
        else if (!src.IsPlaying && playing) Raylib.StopSound(v.Sound);
        else if (src.IsPlaying && src.Loop && !playing) Raylib.PlaySound(v.Sound);
    }

    void PlayOneShot(AudioClip clip, float volume, float pan)
    {
        if (clip.Samples.Length == 0) return;
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            var baseSound = SoundOf(clip);
            var aliases = new Sound[4];
            for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(baseSound);
            pool = (aliases, 0);
        }
        var s = pool.Aliases[pool.Next];
        _oneShots[clip] = (pool.Aliases, (pool.Next + 1) % pool.Aliases.Length);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPan(s, pan);
        Raylib.PlaySound(s);
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = s;
        return s;
    }

    /// <summary>Volume of a source for a listener: its own volume, times a fall-off with distance as positional as its blend says.</summary>
    public static float Gain(AudioSource src, Vector3 listener)
    {
        float v = Math.Clamp(src.Volume, 0f, 1f);
        float blend = Math.Clamp(src.SpatialBlend, 0f, 1f);
        if (blend <= 0) return v;
        float d = Vector3.Distance(src.Transform.Position, listener);
        float max = MathF.Max(0.01f, src.MaxDistance);
        float falloff = Math.Clamp(1f - d / max, 0f, 1f);
        falloff *= falloff;
        return v * (1f - blend + blend * falloff);
    }

    /// <summary>raylib's pan, 0.5 in the middle, leaning toward the side the source is on.</summary>
    public static float Pan(AudioSource src, Vector3 listener, Vector3 right)
    {
        var to = src.Transform.Position - listener;
        if (to.LengthSquared() < 1e-6f) return 0.5f;
        float side = Vector3.Dot(Vector3.Normalize(to), right) * Math.Clamp(src.SpatialBlend, 0f, 1f);
        return Math.Clamp(0.5f - side * 0.35f, 0f, 1f);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values) if (v.Clip is not null) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var p in _oneShots.Values) foreach (var a in p.Aliases) Raylib.UnloadSoundAlias(a);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _voices.Clear(); _oneShots.Clear(); _clips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}
