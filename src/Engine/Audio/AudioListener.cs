namespace Our.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera. Positional sources are panned and attenuated from the most
/// recently activated live listener. <see cref="Volume"/> is the master volume of everything.
/// </summary>
public sealed class AudioListener : Component
{
    private static float _volume = 1f;

    /// <summary>Master volume applied to every source, 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Mathx.Clamp01(value) : 1f;
    }

    /// <summary>The listener sounds are heard from, or null.</summary>
    public static AudioListener? Active => AudioSystem.Current?.Listener;

    static AudioListener()
    {
        Runtime.RegisterStaticReset(() => _volume = 1f);
    }

    protected override void OnActivated() => AudioSystem.Current?.Register(this);

    protected override void OnDeactivated() => AudioSystem.Current?.Unregister(this);

    protected override void OnDestroyed() => AudioSystem.Current?.Unregister(this);
}
