using System.Numerics;
using Lumen;
using SQLiteExtension;

namespace HostKit;

/// <summary>
/// The one list of host and engine classes that scripts can reach, each under its own name with its public members
/// (nested enumerations and records come with their outer class). A class missing here is invisible to scripts;
/// subsystems that add script-facing classes add them to this list.
/// </summary>
public static class HostTypes
{
    /// <summary>The host's own classes.</summary>
    public static readonly IReadOnlyList<Type> Host =
    [
        typeof(AppConst),
        typeof(AssetsRef),
        typeof(LuaManager),
        typeof(LuaHelper),
        typeof(LuaBehaviour),
        typeof(LuaComponent),
        typeof(LuaAnimatorComponent),
        typeof(LuaCollision2DComponent),
        typeof(LuaCollision3DComponent),
        typeof(LuaRenderComponent),
        typeof(LuaUGUIComponent),
        typeof(LuaUGUIDragerComponent),
        typeof(LuaUGUIPointerAndDragerComponent),
        typeof(MessengerBehaviour),
        typeof(Util),
        typeof(BundleTemplates),
        typeof(SQLite),
        typeof(PluginManager),
        typeof(MicrophoneStatus),
        typeof(PickImageFinished),
        typeof(AdsManagerScript),
        typeof(AnalyticsSDKScript),
        typeof(InternalSDKManagerScript),
        typeof(NewsBlastScript),
        typeof(RateToolScript),
        typeof(RuntimePermissionScript),
        typeof(ShareControllerScript),
        typeof(AdType),
        typeof(AnalyticsType),
        typeof(BannerAdPosition),
        typeof(PERMISSION),
        // the menu installs sub-applications with it and switches to them through the loading page
        typeof(AppUpdateAndDownloader),
        typeof(MainAppLoadingPage),
        // resources the games load pictures and sounds with
        typeof(AssetBundleManager),
        typeof(ResManager),
        typeof(AssetType),
        typeof(AssetPath),
        typeof(AudioManager),
        // the persistent data folder the painting games save their pictures in
        typeof(PathUtil),
        // interaction
        typeof(SpriteDrag),
        typeof(UGUIDrag),
        typeof(SpriteLayerInputManager),
        typeof(SpriteTouch),
        typeof(ListenerList),
        typeof(EventTriggerListener),
        typeof(InputUtil),
        typeof(MathUtil),
        typeof(TransformExtension),
        typeof(USprite),
        typeof(SpriteMask),
        typeof(SpriteMask2),
        typeof(UIMask),
        // painting
        typeof(RenderTexturePainter),
        typeof(PaintType),
        typeof(PaintCompleteChecker),
        typeof(ScribbleCheckData),
        typeof(Painter),
        typeof(PainterProgressChecker),
        typeof(PainterCheckData),
        typeof(Paint3D),
        typeof(ResizePainterQuad),
        // screen adaptation
        typeof(Native2dScreenUtil),
        typeof(Native2dCamera2DSetting),
        typeof(Native2dAnchor),
        typeof(Native2DLayerScaler),
        typeof(QuadFitScreen),
        // UI visual effects
        typeof(RoundImage),
        typeof(TextMeshEffect),
        typeof(ColorGradient),
        typeof(TextScroll),
        typeof(EmojiConfig),
        typeof(Particle2DConfig),
        typeof(Particle2DEmitterType),
        typeof(LumenEventWithInt),
        typeof(LumenEventCall),
    ];

    /// <summary>The engine's classes that scripts work with.</summary>
    public static readonly IReadOnlyList<Type> Engine =
    [
        typeof(SceneObject),
        typeof(Transform),
        typeof(Component),
        typeof(Behaviour),
        typeof(Scene),
        typeof(Color),
        typeof(Rect),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(MathEx),
        typeof(TextAsset),
        // bundles the asset bundle manager hands to scripts, and the pictures, sounds and fonts loaded from them
        typeof(AssetBundle),
        typeof(BundleAsset),
        typeof(PresentationAsset),
        // drawing; textures the toolbox captures, saves, loads and hands over, and renderers it enables
        typeof(Camera),
        typeof(CameraClearMode),
        typeof(Renderer),
        typeof(SpriteRenderer),
        typeof(MeshRenderer),
        typeof(MaterialPropertyBlock),
        typeof(Sprite),
        typeof(Texture),
        typeof(Texture2D),
        typeof(RenderTexture),
        typeof(TextureFormat),
        typeof(Bounds),
        // immediate drawing and copies, for scripts that draw after a camera or post-process its image
        typeof(Graphics),
        // sound (backend handles of clips and textures are internal to the engine, so scripts cannot share one)
        typeof(AudioClip),
        typeof(AudioPlayer),
        // what the painters are handed: shaders and materials from bundles
        typeof(Shader),
        typeof(Material),
        // UI
        typeof(UIRect),
        typeof(UICanvas),
        typeof(UICanvasMode),
        typeof(UICanvasScaling),
        typeof(UICanvasGroup),
        typeof(UIClipRegion),
        typeof(UIGraphic),
        typeof(UIImage),
        typeof(UIImageKind),
        typeof(UIFillMethod),
        typeof(UIRawImage),
        typeof(UIText),
        typeof(UITextAlignment),
        typeof(UIShadow),
        // animation
        typeof(AnimationPlayer),
        typeof(AnimationState),
        typeof(AnimationClip),
        typeof(AnimationWrap),
        typeof(UIButton),
        typeof(UISlider),
        typeof(UISliderDirection),
        typeof(UIRaycaster),
        typeof(UIEventSystem),
        typeof(PointerEvent),
        typeof(PointerButton),
        // physics
        typeof(Body2D),
        typeof(BodyKind2D),
        typeof(Collider2D),
        typeof(BoxCollider2D),
        typeof(CircleCollider2D),
        typeof(PolygonCollider2D),
        typeof(Collision2D),
        typeof(ContactPoint2D),
        typeof(Joint2D),
        typeof(DistanceJoint2D),
        typeof(RayHit2D),
        typeof(Body3D),
        typeof(Collider3D),
        typeof(BoxCollider3D),
        typeof(SphereCollider3D),
        typeof(MeshCollider3D),
        typeof(Collision3D),
        typeof(ContactPoint3D),
        typeof(RayHit3D),
        typeof(Ray3D),
        // input
        typeof(Touch),
        typeof(TouchPhase),
        // tweens
        typeof(Tween),
        typeof(TweenRunner),
        typeof(Ease),
        typeof(Easing),
    ];

    /// <summary>Registers every class of both lists with <paramref name="runtime"/>.</summary>
    public static void Register(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterTypes([.. Engine, .. Host]);
    }
}
