using System.Numerics;

namespace Cardfall.Engine;

/// <summary>
/// A camera looking along its object's +z with +y up. The matrices are row-vector (v * M) and map to
/// clip space with x right, y up and depth growing away from the camera, so the backend can draw with them
/// and every pick uses exactly the same math.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// Slides an orthographic view sideways in its own plane (world units, x right, y up) without moving or
    /// turning the camera, so a camera held at a fixed point can still frame something beside it.
    /// </summary>
    public Vector2 ViewOffset { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 2000f;

    /// <summary>Viewport in normalised screen coordinates, origin bottom-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    public Color Background { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    public bool ClearColor { get; set; } = true;

    /// <summary>Layers drawn and picked: bit n for layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public bool IsMain { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Cameras)
            {
                if (c.Destroyed) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Viewport in pixels, origin bottom-left.</summary>
    public Rect PixelRect => new(Viewport.X * Screen.Width, Viewport.Y * Screen.Height, Viewport.Width * Screen.Width, Viewport.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            // The inverse of the camera's rigid transform (scale is ignored).
            var rot = Matrix4x4.CreateFromQuaternion(Object.Rotation);
            var world = rot * Matrix4x4.CreateTranslation(Object.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float h = OrthographicSize;
                m.M11 = 1f / (h * a);
                m.M22 = 1f / h;
                m.M33 = 2f / (f - n);
                m.M41 = -ViewOffset.X / (h * a);
                m.M42 = -ViewOffset.Y / h;
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float t = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
                m.M11 = 1f / (t * a);
                m.M22 = 1f / t;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        var r = PixelRect;
        float sx = r.X + (clip.X / w * 0.5f + 0.5f) * r.Width;
        float sy = r.Y + (clip.Y / w * 0.5f + 0.5f) * r.Height;
        return new Vector3(sx, sy, v.Z);
    }

    /// <summary>Pixels per world unit at the focus of an orthographic camera.</summary>
    public float PixelsPerUnit => Orthographic ? PixelRect.Height / (2f * OrthographicSize) : 1f;

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        var rot = Object.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var pos = Object.Position;
        if (Orthographic)
        {
            float h = OrthographicSize;
            var origin = pos + right * (nx * h * Aspect + ViewOffset.X) + up * (ny * h + ViewOffset.Y) + fwd * NearClip;
            return new Ray(origin, fwd);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var dir = Vector3.Normalize(fwd + right * (nx * t * Aspect) + up * (ny * t));
        return new Ray(pos + dir * NearClip, dir);
    }

    public bool ContainsScreenPoint(Vector2 screen) => PixelRect.Contains(screen);
}

/// <summary>A box in the object's local space that ray casts can hit.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public static class Physics
{
    /// <summary>The nearest hit of active colliders along the ray, up to maxDistance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var dir = Vector3.Normalize(ray.Direction);
        foreach (var col in World.Colliders)
        {
            if (!col.IsLive || ((1 << col.Object.Layer) & layerMask) == 0)
                continue;
            var m = col.Object.LocalToWorld;
            if (!Matrix4x4.Invert(m, out var inv))
                continue;
            var lo = Vector3.Transform(ray.Origin, inv);
            var ld = Vector3.TransformNormal(dir, inv);
            var half = col.Size * 0.5f;
            if (!Slab(lo, ld, col.Center - half, col.Center + half, out float tLocal))
                continue;
            // The local parameter is the world parameter, since the direction was transformed linearly.
            float dist = tLocal;
            if (dist < 0 || dist > best)
                continue;
            best = dist;
            found = true;
            hit.Object = col.Object;
            hit.Collider = col;
            hit.Distance = dist;
            hit.Point = ray.Origin + dir * dist;
        }
        return found;
    }

    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) { t = 0; return false; }
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin >= 0 ? tmin : tmax;
        return tmax >= 0;
    }
}
