using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Gives a flat object (a floor, a water surface, a mirror) a live planar reflection. Just before a camera
/// draws the object, a hidden reflection camera draws the scene as <see cref="copyCamera"/> sees it mirrored
/// about the object's plane (through the object's position, normal along its up axis) into a square render
/// texture. Every material of the object that has <c>_ReflectionTex</c> gets that texture, and every material
/// gets <c>_ProjMatrix</c>, which takes a point of the object (its local space without scale) to 0..1 texture
/// coordinates of the reflection as <see cref="copyCamera"/> sees it. The mirrored view is cut at the plane by
/// an oblique near clip plane, so nothing below the mirror shows up in the reflection.
/// Matrices are System.Numerics ones (row vectors, <c>p × M</c>): each is the transpose of the column-vector
/// form usually written down for these formulas, and products read in the opposite order.
/// </summary>
public sealed class MirrorReflection : Behaviour
{
    /// <summary>Name of the texture property that receives the reflection.</summary>
    public const string ReflectionTextureProperty = "_ReflectionTex";

    /// <summary>Name of the matrix property that maps object points to reflection texture coordinates.</summary>
    public const string ProjectionMatrixProperty = "_ProjMatrix";

    /// <summary>Layer left out of every reflection (the layer of water surfaces and other mirrors).</summary>
    public const int MirrorLayer = 4;

    /// <summary>The camera whose view is mirrored (required: nothing is reflected without it).</summary>
    public Camera? copyCamera;

    /// <summary>True: per-pixel lights are switched off while the reflection renders.</summary>
    public bool m_DisablePixelLights = true;

    /// <summary>Width and height of the reflection texture in pixels.</summary>
    public int m_TextureSize = 512;

    /// <summary>How far above the object's plane (world units along its normal) the reflection is cut.</summary>
    public float m_ClipPlaneOffset = 0.07f;

    /// <summary>Layers drawn into the reflection (all by default); the mirror layer is always left out.</summary>
    public int m_ReflectLayers = -1;

    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = new(ReferenceEqualityComparer.Instance);
    private RenderTexture? m_ReflectionTexture;
    private int m_OldReflectionTextureSize;
    private MeshRenderer? _renderer;

    /// <summary>The texture the last reflection went into (null before the first one and after disabling).</summary>
    public RenderTexture? ReflectionTexture => m_ReflectionTexture;

    /// <summary>The reflection camera made for a source camera, if there is one.</summary>
    public Camera? ReflectionCameraFor(Camera source) => m_ReflectionCameras.TryGetValue(source, out var c) ? c : null;

    /// <summary>True while any mirror of this engine is rendering its reflection: a mirror seen by a reflection camera reflects nothing.</summary>
    public static bool IsRenderingReflection(Engine engine) => engine.FindService<ReflectionPass>() is { InsideRendering: true };

    protected override void OnFirstFrame()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer is not null) _renderer.WillRender += OnWillRender;
    }

    protected override void OnDisabled()
    {
        if (m_ReflectionTexture is not null)
        {
            m_ReflectionTexture.Dispose();
            m_ReflectionTexture = null;
        }
        foreach (var camera in m_ReflectionCameras.Values)
        {
            if (camera.IsAlive) camera.SceneObject.Destroy();
        }
        m_ReflectionCameras.Clear();
    }

    protected override void OnDestroyed()
    {
        if (_renderer is not null) _renderer.WillRender -= OnWillRender;
        _renderer = null;
    }

    private void OnWillRender(Renderer renderer, Camera camera) => RenderReflection();

    /// <summary>Renders the reflection now and hands it to the object's materials (what happens before each draw of the object).</summary>
    public void RenderReflection()
    {
        if (!IsActiveAndEnabled || _renderer is not { IsActiveAndEnabled: true } rend || rend.Material is null) return;
        var source = copyCamera;
        if (source is null || !source.IsAlive) return;
        var pass = Engine.GetService(_ => new ReflectionPass());
        // A reflection camera that sees a mirror must not start another reflection inside its own.
        if (pass.InsideRendering) return;
        pass.InsideRendering = true;
        var quality = RenderQuality.Of(Engine);
        var graphics = GraphicsSystem.Of(Engine);
        var oldPixelLightCount = quality.PixelLightCount;
        var lightsChanged = false;
        try
        {
            var reflectionCamera = CreateMirrorObjects(source);

            var pos = Transform.Position;
            var normal = Transform.Up;

            if (m_DisablePixelLights)
            {
                quality.PixelLightCount = 0;
                lightsChanged = true;
            }

            UpdateCameraModes(source, reflectionCamera);

            var d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
            var reflection = CalculateReflectionMatrix(new Vector4(normal, d));
            var sourceView = source.WorldToCameraMatrix;
            var view = reflection * sourceView;
            reflectionCamera.WorldToCameraMatrix = view;

            var clipPlane = CameraSpacePlane(view, pos, normal, m_ClipPlaneOffset);
            reflectionCamera.ProjectionMatrix = CalculateObliqueMatrix(source.ProjectionMatrix, clipPlane);

            reflectionCamera.CullingMask = ~(1 << MirrorLayer) & m_ReflectLayers;
            reflectionCamera.TargetTexture = m_ReflectionTexture;
            var invertedBefore = graphics.InvertFaceCulling;
            graphics.InvertFaceCulling = !invertedBefore;
            try
            {
                var sourcePosition = source.Transform.Position;
                reflectionCamera.Transform.Position = Vector3.Transform(sourcePosition, reflection);
                var euler = source.Transform.EulerAngles;
                reflectionCamera.Transform.EulerAngles = new Vector3(0, euler.Y, euler.Z);
                reflectionCamera.Render();
                reflectionCamera.Transform.Position = sourcePosition;
            }
            finally
            {
                graphics.InvertFaceCulling = invertedBefore;
            }

            var materials = rend.Materials;
            foreach (var m in materials)
            {
                if (m is not null && m.HasProperty(ReflectionTextureProperty)) m.SetTexture(ReflectionTextureProperty, m_ReflectionTexture);
            }

            var projMatrix = ReflectionTextureMatrix(Transform, source);
            foreach (var m in materials) m?.SetMatrix(ProjectionMatrixProperty, projMatrix);
        }
        finally
        {
            if (lightsChanged) quality.PixelLightCount = oldPixelLightCount;
            pass.InsideRendering = false;
        }
    }

    /// <summary>
    /// The matrix of <c>_ProjMatrix</c>: an object point (local space without the object's scale) → world →
    /// <paramref name="source"/> camera → clip space → 0..1 (bias by 0.5 after scaling by 0.5).
    /// </summary>
    public static Matrix4x4 ReflectionTextureMatrix(Transform mirror, Camera source)
    {
        ArgumentNullException.ThrowIfNull(mirror);
        ArgumentNullException.ThrowIfNull(source);
        var scale = mirror.LossyScale;
        var unscaled = Matrix4x4.CreateScale(1 / scale.X, 1 / scale.Y, 1 / scale.Z) * mirror.LocalToWorld;
        var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        return unscaled * source.WorldToCameraMatrix * source.ProjectionMatrix * bias;
    }

    /// <summary>
    /// The reflection about the plane (n.x, n.y, n.z, d) with unit normal n (points p with n·p + d = 0 stay put):
    /// 3 × 3 part I − 2nnᵀ, translation −2d·n (the last row, for row vectors).
    /// </summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * a * a, -2 * a * b, -2 * a * c, 0,
            -2 * a * b, 1 - 2 * b * b, -2 * b * c, 0,
            -2 * a * c, -2 * b * c, 1 - 2 * c * c, 0,
            -2 * d * a, -2 * d * b, -2 * d * c, 1);
    }

    /// <summary>
    /// The plane through <paramref name="position"/> + <paramref name="normal"/> × <paramref name="offset"/>
    /// with that normal, in the space <paramref name="worldToCamera"/> leads to: (n', −(p'·n')) with n' of unit length.
    /// </summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 position, Vector3 normal, float offset)
    {
        var offsetPos = position + normal * offset;
        var cpos = Vector3.Transform(offsetPos, worldToCamera);
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera));
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane moved onto <paramref name="clipPlane"/> (camera space,
    /// the kept side positive), keeping the far plane's corners (Lengyel's oblique near plane).
    /// In column-vector terms: q = P⁻¹ (sgn c.x, sgn c.y, 1, 1), c' = c · 2 / (c·q), and the third row
    /// becomes c' minus the fourth; here these rows are the third and fourth columns.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse))
            throw new ArgumentException("the projection matrix cannot be inverted", nameof(projection));
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1);
        var q = Vector4.Transform(corner, inverse);
        var c = clipPlane * (2 / Vector4.Dot(clipPlane, q));
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    private static void UpdateCameraModes(Camera src, Camera dest)
    {
        dest.ClearMode = src.ClearMode;
        dest.BackgroundColor = src.BackgroundColor;
        // The engine clears to a colour or not at all; it has no sky to copy.
        dest.FarClip = src.FarClip;
        dest.NearClip = src.NearClip;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    private Camera CreateMirrorObjects(Camera source)
    {
        if (m_ReflectionTexture is null || m_OldReflectionTextureSize != m_TextureSize || m_ReflectionTexture.IsDisposed)
        {
            m_ReflectionTexture?.Dispose();
            var size = Math.Max(1, m_TextureSize);
            // 16 bits of depth and no alpha: a reflection needs neither more precision nor transparency.
            m_ReflectionTexture = new RenderTexture(size, size, 16, TextureFormat.Rgb24)
            {
                Name = "__MirrorReflection" + InstanceIds.Of(this),
            };
            m_OldReflectionTextureSize = m_TextureSize;
        }

        if (m_ReflectionCameras.TryGetValue(source, out var existing) && existing.IsAlive) return existing;
        var go = new SceneObject("Mirror Refl Camera id" + InstanceIds.Of(this) + " for " + InstanceIds.Of(source), engine: Engine);
        var camera = go.AddComponent<Camera>();
        // Drawn on demand from inside the pass, never by the frame's own camera loop.
        camera.Enabled = false;
        go.Transform.Position = Transform.Position;
        go.Transform.Rotation = Transform.Rotation;
        m_ReflectionCameras[source] = camera;
        return camera;
    }

    /// <summary>Per-engine state of the reflection pass: whether a reflection is being drawn right now.</summary>
    private sealed class ReflectionPass
    {
        public bool InsideRendering;
    }
}
