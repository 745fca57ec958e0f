using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Audio;

/// <summary>How a sound player picks the next clip of its set.</summary>
public enum SelectionMethod
{
    /// <summary>Any clip, at random.</summary>
    Randomly = 0,
    /// <summary>Any clip at random but the one played last (with two or more clips).</summary>
    RandomlyButExcludeLast = 1,
    /// <summary>The clips in order, starting again after the last.</summary>
    InSequence = 2,
}

/// <summary>
/// A set of clips for one kind of sound (footsteps, a door, a fire shot) that picks a clip
/// each time it plays. Random picks use the client's seedable random numbers.
/// </summary>
public sealed class SoundPlayer
{
    readonly List<AudioClip> _clips = new();
    int _last = -1;

    public SoundPlayer() { }

    public SoundPlayer(IEnumerable<AudioClip> clips, float volume = 1f)
    {
        _clips.AddRange(clips.Where(c => c is not null));
        Volume = volume;
    }

    /// <summary>A player of the named clips of <paramref name="registry"/>; names it does not have are left out.</summary>
    public static SoundPlayer FromNames(AudioClipRegistry registry, params string[] clipNames)
    {
        var clips = new List<AudioClip>();
        foreach (var n in clipNames)
            if (registry.Get(n) is { } c) clips.Add(c);
        return new SoundPlayer(clips);
    }

    /// <summary>Scales the volume of every play.</summary>
    public float Volume { get; set; } = 1f;

    public IReadOnlyList<AudioClip> Clips => _clips;
    public int Count => _clips.Count;
    /// <summary>Index of the clip picked last, or -1.</summary>
    public int LastIndex => _last;

    public void AddClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
    }

    /// <summary>Picks the next clip; null when the set is empty.</summary>
    public AudioClip? Next(SelectionMethod method, EngineRandom random)
    {
        int n = _clips.Count;
        if (n == 0) return null;
        int i;
        switch (method)
        {
            case SelectionMethod.InSequence:
                i = (_last + 1) % n;
                break;
            case SelectionMethod.RandomlyButExcludeLast when n > 1 && _last >= 0 && _last < n:
                // pick among the others: draw from n - 1 and step over the last one
                i = random.Range(0, n - 1);
                if (i >= _last) i++;
                break;
            default:
                i = random.Range(0, n);
                break;
        }
        _last = i;
        return _clips[i];
    }

    /// <summary>Picks a clip with the current client's random numbers.</summary>
    public AudioClip? Next(SelectionMethod method) => Next(method, ClientContext.Current.Random);

    /// <summary>Plays the next clip on <paramref name="source"/> on top of what it plays.</summary>
    public AudioClip? Play(SelectionMethod method, AudioSource? source, float volume = 1f)
    {
        if (source is null || !EngineObject.IsAlive(source)) return null;
        var clip = Next(method, ClientContext.Current.Random);
        if (clip is not null) source.PlayOneShot(clip, volume * Volume);
        return clip;
    }

    /// <summary>Plays the next clip as an interface sound (not placed in the world).</summary>
    public AudioClip? Play2D(SelectionMethod method = SelectionMethod.RandomlyButExcludeLast, float volume = 1f)
    {
        var clip = Next(method, ClientContext.Current.Random);
        if (clip is not null) GameAudio.Play2D(clip, volume * Volume);
        return clip;
    }

    /// <summary>Plays the next clip at a point of the world.</summary>
    public AudioClip? PlayAtPosition(SelectionMethod method, Vector3 position, float volume = 1f)
    {
        var clip = Next(method, ClientContext.Current.Random);
        if (clip is not null) GameAudio.PlayClipAtPoint(clip, position, volume * Volume);
        return clip;
    }
}
