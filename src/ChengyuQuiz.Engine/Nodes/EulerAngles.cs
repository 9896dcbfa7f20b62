namespace ChengyuQuiz.Engine.Nodes;

/// <summary>Euler angles in degrees, applied about z first, then x, then y (so a flat UI rotation is just z).</summary>
public static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>The Euler angles of a rotation, each normalised to [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Matrix entries of the rotation (column-vector form) needed for the z-x-y decomposition.
        var r12 = 2f * ((q.Y * q.Z) - (q.X * q.W));
        var sinX = Math.Clamp(-r12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(sinX);
            var r02 = 2f * ((q.X * q.Z) + (q.Y * q.W));
            var r22 = 1f - (2f * ((q.X * q.X) + (q.Y * q.Y)));
            var r10 = 2f * ((q.X * q.Y) + (q.Z * q.W));
            var r11 = 1f - (2f * ((q.X * q.X) + (q.Z * q.Z)));
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: z and y turn about the same axis, put it all into y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            var r00 = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
            var r20 = 2f * ((q.X * q.Z) - (q.Y * q.W));
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }

        return new Vector3(Normalize(x * RadToDeg), Normalize(y * RadToDeg), Normalize(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var result = degrees % 360f;
        if (result < 0f)
        {
            result += 360f;
        }

        // Rounding can give exactly 360 for a tiny negative input.
        return result >= 360f ? 0f : result;
    }
}
