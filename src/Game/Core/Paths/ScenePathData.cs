using System.Numerics;
using Our.Engine;

namespace Our.Game.Core.Paths;

/// <summary>
/// A baked scene path: seven curves from the distance travelled along the route to the position (relative to the
/// path object) and to the rotation (quaternion components). Every key eases in and out (zero slopes); a looped
/// path's curves repeat, an open path's hold their end values.
/// </summary>
public class ScenePathData : DataAsset
{
    public const string TAG = "ScenePathData: ";

    public AnimationCurve _Path_X = new();
    public AnimationCurve _Path_Y = new();
    public AnimationCurve _Path_Z = new();
    public AnimationCurve _Path_RX = new();
    public AnimationCurve _Path_RY = new();
    public AnimationCurve _Path_RZ = new();
    public AnimationCurve _Path_RW = new();

    /// <summary>The baked rotations in key order.</summary>
    public List<Quaternion> _RotationKeys = new();

    /// <summary>How many keypoints were baked.</summary>
    public int _RelevantKeysNum;

    /// <summary>The path's looped flag at baking.</summary>
    public bool _Looped;

    protected override void OnLoaded()
    {
        // Older or hand-written files may lack the curves; give them empty ones so evaluation reads 0.
        if (_Path_X is null)
        {
            _Path_X = new AnimationCurve();
            _Path_Y = new AnimationCurve();
            _Path_Z = new AnimationCurve();
            _Path_RX = new AnimationCurve();
            _Path_RY = new AnimationCurve();
            _Path_RZ = new AnimationCurve();
            _Path_RW = new AnimationCurve();
        }
        _Path_Y ??= new AnimationCurve();
        _Path_Z ??= new AnimationCurve();
        _Path_RX ??= new AnimationCurve();
        _Path_RY ??= new AnimationCurve();
        _Path_RZ ??= new AnimationCurve();
        _Path_RW ??= new AnimationCurve();
        _RotationKeys ??= new List<Quaternion>();
    }

    /// <summary>The seven curves in the order X, Y, Z, RX, RY, RZ, RW.</summary>
    public AnimationCurve[] Curves => [_Path_X, _Path_Y, _Path_Z, _Path_RX, _Path_RY, _Path_RZ, _Path_RW];

    /// <summary>Position relative to the path object at <paramref name="distance"/>.</summary>
    public Vector3 GetPositionAt(float distance) =>
        new(_Path_X.Evaluate(distance), _Path_Y.Evaluate(distance), _Path_Z.Evaluate(distance));

    /// <summary>The rotation at <paramref name="distance"/>, component by component (not normalised).</summary>
    public Quaternion GetRotationAt(float distance) =>
        new(_Path_RX.Evaluate(distance), _Path_RY.Evaluate(distance), _Path_RZ.Evaluate(distance), _Path_RW.Evaluate(distance));

    /// <summary>The distance of the last baked key (0 for an empty path).</summary>
    public float Length => _Path_X.length > 0 ? _Path_X.keys[^1].time : 0f;
}
