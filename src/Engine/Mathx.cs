/*
 * Holds plain value types for colours, rectangles and rays, with the angle and movement helpers
 * beside them. Nothing here keeps state, so calls need no order. Callers of the rotation helpers
 * work in degrees; radians stay inside. Euler and ToEuler are a matched pair: the axis order in
 * one decides which matrix elements the other reads, so neither can change alone.
 */
using System.Numerics;

namespace Cardfall.Engine;

/// <summary>Colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
}

/// <summary>Rectangle in pixels; for the GUI the origin is top-left with y down.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float w, float h)
    {
        X = x; Y = y; Width = w; Height = h;
    }

    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on the edge two
    /// neighbours share belongs to one of them: with X 0 and Width 10, 0 is in and 10 is out.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"({X}, {Y}, {Width}, {Height})";
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// The distance is a true length only when Direction has length 1; nothing here normalizes it.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RaycastHit
{
    public SceneObject? Object;
    public BoxCollider? Collider;
    public float Distance;
    public Vector3 Point;
}

public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation of Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles of a rotation, each in 0..360 degrees, in the same convention as <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // System.Numerics matrices are row-vector: element [r,c] of the column-vector matrix is M(c+1)(r+1).
        float m02 = m.M31, m12 = m.M32, m22 = m.M33, m10 = m.M12, m11 = m.M22, m00 = m.M11, m20 = m.M13;
        // Rounding can push the element just past 1, where Asin would give NaN.
        float sx = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        // Past about 88.2 degrees of tilt the cosine of x nears zero, and both Atan2 calls below
        // would work on little more than rounding noise.
        if (MathF.Abs(sx) < 0.9995f)
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: the z turn folds into y.
            x = sx > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            // With z fixed at 0, y carries the combined turn: (90, 50, 20) comes back as (90, 30,
            // 0), the same rotation.
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle rounds to exactly 360 in the step above; this brings it to 0 and
        // keeps the result below 360.
        if (a >= 360f) a -= 360f;
        return a;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // Landing on a target within reach prevents overshoot; the zero test keeps a negative
        // maxDelta from dividing by zero.
        if (len <= maxDelta || len == 0f)
            return target;
        return current + d / len * maxDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len == 0f)
            return target;
        return current + d / len * maxDelta;
    }
}
