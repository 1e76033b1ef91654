namespace HostKit.Platform;

/// <summary>
/// The Java class names of the Native SDK managers and the cached manager instances. A manager instance is the
/// static object field "instance" of its class, looked up on first use and kept from then on (per engine, in its
/// <see cref="PlatformContext"/>). Failures of the bridge reach the caller unchanged.
/// </summary>
public static class AndroidHelper
{
    public static readonly string _internalPkgName = "com.common.android.InternalInterfaceManager";
    public static readonly string _adsManagerPkgName = "com.common.android.ads.AdsManager";
    public static readonly string _analyticsManagerPkgName = "com.common.android.analyticscenter.AnalyticsManager";
    public static readonly string _permissionMangerPkgName = "com.common.android.permission.PermissionHelper";
    public static readonly string _moregameMangerPkgName = "com.common.android.moregame.MoreGames";

    /// <summary>Reached without caching by the plugin manager's ready notification.</summary>
    public static readonly string _sdkUtilsPkgName = "com.common.android.utils.TqSDK";

    internal const string InstanceField = "instance";

    /// <summary>The cached handles (null until first use).</summary>
    public static JavaObject? _internalJavaObj => PlatformContext.Current.CachedManager(_internalPkgName);

    public static JavaObject? _adsManagerJavaObj => PlatformContext.Current.CachedManager(_adsManagerPkgName);

    public static JavaObject? _analyticsManagerJavaObj => PlatformContext.Current.CachedManager(_analyticsManagerPkgName);

    public static JavaObject? _permissonManagerJavaObj => PlatformContext.Current.CachedManager(_permissionMangerPkgName);

    public static JavaObject? _moregameManagerJavaObj => PlatformContext.Current.CachedManager(_moregameMangerPkgName);

    /// <summary>The bridge of the current engine; fails where there is none.</summary>
    internal static IJavaBridge Bridge => PlatformContext.Current.RequireBridge();

    public static JavaObject getInternalAndroidObject() => Manager(_internalPkgName);

    public static JavaObject getAdsManagerAndroidObject() => Manager(_adsManagerPkgName);

    public static JavaObject getAnalyticsManagerAndroidObject() => Manager(_analyticsManagerPkgName);

    public static JavaObject getPermissionManagerAndroidObject() => Manager(_permissionMangerPkgName);

    public static JavaObject getMoregamesManagerAndroidObject() => Manager(_moregameMangerPkgName);

    /// <summary>The current activity, read anew on every call.</summary>
    public static JavaObject? getObj() => Bridge.GetCurrentActivity();

    /// <summary>Tells the Native SDK that the host can receive messages (its "instance" is looked up on every call).</summary>
    internal static void NotifyLumenIsReady()
    {
        var bridge = Bridge;
        var instance = bridge.GetStaticObjectField(bridge.FindClass(_sdkUtilsPkgName), InstanceField)
            ?? throw new JavaBridgeException($"{_sdkUtilsPkgName}.{InstanceField} is null");
        bridge.CallVoid(instance, "lumenIsReady");
    }

    /// <summary>Calls a void method without arguments or with the given ones on the current activity.</summary>
    internal static void CallOnActivity(string method, params JavaArg[] args)
    {
        var activity = getObj() ?? throw new JavaBridgeException("there is no current activity");
        Bridge.CallVoid(activity, method, args);
    }

    private static JavaObject Manager(string className)
    {
        var context = PlatformContext.Current;
        if (context.CachedManager(className) is { } cached) return cached;
        var bridge = context.RequireBridge();
        var handle = bridge.GetStaticObjectField(bridge.FindClass(className), InstanceField)
            ?? throw new JavaBridgeException($"{className}.{InstanceField} is null: the Native SDK manager is not set up");
        context.CacheManager(className, handle);
        return handle;
    }
}
