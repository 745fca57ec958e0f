namespace Thornwake.Engine.Audio;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The client's sound clips by name.</summary>
public sealed class AudioClipRegistry
{
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    public void Register(AudioClip clip) => _clips[clip.Name] = clip;
    public AudioClip? Get(string name) => _clips.GetValueOrDefault(name);
    public IEnumerable<AudioClip> All => _clips.Values;
}
