using Our.Engine;

namespace Our.Video;

/// <summary>A small driver for trying a player on the same object: plays from the start, or from the start and then from the middle.</summary>
public class VRVideoPlayerTestSuite : Component
{
    public const string TAG = "VRVideoPlayerTestSuite: ";
    private const float SecondPlayDelay = 5f;

    /// <summary>An address to try; the driver does not open it itself.</summary>
    public string _VideoURL = "";

    [NonCopied] public VRVideoPlayerControllerBase? _Player;

    protected override void OnCreate() => _Player = GetComponent<VRVideoPlayerControllerBase>();

    public void PlayNormal() => _Player?.Play(0f);

    public void Play1()
    {
        _Player?.Play(0f);
        Invoke(nameof(Play2), SecondPlayDelay);
    }

    public void Play2() => _Player?.Play(0.5f);
}
