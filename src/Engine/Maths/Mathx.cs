using System.Numerics;

namespace Our.Engine;

/// <summary>
/// Maths helpers over System.Numerics.
/// <para>
/// World space is left-handed: +X right, +Y up, +Z forward. A positive rotation about +Y turns +Z toward +X
/// (clockwise seen from above), so yaw 90 maps (1,0,0) to (0,0,-1) and (0,0,1) to (1,0,0). The quaternion
/// arithmetic of System.Numerics already produces exactly these numbers; only the reading of the axes differs
/// from its documentation, so every helper here works directly on the System.Numerics values.
/// </para>
/// <para>
/// Euler angles are degrees (x = pitch, y = yaw, z = roll), applied Z first, then X, then Y, the order of
/// <see cref="Quaternion.CreateFromYawPitchRoll"/>. Angles read back with <see cref="ToEuler"/> are each in [0, 360).
/// </para>
/// <para>
/// Direction-like results never become NaN: normalising a zero (or tiny) vector gives zero, and the rotation
/// helpers fall back to identity or an arbitrary perpendicular axis where the input leaves them undefined.
/// </para>
/// Rotation helpers are also extension methods: <c>q.Rotate(v)</c>, <c>q.Forward()</c>, <c>v.Normalized()</c>.
/// </summary>
public static class Mathx
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Squared length below which a vector is treated as zero when it has to be normalised.</summary>
    public const float TinySqrMagnitude = 1e-10f;

    // ------------------------------------------------------------------ scalars

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates from <paramref name="a"/> to <paramref name="b"/> with t clamped to [0,1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0,1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Angle interpolation along the shorter way round, t clamped to [0,1].</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>True when the values differ by less than a millionth of the larger, or by a few denormal steps.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (MathF.Abs(diff) <= maxDelta) return target;
        return current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards(float,float,float)"/> for angles in degrees, going the shorter way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Shortest signed difference from <paramref name="current"/> to <paramref name="target"/> in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Wraps t into [0, length), like a modulo that is never negative.</summary>
    public static float Repeat(float t, float length)
    {
        if (length == 0f) return 0f;
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length for tiny negative t.
        return r >= length ? 0f : Clamp(r, 0f, length);
    }

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length == 0f) return 0f;
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Hermite ease between from and to, t clamped to [0,1], with zero slope at both ends.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Critically damped spring toward <paramref name="target"/>, reaching it in roughly
    /// <paramref name="smoothTime"/> seconds without overshooting. <paramref name="currentVelocity"/> carries the
    /// spring's state between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;

        // Never pass the real target.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(float,float,ref float,float,float,float)"/>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Critically damped spring for vectors; see <see cref="SmoothDamp(float,float,ref float,float,float,float)"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(Vector3,Vector3,ref Vector3,float,float,float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    // ------------------------------------------------------------------ vectors

    /// <summary>Unit vector in the direction of v, or zero when v is zero or too short to have a direction.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float sqr = v.LengthSquared();
        return sqr > TinySqrMagnitude && float.IsFinite(sqr) ? v / MathF.Sqrt(sqr) : Vector3.Zero;
    }

    /// <inheritdoc cref="Normalized(Vector3)"/>
    public static Vector2 Normalized(this Vector2 v)
    {
        float sqr = v.LengthSquared();
        return sqr > TinySqrMagnitude && float.IsFinite(sqr) ? v / MathF.Sqrt(sqr) : Vector2.Zero;
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>v shortened to at most <paramref name="maxLength"/>, direction kept.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        if (sqr <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    /// <inheritdoc cref="ClampMagnitude(Vector3,float)"/>
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        if (sqr <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Component of v along <paramref name="onNormal"/> (which need not be unit); zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        if (sqr < TinySqrMagnitude) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    /// <summary>v with its component along <paramref name="planeNormal"/> removed; v itself for a zero normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sqr = planeNormal.LengthSquared();
        if (sqr < TinySqrMagnitude) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sqr);
    }

    /// <summary>Mirrors <paramref name="inDirection"/> off the plane with unit normal <paramref name="inNormal"/>.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Vector3.Dot(inNormal, inDirection) * inNormal;

    /// <inheritdoc cref="Reflect(Vector3,Vector3)"/>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        inDirection - 2f * Vector2.Dot(inNormal, inDirection) * inNormal;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Clamped lerp of four components, used for RGBA colours.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 diff = target - current;
        float dist = diff.Length();
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + diff * (maxDistanceDelta / dist);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 diff = target - current;
        float dist = diff.Length();
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + diff * (maxDistanceDelta / dist);
    }

    /// <summary>Unsigned angle between two vectors in degrees, in [0,180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        double fromSqr = (double)from.X * from.X + (double)from.Y * from.Y + (double)from.Z * from.Z;
        double toSqr = (double)to.X * to.X + (double)to.Y * to.Y + (double)to.Z * to.Z;
        double denom = Math.Sqrt(fromSqr * toSqr);
        if (denom < 1e-15) return 0f;
        double dot = (double)from.X * to.X + (double)from.Y * to.Y + (double)from.Z * to.Z;
        double cos = Math.Clamp(dot / denom, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }

    /// <summary>Unsigned angle between two 2D vectors in degrees, in [0,180].</summary>
    public static float Angle(Vector2 from, Vector2 to) => Angle(new Vector3(from, 0f), new Vector3(to, 0f));

    /// <summary>
    /// Angle from <paramref name="from"/> to <paramref name="to"/> in degrees, positive when the turn is a positive
    /// rotation about <paramref name="axis"/> (for axis +Y: +Z toward +X).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Signed angle in degrees in the XY plane, positive counter-clockwise (+X toward +Y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/>
    /// and moves its length toward the target's by at most <paramref name="maxMagnitudeDelta"/>; neither overshoots.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float curLen = current.Length();
        float tgtLen = target.Length();
        if (curLen * curLen < TinySqrMagnitude || tgtLen * tgtLen < TinySqrMagnitude)
            return MoveTowards(current, target, maxMagnitudeDelta);

        Vector3 curDir = current / curLen;
        Vector3 tgtDir = target / tgtLen;
        float newLen = MoveTowards(curLen, tgtLen, maxMagnitudeDelta);

        float angle = Angle(curDir, tgtDir) * Deg2Rad;
        if (angle <= maxRadiansDelta) return tgtDir * newLen;

        Vector3 axis = Vector3.Cross(curDir, tgtDir);
        if (axis.LengthSquared() < TinySqrMagnitude) axis = AnyPerpendicular(curDir);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadiansDelta);
        return Vector3.Transform(curDir, turn) * newLen;
    }

    /// <summary>Spherical interpolation of directions (lengths interpolated linearly), t clamped to [0,1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float aLen = a.Length(), bLen = b.Length();
        if (aLen * aLen < TinySqrMagnitude || bLen * bLen < TinySqrMagnitude) return LerpUnclamped(a, b, t);
        Vector3 aDir = a / aLen, bDir = b / bLen;
        float angle = Angle(aDir, bDir) * Deg2Rad;
        float len = LerpUnclamped(aLen, bLen, t);
        if (angle < 1e-5f) return LerpUnclamped(aDir, bDir, t).Normalized() * len;
        Vector3 axis = Vector3.Cross(aDir, bDir);
        if (axis.LengthSquared() < TinySqrMagnitude) axis = AnyPerpendicular(aDir);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(aDir, turn) * len;
    }

    /// <summary>Some unit vector perpendicular to v (v non-zero).</summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        Vector3 other = MathF.Abs(v.X) < 0.9f * v.Length() ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    // ------------------------------------------------------------------ rotations

    /// <summary>Rotation from Euler angles in degrees (x pitch, y yaw, z roll), applied Z, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <inheritdoc cref="Euler(Vector3)"/>
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>
    /// Euler angles in degrees of a rotation, each in [0,360), such that <see cref="Euler(Vector3)"/> gives the same
    /// rotation back. At pitch ±90 (gimbal lock) the roll is reported as 0 and the yaw carries the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double len = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (len < 1e-12) return Vector3.Zero;
        double x = q.X / len, y = q.Y / len, z = q.Z / len, w = q.W / len;

        // Elements of the rotation matrix (column-vector form) of q = yaw * pitch * roll.
        double r12 = 2 * (y * z - w * x);
        double sinPitch = Math.Clamp(-r12, -1.0, 1.0);
        double pitch, yaw, roll;
        if (Math.Abs(sinPitch) > 0.9999995)
        {
            pitch = Math.PI / 2 * Math.Sign(sinPitch);
            double r00 = 1 - 2 * (y * y + z * z);
            double r20 = 2 * (x * z - w * y);
            yaw = Math.Atan2(-r20, r00);
            roll = 0;
        }
        else
        {
            pitch = Math.Asin(sinPitch);
            double r02 = 2 * (x * z + w * y);
            double r22 = 1 - 2 * (x * x + y * y);
            double r10 = 2 * (x * y + w * z);
            double r11 = 1 - 2 * (x * x + z * z);
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    private static float WrapDegrees(double radians)
    {
        double d = radians * (180.0 / Math.PI);
        d -= Math.Floor(d / 360.0) * 360.0;
        float f = (float)d;
        return f >= 360f || f < 0f ? 0f : f;
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (need not be unit); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < TinySqrMagnitude) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Shortest rotation taking direction <paramref name="from"/> onto direction <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.Normalized(), t = to.Normalized();
        if (f == Vector3.Zero || t == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(f, t);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f) return Quaternion.CreateFromAxisAngle(AnyPerpendicular(f), MathF.PI);
        Vector3 c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>
    /// Rotation whose forward (+Z) points along <paramref name="forward"/> and whose up (+Y) is as close to
    /// <paramref name="up"/> as possible. Identity for a zero forward; when forward is parallel to up (or up is
    /// zero) the shortest turn from +Z onto forward is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f * MathF.Max(1f, up.LengthSquared()))
            return FromToRotation(Vector3.UnitZ, f);
        right = Vector3.Normalize(right);
        Vector3 u = Vector3.Cross(f, right);
        // System.Numerics matrices take row vectors, so the images of the basis vectors are the rows.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary><see cref="LookRotation(Vector3,Vector3)"/> with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Angle in degrees of the smallest rotation between two orientations, in [0,180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        double la = Math.Sqrt((double)a.LengthSquared()), lb = Math.Sqrt((double)b.LengthSquared());
        if (la < 1e-12 || lb < 1e-12) return 0f;
        double dot = Math.Min(Math.Abs(Quaternion.Dot(a, b) / (la * lb)), 1.0);
        if (dot > 1.0 - 1e-7) return 0f;
        return (float)(2.0 * Math.Acos(dot) * (180.0 / Math.PI));
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || angle <= maxDegreesDelta) return to;
        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0,1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>Rotation interpolation, t clamped to [0,1] (spherical, so the angular speed is even).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t);

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, t);

    /// <summary>v rotated by q.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation's forward axis: +Z rotated by q.</summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>The rotation's right axis: +X rotated by q.</summary>
    public static Vector3 Right(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>The rotation's up axis: +Y rotated by q.</summary>
    public static Vector3 Up(this Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
}
