/*
 * Decides what Lua scripts can reach of the host and the engine, and gets it ready for the script
 * host. Host and Engine list the classes, Surface the members allowed on each, and ScriptFullName
 * the name a script sees; a new script-facing class needs an entry in a list and one in Surface.
 * Register hands them to a Lua runtime in an order that matters, and Wiring passes the whole set
 * to the script host. RegisterComponents uses the same names for templates. Prepare does the
 * costly work early; the lazily built values are shared by the whole process.
 */
using System.Numerics;
using HostKit.Foundation;
using HostKit.Interaction;
using HostKit.Painting;
using HostKit.Platform;
using HostKit.Resources;
using HostKit.Screen;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using HostKit.ScriptHost.Surface;
using HostKit.Storage;
using HostKit.Update;
using Lumen;

namespace HostKit.Boot;

/// <summary>
/// The one list of host and engine classes that scripts can reach, each under its own name with its public members
/// (nested enumerations and records come with their outer class). A class missing here is invisible to scripts;
/// subsystems that add script-facing classes add them to this list. The app's top hands the list to the script host
/// (<see cref="Wiring"/>), so the script host depends on none of the subsystems it exposes.
/// </summary>
public static class HostTypes
{
    /// <summary>
    /// The host classes scripts know in the namespace "HostKit" ("HostKit.LuaManager"); the store is
    /// "SQLiteExtension.SQLite" and every other host class is global for scripts. Written out here, so that the
    /// folder or namespace a class has in the host never shows to a script.
    /// </summary>
    private static readonly HashSet<Type> InHostKit =
    [
        typeof(AppConst), typeof(AssetsRef), typeof(LuaManager), typeof(LuaHelper), typeof(LuaBehaviour), typeof(LuaComponent),
        typeof(LuaAnimatorComponent), typeof(LuaCollision2DComponent), typeof(LuaCollision3DComponent), typeof(LuaRenderComponent),
        typeof(LuaUGUIComponent), typeof(LuaUGUIDragerComponent), typeof(LuaUGUIPointerAndDragerComponent), typeof(MessengerBehaviour),
        typeof(Util), typeof(BundleTemplates), typeof(MainAppLoadingPage), typeof(AssetBundleManager),
    ];

    /// <summary>The full name scripts know a registered class by: "HostKit.LuaManager", "SQLiteExtension.SQLite", "SpriteDrag", "Lumen.SceneObject", "ResManager.Asset".</summary>
    public static string ScriptFullName(Type t)
    {
        // A null type is refused here, under the parameter name, since the next statement reads it
        // at once. The recursion below does not pass null: it runs only for a nested type, which
        // has a declaring type.
        ArgumentNullException.ThrowIfNull(t);
        // Nested types go first because Type.Namespace gives a nested type the namespace of its
        // outer class, without the outer class itself, and InHostKit lists outer classes. The
        // outer name is worked out by the same rules and the nested name is added: ResManager is
        // global for scripts, so its nested Asset becomes "ResManager" + "." + "Asset". Deeper
        // nesting recurses once per level.
        if (t.IsNested) return ScriptFullName(t.DeclaringType!) + "." + t.Name;
        // The cases are tried from the top. A class of another assembly keeps its real namespace,
        // as System.Numerics.Vector2 does, or gets an empty prefix when it has none. A host class
        // gets "HostKit" when InHostKit lists it, "SQLiteExtension" when it is SQLite, and
        // otherwise an empty prefix, whatever namespace it sits in. Moving a host class to another
        // assembly would therefore change the name scripts know it by, while moving it to another
        // namespace would not.
        var ns = t.Assembly != typeof(HostTypes).Assembly ? t.Namespace ?? ""
            : InHostKit.Contains(t) ? "HostKit"
            : t == typeof(SQLite) ? "SQLiteExtension"
            : "";
        // An empty prefix must not leave a dot: SpriteDrag yields "SpriteDrag", not ".SpriteDrag".
        // RegisterComponents relies on this too, as it takes a dot in the result to mean that
        // there may be a separate script name to add.
        return ns.Length > 0 ? ns + "." + t.Name : t.Name;
    }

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
        // pictures and pools of the games, background downloads of further packages, modules and the server's date
        typeof(DynamicAsset),
        typeof(PoolManager),
        typeof(AppBackgroundDownload),
        typeof(GlobalManager),
        typeof(ModuleManager),
        typeof(ServerTime),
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


    /// <summary>
    /// Registers the host's component types for templates, under their names in code and under the names the games
    /// know them by ("HostKit.LuaComponent"), so content written with either keeps working whatever folder a class
    /// lives in.
    /// </summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Comes before the loop, which only adds second names to types the registry already
        // resolves. With the steps swapped, TryResolve would find none of the host's classes
        // unless the caller had registered them, and names such as "HostKit.LuaComponent" would be
        // missing for templates.
        registry.RegisterAssembly(typeof(HostTypes).Assembly);
        // Host alone is walked: the engine's classes get no second name here, and
        // HostSetup.Configure registers their assembly itself. The list holds more than
        // components, enumerations such as AdType among them, so the first check in the loop has
        // to sort out which entries apply.
        foreach (var t in Host)
        {
            // Two cases are passed over: the registry does not know the type's own name, as with
            // list entries it did not take as components, or that name resolves to a different
            // type. The second test keeps an extra name from being tied to a type that templates
            // do not get under its normal name. Passing over is silent, so a class missing from
            // the registry shows up only when something asks for it by name.
            if (!registry.TryResolve(ComponentRegistry.NameOf(t), out var registered) || registered != t) continue;
            // The same name scripts use, so a template and a script agree on it: LuaComponent
            // gives "HostKit.LuaComponent", SpriteDrag just "SpriteDrag".
            var name = ScriptFullName(t);
            // Without a dot the script name is the bare class name, and no second name is added
            // for it. With one, it is added unless it equals the name the registry already has,
            // which would only give the same name again. The dot comes from a prefix such as
            // "HostKit", since Host itself lists no nested classes.
            if (name.Contains('.', StringComparison.Ordinal) && name != ComponentRegistry.NameOf(t)) registry.AddName(name, t);
        }
    }

    /// <summary>What the script host of every engine is handed: these classes, their registration, and the update manager told whether the main package started.</summary>
    public static ScriptHostWiring Wiring => LazyWiring.Value;

    /// <summary>
    /// Built at the first read of Wiring, and that one result then serves every engine, so nothing
    /// in it may belong to a particular engine. Lazy in its default mode lets one thread run the
    /// function while others wait for it. Inside this class the word Engine means the list above,
    /// not the engine type; its classes come before the host's, the order Register uses too. Each
    /// class is paired with its ScriptFullName. Register goes in as a delegate, so the script host
    /// can apply it to a runtime of its own.
    /// </summary>
    private static readonly Lazy<ScriptHostWiring> LazyWiring = new(() => new ScriptHostWiring
    {
        Classes = [.. Engine.Concat(Host).Select(t => (t, ScriptFullName(t)))],
        Register = Register,
        MainStarted = AppUpdateAndDownloader.MainStarted,
        MainFailed = AppUpdateAndDownloader.MainFailed,
    });

    /// <summary>
    /// Start of the three vector entries in Surface, so a name added here opens on Vector2, Vector3
    /// and Vector4 alike and should be one that all three have. Z and W are left to the entries
    /// that have them. Names are set apart by spaces, so each entry continues with a leading space:
    /// without it the last name here and the first one there would run together, as "YReflect". No
    /// name carries a rule in brackets, as these members take numbers and vectors, not paths or
    /// names.
    /// </summary>
    private const string VectorMembers = ".ctor Abs Add Clamp Distance DistanceSquared Divide Dot Length LengthSquared Lerp Max Min Multiply Negate Normalize One SquareRoot Subtract Zero X Y";

    /// <summary>
    /// What scripts may reach of each registered class, member by member (<see cref="ScriptSurface"/> gives the
    /// notation). Host-only operations stay out: the managers' frame-task iterators, native-message handlers, engine
    /// and runtime access, folder and setting overrides, configuration hooks and receiver-name registration. Every
    /// member taking a path or a URL names the rule its value is checked by.
    /// </summary>
    public static readonly ScriptSurface Surface = new ScriptSurface()
        // ---------------------------------------------------------------- engine
        .Add(typeof(SceneObject), ".ctor(name:scene) ActiveInHierarchy ActiveSelf AttachComponent Components CreateInactive(name:scene) Destroy DestroyPending IsAlive IsDestroyed Layer Name RemoveComponent Scene SetActive SurviveSceneLoads Transform")
        .Add(typeof(Transform), "Changed ChildCount Children EulerAngles Find(path:scene) Forward GetChild GetPath GetSiblingIndex InverseTransformDirection InverseTransformPoint IsChildOf LocalEulerAngles LocalMatrix LocalPosition LocalRotation LocalScale LocalToWorld LossyScale Parent Position Right Rotate Rotation SceneObject SetAsFirstSibling SetAsLastSibling SetParent SetSiblingIndex TransformDirection TransformPoint Translate Up WorldToLocal")
        .Add(typeof(Component), "Destroy IsAlive IsCreated IsDestroyed Name SceneObject Transform")
        .Add(typeof(Behaviour), "Enabled IsActiveAndEnabled")
        .Add(typeof(Scene), "BuildIndex IsLoaded Name RootObjects")
        .Add(typeof(Color), ".ctor A A8 B B8 Black Blue Clear Equals FromBytes G G8 Green Lerp LerpUnclamped R R8 Red White")
        .Add(typeof(Rect), ".ctor Center Contains Equals FromMinMax Height Max Min Overlaps Position Size Width X XMax XMin Y YMax YMin")
        .Add(typeof(Vector2), VectorMembers + " Reflect Transform TransformNormal UnitX UnitY")
        .Add(typeof(Vector3), VectorMembers + " Cross Reflect Transform TransformNormal UnitX UnitY UnitZ Z")
        .Add(typeof(Vector4), VectorMembers + " Transform UnitW UnitX UnitY UnitZ W Z")
        .Add(typeof(Quaternion), ".ctor Add Concatenate Conjugate CreateFromAxisAngle CreateFromRotationMatrix CreateFromYawPitchRoll Divide Dot Equals Identity Inverse IsIdentity Length LengthSquared Lerp Multiply Negate Normalize Slerp Subtract W X Y Z Zero")
        .Add(typeof(MathEx), "Approximately Deg2Rad FromEulerDegrees InverseLerp Lerp LerpUnclamped Rad2Deg ToEulerDegrees Wrap360")
        .Add(typeof(TextAsset), ".ctor(name:scene) Bytes Text")
        .Add(typeof(AssetBundle), "AssetNames Assets Contains(name:scene) Find(name:scene) FromBytes(name:scene) IsUnloaded Load(name:scene) LoadAll LoadManifest LoadTemplate(name:scene) LoadText(name:scene) LoadedCount Name Unload")
        .Add(typeof(BundleAsset), "BundleName IsUnloaded Kind Name")
        .Add(typeof(PresentationAsset), ".ctor(name:scene) Value")
        .Add(typeof(Camera), ".ctor Aspect BackgroundColor CameraToWorldMatrix ClearMode CullingMask Depth FarClip FieldOfView IsMain Main NearClip Orthographic OrthographicMatrix OrthographicOffCenter OrthographicSize PerspectiveMatrix PixelHeight PixelRect PixelWidth ProjectionMatrix Rect Render ResetAspect ResetProjectionMatrix ResetWorldToCameraMatrix ScreenPointToRay ScreenToViewportPoint ScreenToWorldPoint TargetSize TargetTexture ViewportPointToRay ViewportToScreenPoint ViewportToWorldPoint WorldToCameraMatrix WorldToScreenPoint WorldToViewportPoint")
        .Add(typeof(CameraClearMode))
        .Add(typeof(Renderer), "GetPropertyBlock HasContent HasPropertyBlock IsVisible Material Materials SetPropertyBlock SortingLayerName SortingOrder WillRender WorldBounds")
        .Add(typeof(SpriteRenderer), ".ctor Color FlipX FlipY Sprite")
        .Add(typeof(MeshRenderer), ".ctor Color")
        .Add(typeof(MaterialPropertyBlock), ".ctor Clear GetColor(name:scene) GetFloat(name:scene) GetMatrix(name:scene) GetTexture(name:scene) GetVector(name:scene) HasValue(name:scene) IsEmpty SetColor(name:scene) SetFloat(name:scene) SetMatrix(name:scene) SetTexture(name:scene) SetVector(name:scene) Values")
        .Add(typeof(Sprite), "Border Bounds Create Extrude MeshKind Name NormalizedPivot Padding Pivot PixelsPerUnit Rect Size Texture UVRect")
        .Add(typeof(Texture), "Dispose FilterMode Height IsDisposed Name SamplingChanged Width WrapMode")
        .Add(typeof(Texture2D), ".ctor Apply EncodeToPng Format GetPixel GetPixelBilinear GetPixels GetRawTextureData GetRgba32 HasMipmaps IsReadable PixelsChanged Reinitialize ReplacePixels SetPixel UploadDone Version")
        .Add(typeof(RenderTexture), ".ctor Create DepthBits Format HasMipmaps IsCreated Release Resize")
        .Add(typeof(TextureFormat))
        .Add(typeof(Bounds), ".ctor Center Contains Equals Extents FromMinMax Max Min Size Transformed")
        .Add(typeof(Graphics), "ActiveTarget Begin Blit CaptureScreenPng Clear Color DrawTexture EncodeToPng End Flush LoadPixelMatrix LoadProjectionMatrix ModelViewMatrix PopMatrix PushMatrix ReadPixels ScreenHeight ScreenWidth SetPass SetRenderTarget TexCoord Vertex")
        .Add(typeof(AudioClip), "Channels Create(name:scene) EncodedBytes Format FrameCount FromBytes(name:scene) IsStreamed Length Name SampleRate Samples")
        .Add(typeof(AudioPlayer), ".ctor Clip IsPaused IsPlaying Loop Pause Play PlayOnEnable Resume State Stop Time Volume")
        .Add(typeof(Shader), ".ctor(name:scene) CompileError Compiled Dispose FindBuiltin(name:scene) FindProperty(name:scene) FragmentSource HasProperty(name:scene) IsBuiltin Name Properties RenderQueue VertexSource")
        .Add(typeof(Material), ".ctor Blend Color ColorName EffectiveBlend GetColor(name:scene) GetFloat(name:scene) GetInt(name:scene) GetMatrix(name:scene) GetTexture(name:scene) GetTextureOffset(name:scene) GetTextureScale(name:scene) GetVector(name:scene) HasProperty(name:scene) HasValue(name:scene) MainTexture MainTextureName Name PropertyNames RenderQueue SetColor(name:scene) SetFloat(name:scene) SetInt(name:scene) SetMatrix(name:scene) SetTexture(name:scene) SetTextureOffset(name:scene) SetTextureScale(name:scene) SetVector(name:scene) Shader Values Version")
        .Add(typeof(UIRect), ".ctor AnchorMax AnchorMin AnchoredPosition Canvas ContainsScreenPoint GetWorldCorners OffsetMax OffsetMin Pivot Rect SetSize Size SizeDelta TryScreenToLocal TryScreenToPlane")
        .Add(typeof(UICanvas), ".ctor EffectiveScaleFactor IsRoot MatchWidthOrHeight Mode OverrideSorting ParentCanvas PlaneDistance Rect ReferenceResolution RootCanvas ScaleFactor Scaling SortOrder SortingCanvas SortingLayer WorldCamera")
        .Add(typeof(UICanvasMode))
        .Add(typeof(UICanvasScaling))
        .Add(typeof(UICanvasGroup), ".ctor AllowsInteraction AllowsRaycasts Alpha BlocksRaycasts EffectiveAlpha IgnoreParentGroups Interactable")
        .Add(typeof(UIClipRegion), ".ctor CollectFor Rect")
        .Add(typeof(UIGraphic), "BuildMesh Canvas Color EffectiveColor IsRaycastLocationValid Material RaycastTarget Rect SetVerticesDirty Version")
        .Add(typeof(UIImage), ".ctor FillAmount FillClockwise FillMethod FillOrigin FitPreservingAspect Kind PreserveAspect Sprite")
        .Add(typeof(UIImageKind))
        .Add(typeof(UIFillMethod))
        .Add(typeof(UIRawImage), ".ctor Texture UvRect")
        .Add(typeof(UIText), ".ctor Alignment Font FontSize GetVertices Layout LineSpacing Text Wrap")
        .Add(typeof(UITextAlignment))
        .Add(typeof(UIShadow), ".ctor EffectColor EffectDistance ModifyVertices UseGraphicAlpha")
        .Add(typeof(AnimationPlayer), ".ctor AddClip Clips IsPlaying(name:scene) Play(name:scene) Rewind(name:scene) Sample States Stop(name:scene)")
        .Add(typeof(AnimationState), "Clip IsPlaying Length Name NormalizedTime Rewind Speed Time")
        .Add(typeof(AnimationClip), ".ctor(name:scene) AddEvent AddTrack(path:scene) AssetKindName Events Length Name Parse(name:scene) Tracks Wrap")
        .Add(typeof(AnimationWrap))
        .Add(typeof(UIButton), ".ctor Click Clicked Interactable IsHovered IsInteractable IsPressed OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp TargetGraphic")
        .Add(typeof(UISlider), ".ctor Direction FillRect HandleRect Interactable IsInteractable MaxValue MinValue NormalizedValue OnBeginDrag OnDrag OnPointerDown SetValueWithoutNotify Value ValueChanged WholeNumbers")
        .Add(typeof(UISliderDirection))
        .Add(typeof(UIRaycaster), ".ctor Canvas Raycast")
        .Add(typeof(UIEventSystem), ".ctor Current DragThreshold GetPointer IsCurrent IsPointerOverUI RaycastAll")
        .Add(typeof(PointerEvent), ".ctor Button ClickCount ClickTime CurrentRaycast Delta DraggedObject EligibleForClick EnteredObject Hovered IsDragging IsPointerMoving LastPressedObject MousePointerId PointerId Position PressPosition PressRaycast PressedObject RawPressedObject Use UseDragThreshold Used")
        .Add(typeof(PointerButton))
        .Add(typeof(Body2D), ".ctor AddForce AddImpulse AngularVelocity FixedRotation Kind Mass Position UseGravity Velocity")
        .Add(typeof(BodyKind2D))
        .Add(typeof(Collider2D), "Body ContainsPoint Depth Id IsTrigger Layer Offset")
        .Add(typeof(BoxCollider2D), ".ctor Size")
        .Add(typeof(CircleCollider2D), ".ctor Radius")
        .Add(typeof(PolygonCollider2D), ".ctor Points SetPoints")
        .Add(typeof(Collision2D), "Collider ContactCount Contacts OtherCollider OtherObject RelativeVelocity")
        .Add(typeof(ContactPoint2D), ".ctor Equals Normal Point")
        .Add(typeof(Joint2D), "Anchor BreakForce ConnectedAnchor ConnectedBody IsBroken LastForce")
        .Add(typeof(DistanceJoint2D), ".ctor Distance")
        .Add(typeof(RayHit2D), ".ctor Collider Distance Equals Fraction Normal Point SceneObject")
        .Add(typeof(Body3D), ".ctor Velocity")
        .Add(typeof(Collider3D), "Body Center Id IsTrigger Layer Raycast")
        .Add(typeof(BoxCollider3D), ".ctor Size")
        .Add(typeof(SphereCollider3D), ".ctor Radius")
        .Add(typeof(MeshCollider3D), ".ctor Mesh")
        .Add(typeof(Collision3D), "Collider Contacts OtherCollider OtherObject RelativeVelocity")
        .Add(typeof(ContactPoint3D), ".ctor Equals Normal Point")
        .Add(typeof(RayHit3D), ".ctor Barycentric Collider Distance Equals Normal Point SceneObject TextureCoord TriangleIndex")
        .Add(typeof(Ray3D), ".ctor Direction Equals GetPoint Origin ThroughScreenPoint")
        .Add(typeof(Touch), ".ctor Delta Equals FingerId IsEnding Phase Position")
        .Add(typeof(TouchPhase))
        .Add(typeof(Tween), "Delay Duration Ease IsCompleted IsDone Kill OnComplete Progress SetDelay SetEase SetTarget SetUnscaledTime Target UsesUnscaledTime")
        .Add(typeof(TweenRunner), "Count DefaultEase IsTweening Kill KillAll KillTarget Move MoveLocal Rotate RotateLocal Scale To")
        .Add(typeof(Ease))
        .Add(typeof(Easing), "Evaluate")
        // ---------------------------------------------------------------- host: script host
        .Add(typeof(AppConst), "AssetDir:get DebugMode:get ExtName:get Is64bit LuaBundleMode:get LuaByteMode:get LuaTempDir:get UpdateMode:get appKey:get isPrelaunch:get resVersion:get wrapVersion:get")
        .Add(typeof(AssetsRef), ".ctor audioClips gameObjects luaComps materials sprites textAssets textures uobjects values")
        .Add(typeof(LuaManager), "CallFunction(funcName:scene) Close DoFile(filename:name) DoLuaString(chunkName:scene) Instance IsInited LuaGC MainScript ObjectName RequireFile(filename:name)")
        .Add(typeof(LuaHelper), "AddComponent(classname:scene) GetComponent(classname:scene) OnCallLuaFunc OnJsonCallFunc Tweens")
        .Add(typeof(LuaBehaviour), ".ctor CSCallLuaFun CallLuaFun assetsRef luaPath=value:name useRequireLua")
        .Add(typeof(LuaComponent), ".ctor CSCallLuaFun CallLuaFun Get assetsRef luaPath=value:name luaTable useRequireLua")
        .Add(typeof(LuaAnimatorComponent))
        .Add(typeof(LuaCollision2DComponent))
        .Add(typeof(LuaCollision3DComponent))
        .Add(typeof(LuaRenderComponent))
        .Add(typeof(LuaUGUIComponent), "OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp")
        .Add(typeof(LuaUGUIDragerComponent), "OnBeginDrag OnDrag OnEndDrag")
        .Add(typeof(LuaUGUIPointerAndDragerComponent), "OnBeginDrag OnDrag OnEndDrag OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp")
        .Add(typeof(MessengerBehaviour), ".ctor AddListener DispatchEvent HasEventListener RemoveAllListeners RemoveListener")
        .Add(typeof(Util), "AppContentPath:get CallMethod(module:scene,func:scene) CheckEnvironment CheckRuntimeFile Child(subnode:scene) ClearAllEvents ClearChild ClearEvents(eventName:scene) ClearMemory DataPath:get DeleteDirectory(dir:write) DeleteFile(path:write) DrawLine Enable Float GUID GetFileText(path:read) GetRelativePath HaveDirectory(dir:read) Int IsAndroid IsEditor IsIOS IsMobile LoadTexture2D(relativePath:name) Log LogError LogWarning Long Peer(subnode:scene) Random RandomInt RenderTextureToTexture2D SaveRenderTexture(filePath:write) SaveTexture2D(filePath:write) SendCanShowInterstitialAd SendEventMap(eventName:scene) SetConfig Uid WriteBytes(path:write) md5 md5file(file:read)")
        .Add(typeof(BundleTemplates), "Instantiate(bundlePath:scene,templateName:scene) Show(bundlePath:url,templateName:scene)")
        .Add(typeof(SQLite), ".ctor(persistentDataPath:write) CloseDB ContainKey(tableName:scene,key:scene) CreateTable(tableName:scene) DatabasePath:get Delete(tableName:scene,key:scene) DeleteTable(tableName:scene) Dispose FileName:get GetValue(tableName:scene,key:scene) Instance IsOpen Open SetValue(tableName:scene,key:scene)")
        // ---------------------------------------------------------------- host: platform services
        .Add(typeof(PluginManager), "AdLoadProblem AdUnlockNoNetwork AddNetworkCheckCallBack AddUserDataCallBack BannerCheckSeconds CanShowAdOnResume CheckAdIsShowed CheckScreenAdIsShowed HasRated Instance InterstitialRetryAttempts InterstitialRetrySeconds NetworkReportTimeoutSeconds ObjectName OnAdsRemoveHandler OnAdsRewardAction OnAdsRewardHandler OnAdsShowHandler OnAdsShowTimeoutHandler OnAdsShowWithAdIdHandler OnAdsWillRemoveHandler OnBlowFailed OnBlowSuccessfully OnBlowing OnImageSaveFailed OnImageSaveSuccessed OnInterstitialRewardAction OnPermissionAction OnPickImageFromAlbum OnPickTextureFromAlbum OnRestoreUserFail OnRestoreUserSuccess OnShareDidFailed OnShareDidSuccessed OnUpgradeAction QuitGame RateUs RemoveAllAds RequestPermission RequestRewardBlock RewardCrossItem RewardRequestBlockSeconds SetLanguage ShowInterstitialRewardAd ShowRewardAdOrShowCrossIfRewardNotReady StartToCheckMicrophone StopCheckingMicrophone adsPlugin analyticsPlugin autoShowBanner chinese english internalSDk isShowRate isWifi moreGame netAvailable newsBlast newsblastIsShow permissiom rateTool sharePlugin showBannerSceneIdx supportLocalization")
        .Add(typeof(MicrophoneStatus), ".ctor error state volume")
        .Add(typeof(PickImageFinished), ".ctor path=value:scene")
        .Add(typeof(AdsManagerScript), ".ctor CanShowAdOnResume GetBannerSize LumenIsReady RemoveAd SetPosition ShowAd StartAdsRequests StopAdsRequests")
        .Add(typeof(AnalyticsSDKScript), ".ctor EndSession GetDebugMode SendEvent(eventName:scene) SendScreenEvent(screenName:scene) SendSubAppName(name:scene) SetDebugMode SetUserProperty StartAllSessions StartSession")
        .Add(typeof(InternalSDKManagerScript), ".ctor HasInstalledApp IsFinishedSignIn IsSignedIn OpenApp OpenStore RecordCustomException(name:scene) SignInWithApple SignInWithFacebook SignInWithWeChat checkNetworkAvailable checkVersion dataSyncByUserid dataSyncForAndroid densityScale doNewsBlast endSession getAppIconPath getAppName getAppStoreCode getAppStoreName getCommonValue getCommonValueByIndex getContactUsUrl getCountryCode getFreeSpaceSize getMainAppUrls getPrivacyUrl getSDCardPath getTermOfUseUrl getUserData getUserID goAccountSetting goNetworkSetting goToAppStore goToNotificationSettings hasNotch isAccountAvailable isInCN isSysNotificationEnabled isTablet isTestMode isUserNotificationEnabled listAssetFiles(path:name) makeToast messageTriggerEvent(eventName:scene) openUrlInApp(url:url) pickImageFromAlbum popAlertDialog rateUs refreshDCIM(sFileDir:read) registerNotification removeLoadingView saveToAlbum(dir:write) sendEmail sendEmailAndFilePic(fileName:read) setLanguage setUserData showLoadingView showMoreGames showNetworkAlert startAutoRateUs startToCheckMicrophone startToCheckNetwork stopCheckingMicrophone switchNotificationStatus")
        .Add(typeof(NewsBlastScript), ".ctor CancelShowNewsBlast StartNews")
        .Add(typeof(RateToolScript), ".ctor HasRated OpenUrl(url:url) RateForID")
        .Add(typeof(RuntimePermissionScript), ".ctor getInstance requestRuntimePermissions")
        .Add(typeof(ShareControllerScript), ".ctor SaveImage(path:write) ShareToAll(imagePath:read) ShareToEmail(imagePath:read) ShareToFacebook(imagePath:read) ShareToTwitter(imagePath:read)")
        .Add(typeof(AdType))
        .Add(typeof(AnalyticsType))
        .Add(typeof(BannerAdPosition))
        .Add(typeof(PERMISSION))
        // ---------------------------------------------------------------- host: content update
        .Add(typeof(AppUpdateAndDownloader), "BGDCancelDownload BGDDownloadSonApp(fileExPathAB:name,fileExPathRaw:name) CancelDownload DeleteApp(name:name) DownloadAFile(app:name,fileUrl:url,localUrl:write) DownloadSonApp(sonAppName:name) EncodeURL(url:scene) GetResRootPath Instance IsAppIsInstalled(name:name) IsInited MAINAPP MiniVersionKey ObjectName OnComplete OnFail OnNoUpdate OnProgress ProgressRange UpdateGame(name:name)")
        .Add(typeof(AppUpdateAndDownloader.DownloadFileEnum))
        .Add(typeof(AppUpdateAndDownloader.SubAppConfig), ".ctor(name:name) _ProjectName=value:name _Version")
        .Add(typeof(AppBackgroundDownload), "BGDCancelDownload BGDCheckSubAppInstalled(app:name,fileExPathAB:name,fileExPathRaw:name) BGDDownloadSonApp(fileExPathAB:name,fileExPathRaw:name) CheckStartNewDownload EncodeURL(url:scene) GetResRootPath Instance IsInited MAINAPP ObjectName OnBGDComplete OnBGDFail OnBGDProgress ProgressRange getDownloadSubappList getNowDownloadingApp")
        .Add(typeof(MainAppLoadingPage), "CanvasName HideCanvas KeptBundles:get Latest LoadLoadingPage Next ObjectName Open")
        .Add(typeof(ServerTime), "CheckDailyTimePassed CheckTimePassed DatePattern GetServerTimeString MaxPassedSeconds OnDateReceived TestDate TextPattern TryParseDateHeader UpdateServerTime serverTime")
        .Add(typeof(GlobalManager), "ForegroundMessage Instance ObjectName frameRate multiTouchEnabled onAppResume onInterstitialWillShow resumeShowAd")
        .Add(typeof(ModuleManager), "EnterModule(moduleName:scene) Instance ObjectName currentModuleName")
        // ---------------------------------------------------------------- host: resources
        .Add(typeof(AssetBundleManager), "CommonBundleName:get DisposeAll DisposeAsset(bundleUrl:url) GetAssetBundle(bundleUrl:url) GetDependBundles(bundleUrl:url) Instance IsInited LoadAsset(bundleUrl:url) LoadAssetBundleManifest(mainifestUrl:url) LoadingCount MainCommonBundle:get ManifestPathOf(bundlePath:url) ObjectName RealUrlOf(path:url) debug disposeAssetsOnSceneLoad maxLoadingCount")
        .Add(typeof(ResManager), "ClearFailedAssets DisposeAll DisposeAsset(url:url) GetAsset(url:url) GetPath Instance IsInited LoadAsset LoadGroup LoadSpriteFromStreamingAsset(url:url) LoadTexture2DFromStreamingAsset(url:url) LoadingCount ObjectName PathName RemoveAssetDontDispose(url:url) RemoveFailedAsset(url:url) ReverseBytes debug disposeAssetsOnSceneLoad maxLoadingCount priorityLoadEncrypted searchPath=value:name")
        .Add(typeof(ResManager.Asset), ".ctor(url:url) CreateSprite Dispose audioClip bytes cached meshType path pathName sprite sprites text texture textureReadonly type url=value:url useSearchPath warpMode")
        .Add(typeof(AssetType))
        .Add(typeof(AssetPath))
        .Add(typeof(AudioManager), "BgmAudioSource GetMusicByGUID GetMusicByPath(path:scene) Instance IsInited ObjectName PlayBgMusic(resourcePath:url) PlayMusic(resourcePath:url) PlaySoundEffect(resourcePath:url) StopAll StopBgMusic StopMusicByGUID StopMusicByPath(path:scene) StopSoundEffect(resourcePath:scene) bgMusicVolume loadPath searchPath=value:name volume")
        .Add(typeof(AudioManager.LoadPath))
        .Add(typeof(DynamicAsset), ".ctor CreateAsset(url:url) Init LoadSprite RemoveSprite ShowSprite asset autoDisposeAsset autoLoad cacheAsset frameName=value:scene material nameId onInited prevTex replaceMatTexture restoreOnDisable textureReadonly transparentSprite url=value:url")
        .Add(typeof(PoolManager), "BackToPool ClearList DefaultSize Get Init Instance SettleSeconds")
        .Add(typeof(PathUtil), "FileScheme:get LocalPathOf(url:scene) PathProblem PersistentFolder ReadLocal(url:url) persistentDataPath:get streamingAssetPath:get temporaryCachePath:get")
        // ---------------------------------------------------------------- host: interaction, painting, screen, effects
        .Add(typeof(SpriteDrag), ".ctor BackPosition DragValidCheckEvent OnBeginDragAction OnDragAction OnDropColliderAction OnEndDragAction OnHoverColliderAction OnHoverColliderOutAction OnPrevBeginDragAction OnPrevEndDragAction OnTweenBackAction OnTweenStartAction SetDefaultPosition SetDefaultRotation SetDefaultScale backDuring backEffect canDrag dragChangeOrder dragChangeRotate dragChangeScale dragCheckUGUI dragIgnoreTop dragOffset dragOffsetZ dragRayCastMask dragSortLayerName dragTarget dropIgnoreBottom dropRayCastMask isDragOriginPoint isDragging mouseDownTime mousePressPosition onDropMethodName onHoverMethodName onHoverOutMethodName orginToTriggerOffset rayCastCamera raycastDepth releaseAutoBack sendHoverEvent triggerPos triggerRadius triggerRange triggerType tweenEase")
        .Add(typeof(SpriteDrag.DragBackEffect))
        .Add(typeof(SpriteDrag.TriggerType))
        .Add(typeof(UGUIDrag), ".ctor BackPosition DragValidCheckEvent OnBeginDrag OnBeginDragAction OnClick OnDrag OnDragAction OnDropColliderAction OnEndDrag OnEndDragAction OnHoverColliderAction OnHoverColliderOutAction OnPointerClick OnPrevBeginDragAction OnTweenOverAction SetDefaultIndex SetDefaultPosition SetDefaultRotation SetDefaultScale backDuring backEffect backKeepTop canDrag dragOffset dragOffsetZ dragOnPointerDown dragTarget dragTargetWorldPos dragingParentNode isDragOriginPoint isDragging orginToTriggerOffset prevParent rayCastCamera rayCastMask raycastDepth releaseAutoBack sendHoverEvent triggerPos triggerRadius triggerRange triggerType tweenEase")
        .Add(typeof(UGUIDrag.DragBackEffect))
        .Add(typeof(UGUIDrag.TriggerType))
        .Add(typeof(SpriteLayerInputManager), ".ctor OnClick OnClickNone OnDown OnMove OnUp clickDelta clickMoveValid clickNoneMoveValid isCheckOnUGUI layerMask messageReceiver raycastCamera")
        .Add(typeof(SpriteLayerInputManager.TouchEvent), ".ctor detal pointerOnObject position pressObject pressPosition")
        .Add(typeof(SpriteTouch), ".ctor checkOnUGUI layerMask onClick onDown onUp supportCheckMultiCol supportMultiTouch")
        .Add(typeof(ListenerList), ".ctor Add Clear Count Invoke Remove")
        .Add(typeof(EventTriggerListener), ".ctor Get OnClick OnDown OnDrag OnDragging OnEnter OnExit OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp OnUp")
        .Add(typeof(InputUtil), "CheckMouseOnUI IsPointerOverGameObject backPressed isOnUI pointerHeld pointerPosition screenSize")
        .Add(typeof(MathUtil), "FlipNegative Intersect RandomSort")
        .Add(typeof(TransformExtension), "SetAnchoredPosX SetAnchoredPosY SetHeight SetLocalPosX SetLocalPosY SetLocalPosZ SetLocalScaleX SetLocalScaleY SetLocalScaleZ SetPosX SetPosY SetPosZ SetWidth")
        .Add(typeof(USprite), ".ctor Corners TextureCoordinates color material mesh meshFilter meshRenderer perspectiveRange pivot rotatePerspective skewX skewY sortingLayerName sortingOrder sprite")
        .Add(typeof(SpriteMask), ".ctor MinimumSize UpdateClip m_ClipRect maskMaterials maskSize maskType updateAlways")
        .Add(typeof(SpriteMask.MaskType))
        .Add(typeof(SpriteMask2), ".ctor UpdateClip m_ClipRect maskRenderer maskSize updateAlways")
        .Add(typeof(UIMask), ".ctor Clip m_rect maskMaterials maskSize update")
        .Add(typeof(RenderTexturePainter), ".ctor ClearCanvas ClickDraw CreateMat Dispose Drawing EndDraw Init PixelsPerUnit ResetCanvas ShowScribbleComplete brushScale canvasAlpha canvasColor canvasHeight canvasMat canvasWidth colorChangeRate drawLerpDamp isAutoDestroy isAutoInit isDrawing isErase isInited isShowSource maskTexture paintColorful paintShader paintType penColor penMat penTex renderTexture scribbleShader sortingLayerName sortingOrder sourceTexture useSourceTexSize useVectorGraphic")
        .Add(typeof(PaintType))
        .Add(typeof(PaintCompleteChecker), ".ctor CheckPosValid ClickDraw Drawing EndDraw Progress Reset SetDataByTexture canResetData checkData painter")
        .Add(typeof(ScribbleCheckData), ".ctor FromJson FromPicture ToJson checkPoints gridSize")
        .Add(typeof(Painter), ".ctor ClearCanvas ClickDraw DrawRT2OtherRT Drawing EndDraw Init ResetCanvas SetMat SetRenderTexSize ShowScribbleComplete ShowTexture SpriteHitPoint2UV brushScale canvasMat canvasMat2 colliders colorChangeRate drawLerpDamp isAutoDestroy isAutoInit isDrawing isErase isInited isShowSource isUGUI paintColorful paintType penColor penMat renderTexHeight renderTexMipmap renderTexWidth renderTexture renderTexture2 sourceTex useVectorGraphic")
        .Add(typeof(Painter.PaintType))
        .Add(typeof(PainterProgressChecker), ".ctor CheckPosValid ClickDraw Drawing EndDraw Progress Reset SetDataByTexture canResetData checkData painter")
        .Add(typeof(PainterCheckData), ".ctor FromJson FromPicture ToJson checkPoints gridSize twoDOrThreeD")
        .Add(typeof(Paint3D), ".ctor ClearCanvas ClickDraw DrawRT2OtherRT Drawing EndDraw Init ResetCanvas SetRenderTexSize ShowTexture brushScale canvasMat canvasMat2 colorChangeRate drawLerpDamp isAutoDestroy isAutoInit isDrawing isErase isInited isShowSource meshCollider paintColorful paintType penColor penMat renderTexMipmap renderTexture renderTexture2 sourceTex useVectorGraphic")
        .Add(typeof(Paint3D.PaintType))
        .Add(typeof(ResizePainterQuad), ".ctor CreateQuad ReiszeMesh mesh")
        .Add(typeof(Native2dScreenUtil), "GetScreenBottomCenter GetScreenBottomLeft GetScreenBottomRight GetScreenCenter GetScreenHeight GetScreenMiddleLeft GetScreenMiddleRight GetScreenTopCenter GetScreenTopLeft GetScreenTopRight GetScreenWidth")
        .Add(typeof(Native2dCamera2DSetting), ".ctor OrthographicSizeFor designHeight designWidth fixType")
        .Add(typeof(Native2dCamera2DSetting.FixType))
        .Add(typeof(Native2dAnchor), ".ctor UpdatePositionByCanvas UpdatePositionByScreen canvas position updateAlways")
        .Add(typeof(Native2dAnchor.Position))
        .Add(typeof(Native2DLayerScaler), ".ctor referenceCanvas")
        .Add(typeof(QuadFitScreen), ".ctor SortingLayerID SortingOrder renderer sortingLayerID sortingOrder")
        .Add(typeof(RoundImage), "Build MaxTriangleNmu MinTriangleNum Radius TrinagleNum vectors")
        .Add(typeof(TextMeshEffect), "AllScope CharacterInterval ColorGrad EndIndex GradientColor Magnitude MultiVerticsCount Ouline RotateAngles SingleOritied Speed StartIndex")
        .Add(typeof(ColorGradient), ".ctor Evaluate colors times")
        .Add(typeof(TextScroll), ".ctor CaculateLineCount MaxLintCount ScrollDistance ScrollSeconds")
        .Add(typeof(EmojiConfig), ".ctor doNotTintHrefText hrefColor map material names rects sizeFactor texture")
        .Add(typeof(Particle2DConfig), ".ctor defaultDuration emitAngle emitAngleVariance emitterType emitterXVariance emitterYVariance enableEndRotation enableLifeColor endColor endColorVariance endRotation endRotationVariance endSize endSizeVariance gravityX gravityY isLooop lifeColors lifespan lifespanVariance maxParticles maxRadius minRadius minRadiusVariance radialAcceleration radialAccelerationVariance rotatePerSecond rotatePerSecondVariance speed speedVariance sprite startColor startColorVariance startRotation startRotationVariance startSize startSizeVariance tangentialAcceleration tangentialAccelerationVariance texture")
        .Add(typeof(Particle2DEmitterType))
        .Add(typeof(LumenEventWithInt), ".ctor Add AddPersistentListener Clear Count Invoke Remove calls")
        .Add(typeof(LumenEventCall), ".ctor method target");

    /// <summary>
    /// Works out on a pool thread, while the launch page shows, what the first start of the script host would
    /// otherwise work out on the main thread inside one frame: which members of every class scripts can reach, the
    /// class-name table, and the accessors of the scene objects and transforms every menu and game uses (which also
    /// readies the accessor compiler). Everything it makes is kept per process and is the same whichever thread makes it.
    /// </summary>
    public static void PrepareInBackground() => ThreadPool.QueueUserWorkItem(static _ => Prepare());

    /// <summary>
    /// Returns nothing and signals nothing: its results stay in ScriptOnlyChunk, TypePlan and
    /// MemberCompiler, where the script host finds them. No caller has to wait for it, because a
    /// value not yet made is worked out on demand. It goes from the name table to the member plans,
    /// then the getters, then a trial runtime, which draws on the earlier results. A second call is
    /// allowed, but it builds and runs the trial runtime again.
    /// </summary>
    internal static void Prepare()
    {
        // One try spans all the steps, so the first failure skips the rest, while what was
        // finished before it stays in use. The order therefore matters for a partial run: the
        // table and the plans, which cover every class, come before the getters of two classes and
        // the trial script.
        try
        {
            // Reading Value is what makes the text; the text itself is not needed here. If the
            // main thread asks for it meanwhile, it waits for this run instead of starting its
            // own, since Lazy lets only one thread run the function. The trial runtime below needs
            // the same text, through Register.
            _ = ScriptOnlyChunk.Value;
            // Stack pushes the sequence in order and gives back the last item first, so the
            // reversal makes the classes come out in list order, starting with SceneObject and
            // going on to the host's after the engine's. The stack also takes the nested types
            // found on the way, which avoids recursion.
            var pending = new Stack<Type>(Engine.Concat(Host).Reverse());
            // Runs until nothing is left. Nested types are pushed on top, so they are handled
            // right after their outer class and before the next list entry. There is no record of
            // visited types, unlike in ScriptOnlyChunk: nesting is finite, so the loop ends, and a
            // type met twice would only be asked for again.
            while (pending.TryPop(out var t))
            {
                // An enumeration gets no constructor or member plan here, and no search for nested
                // types, as it cannot hold any. List entries such as AdType end at this point, and
                // so do enumerations nested in a class.
                if (t.IsEnum) continue;
                // The result is dropped: the call is made for what TypePlan keeps. Constructors
                // are asked for separately from the members in the next call. Surface has to be
                // the same set Register gives the runtime, or the work done here would not match
                // what the script host asks for later.
                _ = TypePlan.ConstructorsOf(t, Surface);
                // The member plan also holds InstanceGetters, which the getter step below reads
                // for two of the classes, so this loop has to run before it.
                _ = TypePlan.Of(t, Surface);
                // Nested types have entries of their own in Surface but none in the two lists, so
                // this is where they are found. ResManager, for one, brings in its nested Asset,
                // which then gets both plans when it is popped. A nested class that holds further
                // types is opened up in the same way.
                foreach (var n in TypePlan.NestedOf(t, Surface)) pending.Push(n);
            }
            // This step compiles getters for these two classes alone. Adding a class lengthens the
            // background work, and it pays off only if nearly every start reads that class's
            // properties, since the gain is time saved on the main thread.
            foreach (var t in new[] { typeof(SceneObject), typeof(Transform) })
            {
                // The plan was made in the loop above, so this asks for it again only to read its
                // getters. Instance getters alone are compiled, such as those for the Name and
                // Transform of a scene object; setters and static members are not touched. The
                // compiled getter is dropped here, because it is kept for later callers.
                foreach (var m in TypePlan.Of(t, Surface).InstanceGetters.Values) MemberCompiler.Getter(m);
            }
            // A throwaway runtime set up as the script host sets up its own, running a line of the kind every game
            // starts with: the binding's own code (several hundred methods) is compiled here rather than inside the
            // frame that starts the first game. It touches no engine and no file.
            using (var lua = new LuaRuntime())
            {
                // The same method Wiring hands to the script host, so the trial meets the full set
                // of classes and not a reduced one. It has to come before the script, which names
                // Vector3, Color and Vector2. The runtime is local to this block and disposed at
                // its end, so what is registered in it does not carry over to the runtime the
                // games use.
                Register(lua);
                // Sits between registration and the first script. By now Register has given the
                // runtime its surface, its classes and the setup chunk that adds
                // LuaHelper.GetType, so a change to any of these is also tried out here.
                lua.Start();
                // Each piece takes a different way through the binding: constructor calls with two
                // and three numbers, a static method given objects and a number, a static
                // property, and text conversion of three types. Lerp halfway from (1, 2, 3) to (1,
                // 1, 1) gives (1, 1.5, 2), but the result is thrown away. The script needs .ctor,
                // Lerp and One from VectorMembers; taking one of them off Surface would make it
                // fail. The leading "=" makes Lua show the chunk name as it stands in messages.
                lua.DoString("local v = Vector3.Lerp(Vector3(1, 2, 3), Vector3.One, 0.5) local c = Color(1, 0, 0) return tostring(v) .. tostring(c) .. tostring(Vector2(1, 2))", "=[prepare]");
            }
        }
#pragma warning disable CA1031 // a pool thread must not end the process: the main thread works out whatever is missing
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // Any step above can end up here, the trial script included, so this warning may also
            // point to a member taken off Surface that the script uses. The runtime is already
            // disposed when the message is written, since its using block is left first. Nothing
            // is rethrown, so a caller can tell a failed run from a good one only by this log
            // line.
            Log.Warning("[HostTypes] preparing the script classes in the background failed; the script host works them out when it starts: " + ex.Message);
        }
    }

    /// <summary>Registers every class of both lists with <paramref name="runtime"/>, each with the members <see cref="Surface"/> lists.</summary>
    public static void Register(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Set first, so that the limits are in place when the classes are registered on the next
        // line. The one Surface object goes to every runtime, the trial one in Prepare included,
        // so it must not be altered to suit a single runtime.
        runtime.Surface = Surface;
        // Both lists go in one call, the engine's classes first, the order Wiring also uses.
        // Nested types are not named here: they come with their outer class. A class found only in
        // Surface, and neither listed nor nested in a listed class, is not passed to the runtime
        // by this call.
        runtime.RegisterTypes([.. Engine, .. Host]);
        // Last, because its chunk writes into the LuaHelper table, which is there only once the
        // classes are registered. Run earlier, the rawset in it would find no table to write to
        // and the setup would fail.
        ScriptOnlyMembers(runtime);
    }

    /// <summary>
    /// Members that exist for scripts only: <c>LuaHelper.GetType(name)</c> hands back the class table of a registered
    /// class by its full name ("HostKit.LuaManager"), or nil (a host type object is never handed to a script).
    /// </summary>
    private static void ScriptOnlyMembers(LuaRuntime runtime)
    {
        // Every runtime runs the same text but gets its own lookup table and its own function,
        // since both are made when the chunk runs. The text is ready at once if Prepare got that
        // far, and is otherwise worked out here, on the calling thread. As with "=[prepare]", the
        // "=" sign has Lua print the chunk name unchanged in error messages.
        runtime.RunSetup(ScriptOnlyChunk.Value, "=[surface]");
    }

    /// <summary>The chunk of <see cref="ScriptOnlyMembers"/>, worked out once per process: its table names every class scripts can reach, nested ones too.</summary>
    private static readonly Lazy<string> ScriptOnlyChunk = new(() =>
    {
        // Collects the inside of a Lua table constructor, one ["full name"]="path" pair per type,
        // each closed by a comma. Lua accepts a comma after the last pair, so none has to be
        // removed at the end.
        var names = new System.Text.StringBuilder();
        // Keeps a type from being written twice, which could happen if a nested type were also put
        // in one of the lists. The set compares the types themselves, not their names, so two
        // types that share a short name both stay.
        var seen = new HashSet<Type>();
        // Walks depth first: a type writes its own pair and then the function calls itself for the
        // nested types, so ResManager comes before its nested Asset. It only appends to names and
        // has no result; both collections belong to this single run.
        void Visit(Type t)
        {
            // Add answers false for a type met before, and the walk then stops for its nested
            // types as well, since the first visit has covered them.
            if (!seen.Add(t)) return;
            // The key is the name scripts pass to GetType, the value the dotted path by which the
            // chunk finds the class from the global table. They come from separate functions and
            // need not be equal, as the key may carry a prefix such as "HostKit". Both are quoted
            // as Lua strings, and the key stands in brackets because a name with a dot is no bare
            // Lua key. The pair for LuaManager begins with ["HostKit.LuaManager"]=.
            names.Append('[').Append(LuaQuote(ScriptFullName(t))).Append("]=").Append(LuaQuote(SurfaceModel.ScriptPath(t))).Append(',');
            // Comes after the pair is written, so GetType finds enumerations as well; only the
            // search for nested types is skipped, as an enumeration has none.
            if (t.IsEnum) return;
            // Sorted by name in ordinal order, so the text does not depend on the order NestedOf
            // gives or on the culture of the machine. Surface is passed so that the pairs follow
            // what scripts may reach; a nested type left out here gives nil, like any unknown
            // name.
            foreach (var n in TypePlan.NestedOf(t, Surface).OrderBy(n => n.Name, StringComparer.Ordinal)) Visit(n);
        }
        // Only classes in the two lists start a walk. All of them have to be visited before the
        // text below is put together, because the names are copied into it at that point.
        foreach (var t in Engine.Concat(Host)) Visit(t);
        // With two dollar signs only {{names}} is filled in, and single braces stay part of the
        // Lua table. The locals hold type, rawset and gmatch as they are at setup, so a script
        // that later replaces those globals does not disturb GetType. rawset writes past any
        // metatable on LuaHelper. An unknown name gives nil, and a non-string raises an error at
        // level 2, placed at the caller. A path "A.B" is followed from _G at each call: first A,
        // then B within it.
        return $$"""
            local byName, G, type, rawset, gmatch = { {{names}} }, _G, type, rawset, string.gmatch
            rawset(LuaHelper, "GetType", function(classname)
              if type(classname) ~= "string" then error("bad argument #1 to 'GetType' (string expected, got " .. type(classname) .. ")", 2) end
              local path = byName[classname]
              if path == nil then return nil end
              local v = G
              for part in gmatch(path, "[^.]+") do v = v[part] end
              return v
            end)
            """;
    });

    /// <summary>
    /// Backslashes are doubled first: in the other order, the backslash put before a quote would
    /// itself be doubled, and the quote would end the string early. So a"b gives "a\"b", and a\b
    /// gives "a\\b". Only these two characters are handled, which is enough for the type names and
    /// paths passed in; a text with a line break would not make a valid Lua string this way.
    /// </summary>
    private static string LuaQuote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
