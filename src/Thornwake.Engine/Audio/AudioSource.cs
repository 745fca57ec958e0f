namespace Thornwake.Engine.Audio;

/// <summary>
/// Plays clips at its object's position. Playback is tracked with the game clock so game
/// code and tests can ask what is playing; the window's sound device does the mixing.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<OneShot> _oneShots = new();
    float _fadeFrom, _fadeTo, _fadeTime, _fadeLength;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>0 is flat (interface sounds), 1 is fully positional.</summary>
    public float SpatialBlend { get; set; } = 1f;
    public float MaxDistance { get; set; } = 40f;
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime { get; private set; }
    /// <summary>Raised on each start of playback, for the sound device.</summary>
    public int PlayCount { get; private set; }
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    /// <summary>A clip fired on top of whatever plays.</summary>
    public sealed record OneShot(AudioClip Clip, float Volume, int Serial);
    int _serial;

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnEnable() => RenderRegistry.Current.AudioSources.Add(this);
    protected internal override void OnDisable()
    {
        RenderRegistry.Current.AudioSources.Remove(this);
        IsPlaying = false;
    }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        PlaybackTime = 0;
        PlayCount++;
    }

    public void Stop() { IsPlaying = false; PlaybackTime = 0; _fadeLength = 0; }
    public void Pause() => IsPlaying = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        _oneShots.Add(new OneShot(clip, volumeScale, ++_serial));
    }

    /// <summary>Takes the one-shots fired since the last call (the sound device plays them).</summary>
    public List<OneShot> TakeOneShots()
    {
        var list = new List<OneShot>(_oneShots);
        _oneShots.Clear();
        return list;
    }

    /// <summary>Moves the volume to <paramref name="target"/> over <paramref name="seconds"/> of game time.</summary>
    public void FadeTo(float target, float seconds)
    {
        if (seconds <= 0) { Volume = target; _fadeLength = 0; return; }
        _fadeFrom = Volume; _fadeTo = target; _fadeTime = 0; _fadeLength = seconds;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (_fadeLength > 0)
        {
            _fadeTime += dt;
            Volume = Mathf.Lerp(_fadeFrom, _fadeTo, _fadeTime / _fadeLength);
            if (_fadeTime >= _fadeLength) _fadeLength = 0;
        }
        if (!IsPlaying || Clip is null) return;
        PlaybackTime += dt * Pitch;
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop && Clip.Length > 0) PlaybackTime %= Clip.Length;
            else { IsPlaying = false; PlaybackTime = 0; }
        }
    }
}
