using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A view of the scene. Looks along the object's forward axis with its right and up axes as the
/// screen's x and y. Screen points are pixels with y up from the bottom-left, as in Input.
/// Matrices follow System.Numerics' row-vector convention (clip = v * view * projection) with GL clip
/// space (z in [-1, 1]); the view matrix is right-handed, looking down -Z.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public int cullingMask = LayerMask.Everything;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in ascending depth; the lowest live one is <see cref="main"/>.</summary>
    public float depth;

    float _aspect = -1f;

    /// <summary>The camera the game looks through: the live camera of lowest depth (first enabled on a tie).</summary>
    public static Camera main
    {
        get
        {
            Camera best = null;
            foreach (var c in Engine.Current.Registry.Live<Camera>())
                if (best == null || c.depth < best.depth) best = c;
            return best;
        }
    }

    /// <summary>Every live camera, in drawing order.</summary>
    public static Camera[] allCameras =>
        Engine.Current.Registry.Live<Camera>().OrderBy(c => c.depth).ToArray();

    public int pixelWidth => Math.Max(1, ScreenState.Width);
    public int pixelHeight => Math.Max(1, ScreenState.Height);

    ScreenState ScreenState => (gameObject?.Engine ?? Engine.Current).Screen;

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float aspect
    {
        get => _aspect > 0 ? _aspect : (float)pixelWidth / pixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            Vector3 p = t.position, r = t.right, u = t.up, f = t.forward;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(p, r), -Vector3.Dot(p, u), Vector3.Dot(p, f), 1);
        }
    }

    public Matrix4x4 cameraToWorldMatrix =>
        Matrix4x4.Invert(worldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                1 / (aspect * t), 0, 0, 0,
                0, 1 / t, 0, 0,
                0, 0, -(f + n) / (f - n), -1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>Pixel position (x, y) and the distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y in 0..1 across the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float dist = Vector3.Dot(world - transform.position, transform.forward);
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, dist);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a pixel (z of the point is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = transform;
        Vector3 p = t.position, r = t.right, u = t.up, f = t.forward;
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        if (orthographic)
        {
            Vector3 origin = p + r * (nx * orthographicSize * aspect) + u * (ny * orthographicSize) + f * nearClipPlane;
            return new Ray(origin, f);
        }
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        Vector3 dir = Vector3.Normalize(f + r * (nx * tan * aspect) + u * (ny * tan));
        return new Ray(p + dir * (nearClipPlane / Vector3.Dot(dir, f)), dir);
    }

    /// <summary>The world point at distance z in front of the camera under a pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        float along = Vector3.Dot(ray.direction, transform.forward);
        float fromOrigin = screen.Z - Vector3.Dot(ray.origin - transform.position, transform.forward);
        return ray.origin + ray.direction * (fromOrigin / along);
    }

    /// <summary>Whether the layer is drawn by this camera.</summary>
    public bool Shows(int layer) => LayerMask.Contains(cullingMask, layer);

    /// <summary>False when the world box lies wholly outside the view volume (for host culling).</summary>
    public bool CanSee(Bounds worldBounds)
    {
        var m = viewProjectionMatrix;
        Vector3 lo = worldBounds.min, hi = worldBounds.max;
        // Outside if all 8 corners lie beyond the same clip plane.
        int outside = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(c, 1), m);
            int flags = 0;
            if (clip.X < -clip.W) flags |= 1;
            if (clip.X > clip.W) flags |= 2;
            if (clip.Y < -clip.W) flags |= 4;
            if (clip.Y > clip.W) flags |= 8;
            if (clip.Z < -clip.W) flags |= 16;
            if (clip.Z > clip.W) flags |= 32;
            outside &= flags;
            if (outside == 0) return true;
        }
        return outside == 0;
    }
}
