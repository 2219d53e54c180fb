using System.Numerics;
using Our.Engine;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// An idle sway of a camera (or any node) between authored local poses: it rests at a pose for a while, then eases
/// to the next one, slow at both ends and fastest in the middle. Runs in unscaled time and restarts from the first
/// pose on every activation and whenever the application regains focus.
/// </summary>
public class DelayedCameraShake : Component
{
    /// <summary>A local pose of the node.</summary>
    public class CameraPosition
    {
        public Vector3 _Position;
        public Quaternion _Rotation = Quaternion.Identity;
    }

    public List<CameraPosition> AngleOffsets = new();

    /// <summary>Seconds a move takes.</summary>
    public float MovementDuration = 1f;

    /// <summary>Seconds of rest before each move.</summary>
    public float DelayDuration = 5f;

    public int CurrentOffsetIndex;

    /// <summary>Pick the next pose at random (never the current one) instead of in order.</summary>
    public bool UseRandomKeys;

    /// <summary>The pose the authoring aids work on.</summary>
    public int SelectedTransform;

    /// <summary>Seconds left of the current move.</summary>
    public float TimeToChangeOffset;

    /// <summary>Pose at the start of the current move.</summary>
    public Quaternion LastRotation = Quaternion.Identity;

    public Quaternion TempRotation = Quaternion.Identity;

    /// <summary>Seconds left of the current rest.</summary>
    public float DelayTimer;

    public Vector3 LastPosition;

    protected override void OnActivated() => Restart();

    protected override void LateTick()
    {
        var dt = Time.UnscaledDeltaTime;
        DelayTimer -= dt;
        if (DelayTimer > 0f) return;
        if (AngleOffsets.Count == 0) return;

        TimeToChangeOffset = CameraSway.Advance(TimeToChangeOffset, MovementDuration, dt);
        var t = CameraSway.Progress(TimeToChangeOffset, MovementDuration);
        var key = AngleOffsets[Math.Clamp(CurrentOffsetIndex, 0, AngleOffsets.Count - 1)];
        Transform.LocalRotation = Quaternion.Lerp(LastRotation, key._Rotation, t);
        Transform.LocalPosition = Vector3.Lerp(LastPosition, key._Position, t);
        if (TimeToChangeOffset <= 0f) ChooseNextKey();
    }

    protected override void OnAppFocusChanged(bool hasFocus)
    {
        if (hasFocus && Enabled) Restart();
    }

    /// <summary>Authoring aid: appends the node's current local pose as a new pose.</summary>
    public void EditorAddTransform()
    {
        AngleOffsets.Add(new CameraPosition { _Position = Transform.LocalPosition, _Rotation = Transform.LocalRotation });
    }

    /// <summary>Authoring aid: overwrites pose <see cref="SelectedTransform"/> with the node's current local pose.</summary>
    public void EditorUpdateTransform()
    {
        if (SelectedTransform < 0 || SelectedTransform >= AngleOffsets.Count) return;
        AngleOffsets[SelectedTransform]._Position = Transform.LocalPosition;
        AngleOffsets[SelectedTransform]._Rotation = Transform.LocalRotation;
    }

    /// <summary>Authoring aid: puts the node at pose <see cref="SelectedTransform"/>.</summary>
    public void EditorTestTransform()
    {
        if (SelectedTransform < 0 || SelectedTransform >= AngleOffsets.Count) return;
        Transform.LocalPosition = AngleOffsets[SelectedTransform]._Position;
        Transform.LocalRotation = AngleOffsets[SelectedTransform]._Rotation;
    }

    private void Restart()
    {
        if (AngleOffsets.Count == 0)
        {
            Enabled = false;
            return;
        }
        Transform.LocalRotation = AngleOffsets[0]._Rotation;
        Transform.LocalPosition = AngleOffsets[0]._Position;
        CurrentOffsetIndex = 0;
        ChooseNextKey();
    }

    private void ChooseNextKey()
    {
        TimeToChangeOffset = MovementDuration;
        DelayTimer = DelayDuration;
        CurrentOffsetIndex = CameraSway.NextIndex(CurrentOffsetIndex, AngleOffsets.Count, UseRandomKeys);
        LastRotation = Transform.LocalRotation;
        LastPosition = Transform.LocalPosition;
    }
}

/// <summary>The timing the camera sways share.</summary>
internal static class CameraSway
{
    /// <summary>
    /// Time left of a move after <paramref name="dt"/>: it falls by 0.1 dt plus sin(pi left / duration) dt, so the
    /// move is slow at both ends and fastest in the middle; never below 0, and 0 at once for a move without duration.
    /// </summary>
    public static float Advance(float left, float duration, float dt)
    {
        if (!(duration > 0f)) return 0f;
        return MathF.Max(left - 0.1f * dt - MathF.Sin(MathF.PI * left / duration) * dt, 0f);
    }

    /// <summary>How far a move has come, 0 to 1.</summary>
    public static float Progress(float left, float duration) =>
        duration > 0f ? Mathx.Clamp01(1f - left / duration) : 1f;

    /// <summary>The key after <paramref name="current"/>: in order, or at random but never the current one.</summary>
    public static int NextIndex(int current, int count, bool random)
    {
        if (count <= 0) return 0;
        if (!random) return (current + 1) % count;
        var next = Rng.Range(0, count);
        return next == current ? (current + 1) % count : next;
    }
}
