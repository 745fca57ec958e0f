using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Audio;

/// <summary>
/// Plays single clips without a source of the caller's own: interface sounds through one
/// flat source that lives for the whole run, and world sounds through a short-lived object
/// at the point, removed when the clip is over.
/// </summary>
public static class GameAudio
{
    static readonly ContextStatic<AudioSource> s_source2D = new();

    /// <summary>The client's source of interface sounds, made on first use.</summary>
    public static AudioSource Source2D
    {
        get
        {
            var s = s_source2D.Value;
            if (EngineObject.IsAlive(s)) return s!;
            var go = new GameObject("Audio 2D");
            EngineObject.DontDestroyOnLoad(go);
            s = go.AddComponent<AudioSource>(a => { a.SpatialBlend = 0f; a.Loop = false; });
            s_source2D.Value = s;
            return s;
        }
    }

    public static void Play2D(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        Source2D.PlayOneShot(clip, volume);
    }

    /// <summary>Plays <paramref name="clip"/> at <paramref name="position"/>; answers the source (destroyed after the clip).</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>(a => { a.Clip = clip; a.Volume = volume; a.SpatialBlend = 1f; });
        source.Play();
        EngineObject.Destroy(go, clip.Length + 0.1f);
        return source;
    }
}
