using System.Numerics;
using Our.Engine;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// An idle sway of a camera's (or any node's) rotation through authored Euler offsets from its initial rotation,
/// moving on to the next offset as soon as one is reached. Runs in unscaled time and restarts from the initial
/// rotation on every activation and whenever the application regains focus.
/// </summary>
public class RandomCameraShake : Component
{
    /// <summary>Offsets in Euler degrees, added to the initial rotation's angles.</summary>
    public List<Vector3> AngleOffsets = new();

    /// <summary>Seconds a move takes.</summary>
    public float MovementDuration = 5f;

    public int CurrentOffsetIndex;

    /// <summary>Pick the next offset at random (never the current one) instead of in order.</summary>
    public bool UseRandomKeys;

    /// <summary>Seconds left of the current move.</summary>
    public float TimeToChangeOffset;

    /// <summary>The node's local rotation at creation.</summary>
    public Quaternion InitialRotation = Quaternion.Identity;

    /// <summary>Rotation at the start of the current move.</summary>
    public Quaternion LastRotation = Quaternion.Identity;

    /// <summary>Target of the current move.</summary>
    public Quaternion TempRotation = Quaternion.Identity;

    protected override void OnCreate() => InitialRotation = Transform.LocalRotation;

    protected override void OnActivated() => Restart();

    protected override void LateTick()
    {
        if (AngleOffsets.Count == 0) return;
        var dt = Time.UnscaledDeltaTime;
        TimeToChangeOffset = CameraSway.Advance(TimeToChangeOffset, MovementDuration, dt);
        var offset = AngleOffsets[Math.Clamp(CurrentOffsetIndex, 0, AngleOffsets.Count - 1)];
        TempRotation = Mathx.Euler(Mathx.ToEuler(InitialRotation) + offset);
        Transform.LocalRotation = Quaternion.Lerp(LastRotation, TempRotation, CameraSway.Progress(TimeToChangeOffset, MovementDuration));
        if (TimeToChangeOffset <= 0f) ChooseNextOffset();
    }

    protected override void OnAppFocusChanged(bool hasFocus)
    {
        if (hasFocus) Restart();
    }

    private void Restart()
    {
        if (AngleOffsets.Count == 0)
        {
            Enabled = false;
            return;
        }
        Transform.LocalRotation = InitialRotation;
        CurrentOffsetIndex = 0;
        ChooseNextOffset();
    }

    private void ChooseNextOffset()
    {
        TimeToChangeOffset = MovementDuration;
        CurrentOffsetIndex = CameraSway.NextIndex(CurrentOffsetIndex, AngleOffsets.Count, UseRandomKeys);
        LastRotation = Transform.LocalRotation;
    }
}
