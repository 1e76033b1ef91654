using System.Numerics;

namespace Lumen;

/// <summary>
/// A view of the scene: orthographic (half height <see cref="OrthographicSize"/>) or perspective (vertical
/// <see cref="FieldOfView"/>), looking along its object's forward (+z) axis. Enabled cameras draw every frame
/// in <see cref="Depth"/> order, into <see cref="TargetTexture"/> or the screen, restricted to the normalised
/// viewport <see cref="Rect"/>, drawing only objects whose layer is in <see cref="CullingMask"/>.
/// Screen points are in pixels with the origin at the bottom left; their z is the distance from the camera
/// in world units. Viewport points are 0..1 across the camera's rectangle. Matrices follow System.Numerics
/// (row vectors): the camera space looks down −z with y up, and the projection maps to clip space −1..1.
/// </summary>
public sealed class Camera : Behaviour
{
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private float? _aspect;

    internal int Slot = -1;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000;

    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1);

    /// <summary>Normalised viewport rectangle, origin at the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the camera the engine reports as main (the first enabled one marked; else the lowest depth).</summary>
    public bool IsMain { get; set; }

    public static Camera? Main => Engine.CurrentOrNull is { } e ? GraphicsSystem.Of(e).MainCamera : null;

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0, 1) * w;
            var y0 = Math.Clamp(r.Y, 0, 1) * h;
            var x1 = Math.Clamp(r.XMax, 0, 1) * w;
            var y1 = Math.Clamp(r.YMax, 0, 1) * h;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Size of what the camera draws into: its texture or the screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : Graphics.ScreenSizeOf(Engine);

    /// <summary>World to camera space; settable to override the transform-derived one.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } m) return m;
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>Camera to clip space; settable to override the one from the lens settings.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? OrthographicMatrix(OrthographicSize * Aspect, OrthographicSize, NearClip, FarClip)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClip, FarClip));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1 / MathF.Tan(fovDegrees * MathF.PI / 360);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Off-centre orthographic projection of the pixel rectangle (left..right, bottom..top).</summary>
    public static Matrix4x4 OrthographicOffCenter(float left, float right, float bottom, float top, float near = -1, float far = 1) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, -2 / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0, p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.X + p.X * r.Width, r.Y + p.Y * r.Height, p.Z);
    }

    /// <summary>The world point seen at a viewport point, <paramref name="p"/>.Z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        Matrix4x4.Invert(ProjectionMatrix, out var invProj);
        var nx = p.X * 2 - 1;
        var ny = p.Y * 2 - 1;
        var near = Unproject(new Vector4(nx, ny, -1, 1), invProj);
        var far = Unproject(new Vector4(nx, ny, 1, 1), invProj);
        var dz = far.Z - near.Z;
        var t = dz == 0 ? 0 : (-p.Z - near.Z) / dz;
        var view = Vector3.Lerp(near, far, t);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var a = ViewportToWorldPoint(viewport with { Z = NearClip });
        var b = ViewportToWorldPoint(viewport with { Z = FarClip });
        return new Ray(a, b - a);
    }

    /// <summary>Draws this camera now, whether or not it is enabled.</summary>
    public void Render() => GraphicsSystem.Of(Engine).RenderCamera(this);

    protected internal override void OnEnabled() => GraphicsSystem.Of(Engine).RegisterCamera(this);

    protected internal override void OnDisabled() => GraphicsSystem.Of(Engine).UnregisterCamera(this);

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 invProj)
    {
        var v = Vector4.Transform(ndc, invProj);
        return v.W == 0 ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
