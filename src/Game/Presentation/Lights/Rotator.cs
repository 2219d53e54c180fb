using System.Numerics;
using Our.Engine;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Spins its object about an axis at a steady rate. The angle follows from the time since the scene was loaded, so
/// the spin does not depend on how the frames fall and the component keeps no state.
/// </summary>
public class Rotator : Component
{
    public const string TAG = "Rotator: ";

    public enum EAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>X and Z replace <see cref="_Axis"/> at creation; Y keeps the authored axis.</summary>
    public EAxis _AxisMode = EAxis.Y;

    /// <summary>Degrees per second.</summary>
    public float _Speed = 1f;

    public Vector3 _Axis = new(0f, 1f, 0f);

    protected override void OnCreate()
    {
        switch (_AxisMode)
        {
            case EAxis.Z:
                _Axis = new Vector3(0f, 0f, 1f);
                break;
            case EAxis.X:
                _Axis = new Vector3(-1f, 0f, 0f);
                break;
        }
    }

    protected override void Tick()
    {
        Transform.LocalRotation = Mathx.AngleAxis(Time.TimeSinceLevelLoad * _Speed, _Axis);
    }
}
