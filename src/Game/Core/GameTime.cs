using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// The game clock. Game logic that follows the game speed reads <see cref="deltaTime"/>: the engine's frame time
/// times the game time scale, which can be changed at once or eased toward a target. The state is static (one per
/// process) so that each read is a multiplication; the component on the persistent object advances it and ticks
/// before everything else.
/// </summary>
[TickOrder(-1000)]
public class GameTime : Component
{
    public const string TAG = "GameTime: ";

    private static float _TimeScale = 1f;
    private static float _TimeSinceLevelLoad;
    private static float _DesiredTimeScale = 1f;
    private static float _TransitionSpeed = 1f;

    /// <summary>Authored override: while on, every frame starts from <see cref="_TimeScaleOverride"/>.</summary>
    public bool _OverrideTimeScale;
    public float _TimeScaleOverride = 1f;

    [NonCopied] private bool _subscribed;

    static GameTime()
    {
        Runtime.RegisterStaticReset(ResetStatics);
    }

    private static void ResetStatics()
    {
        _TimeScale = 1f;
        _TimeSinceLevelLoad = 0f;
        _DesiredTimeScale = 1f;
        _TransitionSpeed = 1f;
    }

    public static GameTime? Get() => SingleInstance<GameTime>.Get();

    /// <summary>Frame time of the game logic: the engine's frame time times the game time scale.</summary>
    public static float deltaTime => GetDeltaTime();

    /// <summary>The engine's smoothed frame time times the game time scale.</summary>
    public static float smoothDeltaTime => GetSmoothDeltaTime();

    /// <summary>Game-scaled seconds since the active scene last changed.</summary>
    public static float timeSinceLevelLoad => _TimeSinceLevelLoad;

    public static float timeScale => _TimeScale;

    /// <summary>The scale being eased toward.</summary>
    public static float desiredTimeScale => _DesiredTimeScale;

    /// <summary>Easing speed; 0 when the last change was a hard one.</summary>
    public static float transitionSpeed => _TransitionSpeed;

    public static float GetDeltaTime() => Time.DeltaTime * _TimeScale;

    public static float GetSmoothDeltaTime() => Time.SmoothDeltaTime * _TimeScale;

    /// <summary>A hard change: the scale jumps and easing stops.</summary>
    public static void SetTimeScale(float newTimeScale)
    {
        _TimeScale = newTimeScale;
        _DesiredTimeScale = newTimeScale;
        _TransitionSpeed = 0f;
    }

    /// <summary>Eases toward <paramref name="newTimeScale"/>; a speed of 0 or less is a hard change.</summary>
    public static void SetTimeScale(float newTimeScale, float scaleTransitionSpeed)
    {
        if (scaleTransitionSpeed <= 0f)
        {
            SetTimeScale(newTimeScale);
            return;
        }
        _DesiredTimeScale = newTimeScale;
        _TransitionSpeed = scaleTransitionSpeed;
    }

    /// <summary>Each new scene starts at scale 1 without easing and with its level clock at 0.</summary>
    public void OnLevelLoaded(string sceneName)
    {
        SetTimeScale(1f);
        _TimeSinceLevelLoad = 0f;
    }

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + DuplicateRule.AlreadyInScene, LogLevel.Log, EDuplicateInstance.DestroyObject);
        if (!SingleInstance<GameTime>.Claim(this, duplicate)) return;
        App.OnLevelLoadEnd += OnLevelLoaded;
        _subscribed = true;
    }

    protected override void Tick()
    {
        if (!SingleInstance<GameTime>.Holds(this)) return;
        if (_OverrideTimeScale) _TimeScale = _TimeScaleOverride;
        _TimeScale += (_DesiredTimeScale - _TimeScale) * Time.SmoothDeltaTime * _TransitionSpeed;
        _TimeSinceLevelLoad += GetDeltaTime();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) App.OnLevelLoadEnd -= OnLevelLoaded;
        _subscribed = false;
        SingleInstance<GameTime>.Release(this);
    }
}
