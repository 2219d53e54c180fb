using System.Globalization;
using System.Numerics;
using Our.Engine;

namespace Our.Game.Core;

/// <summary>Text helpers.</summary>
public static class StringExtensions
{
    /// <summary>The text exists and has length 0.</summary>
    public static bool IsEmpty(this string str) => str.Length == 0;

    public static bool IsEmptyOrNull(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>Splits on any of the separator texts, dropping empty parts. Call it as
    /// <c>StringExtensions.Split(s, separators)</c>; the text's own Split keeps empty parts.</summary>
    public static string[] Split(string s, params string[] separator) =>
        s.Split(separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Six hexadecimal digits (no prefix), red, green and blue; alpha is always full.</summary>
    public static Color HexToColor(this string s)
    {
        var value = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)((value >> 16) & 0xFF), (byte)((value >> 8) & 0xFF), (byte)(value & 0xFF), 255);
    }
}

public static class Vector2Extensions
{
    public static readonly Vector2 half = new(0.5f, 0.5f);

    public static float Sum(this Vector2 vec) => vec.X + vec.Y;
}

public static class Vector3Extensions
{
    public static float Sum(this Vector3 vec) => vec.X + vec.Y + vec.Z;

    /// <summary>The squared length on the ground plane (x² + z²).</summary>
    public static float sqrMagnitudeXZ(this Vector3 v) => v.X * v.X + v.Z * v.Z;

    public static Vector3 Clamped(this Vector3 v, float min, float max) =>
        new(Mathx.Clamp(v.X, min, max), Mathx.Clamp(v.Y, min, max), Mathx.Clamp(v.Z, min, max));

    /// <summary>
    /// Angles as rotations report them (0 to 360) turned into signed angles (-180 to 180) and clamped per axis to
    /// [-range, range]: 350 with range 30 gives -10, 90 gives 30.
    /// </summary>
    public static Vector3 ClampedUnsignedEulerAngles(this Vector3 v, float angleRangeX, float angleRangeY, float angleRangeZ) =>
        new(ClampAngle(v.X, angleRangeX), ClampAngle(v.Y, angleRangeY), ClampAngle(v.Z, angleRangeZ));

    private static float ClampAngle(float angle, float range)
    {
        var a = (angle + 180f) % 360f;
        a = Mathx.Clamp(a, 180f - range, 180f + range);
        return a - 180f;
    }
}

public static class QuaternionExtensitons
{
    /// <summary>The z Euler angle of the rotation, in degrees 0 to 360.</summary>
    public static float GetRoll(this Quaternion q) => Mathx.ToEuler(q).Z;
}

public static class SceneObjectExtensions
{
    public static T GetOrAddComponent<T>(SceneObject target) where T : Component, new() =>
        target.GetComponent<T>() ?? target.AddComponent<T>();
}
