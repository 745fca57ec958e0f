using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>Turns a picture through <see cref="frames"/> at <see cref="framesPerSecond"/>, following game time.</summary>
public sealed class LoadingSpinner : Component
{
    public Image? placeholder;
    public Sprite[] frames = DefaultFrames();
    public int framesPerSecond = 8;
    /// <summary>The number of frames, fixed when the spinner first runs.</summary>
    public int count;

    /// <summary>The interface's spinner pictures, one eighth of a turn apart.</summary>
    public static Sprite[] DefaultFrames()
        => Enumerable.Range(0, UIIcons.SpinnerFrameCount).Select(i => new Sprite(UIIcons.SpinnerFrame(i))).ToArray();

    protected override void Start()
    {
        count = frames?.Length ?? 0;
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        if (placeholder is null || frames is null || count <= 0) return;
        long step = (long)Math.Floor(Time.SecondsAsDouble * framesPerSecond);
        int i = (int)(((step % count) + count) % count);
        if (i < frames.Length) placeholder.Sprite = frames[i];
    }
}

/// <summary>Hides objects when the scene first runs.</summary>
public sealed class DisableAtStart : Component
{
    public GameObject?[] m_Objects = [];

    protected override void Start()
    {
        foreach (var o in m_Objects ?? [])
            if (IsAlive(o)) o!.SetActive(false);
    }
}
