/*
 * Drives the Android adapters against a recording bridge and checks what crosses it: Java class,
 * method name, JNI signature, arguments and converted result. Operations that make one plain call
 * are rows of the Cases table; CaseNames feeds the row keys to a single theory, which scripts an
 * answer, runs the row and compares the recorded call. Operations that make several calls, build
 * Java objects or parse their result have tests of their own. Adapters are fetched through
 * getInstance() when a row runs, so they work on the bridge of the current test's fixture.
 */
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Sdk;

/// <summary>Each adapter operation against the recording bridge: class, Java method, signature, argument values and the unboxed result.</summary>
public sealed class AdapterWireTests : IDisposable
{
    private const string Ads = "com.common.android.ads.AdsManager";
    private const string Analytics = "com.common.android.analyticscenter.AnalyticsManager";
    private const string Internal = "com.common.android.InternalInterfaceManager";
    private const string MoreGames = "com.common.android.moregame.MoreGames";
    private const string Permission = "com.common.android.permission.PermissionHelper";
    private const string S = "Ljava/lang/String;";

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each row starts with an
    /// empty call record. The Assert.Single checks depend on that.
    /// </summary>
    private readonly PlatformFixture _f = new(AppPlatform.Android);

    public void Dispose() => _f.Dispose();

    /// <summary>An operation, the one Java call it must make, the scripted answer and the result the host sees.</summary>
    public sealed record WireCase(Func<object?> Run, string Class, string Method, string Signature, object?[] Args, object? Answer = null, object? Expected = null);

    /// <summary>
    /// These five are properties and not fields so that getInstance() runs at each use. A row's
    /// lambda then reaches its adapter while the test runs, after the fixture is set up, and not
    /// while the static table is being built.
    /// </summary>
    private static OrvAdsLumenAdapter A => OrvAdsLumenAdapter.getInstance();
    private static OrvAnalyticsAdapter N => OrvAnalyticsAdapter.getInstance();
    private static OrvInternalAdapter I => OrvInternalAdapter.getInstance();
    private static OrvMoreGamesAdapter M => OrvMoreGamesAdapter.getInstance();
    private static OrvPermissionAdapter P => OrvPermissionAdapter.getInstance();

    /// <summary>
    /// Fits a void operation into the Func&lt;object?&gt; of a row. The null it returns equals the
    /// default Expected, so rows for void operations can leave out both answer and result.
    /// </summary>
    private static object? V(Action a) { a(); return null; }

    /// <summary>
    /// Building the table calls no adapter, because each row only stores a lambda. Java names are
    /// compared letter for letter and often differ from the adapter's: setPosition(2720, 167) must
    /// arrive as setBannerPosition with (II)V, and StartAdsRequests as recoveryAds with ()V. When a
    /// Java method is renamed, change the adapter and its row together. Keep the keys unique: in
    /// this indexer form a repeated key replaces the earlier row without an error, and that case
    /// would no longer run.
    /// </summary>
    public static readonly Dictionary<string, WireCase> Cases = new()
    {
        ["ads.showAd"] = new(() => A.showAd(2724), Ads, "showAd", "(I)Z", [2724], true, true),
        ["ads.showAd false"] = new(() => A.showAd(2722), Ads, "showAd", "(I)Z", [2722], false, false),
        ["ads.removeAd"] = new(() => V(() => A.removeAd(2720)), Ads, "removeAd", "(I)V", [2720]),
        ["ads.setPosition"] = new(() => V(() => A.setPosition(2720, 167)), Ads, "setBannerPosition", "(II)V", [2720, 167]),
        ["ads.setGameObjName"] = new(() => V(() => A.setGameObjName("[PluginManager]")), Ads, "setGameObjName", $"({S})V", ["[PluginManager]"]),
        ["ads.setGameObjName null"] = new(() => V(() => A.setGameObjName(null)), Ads, "setGameObjName", $"({S})V", [null]),
        ["ads.StartAdsRequests"] = new(() => V(A.StartAdsRequests), Ads, "recoveryAds", "()V", []),
        ["ads.StopAdsRequests"] = new(() => V(A.StopAdsRequests), Ads, "interruptAds", "()V", []),

        ["analytics.startSession"] = new(() => V(() => N.startSession(2)), Analytics, "startSession", "(I)V", [2]),
        ["analytics.startAllSession"] = new(() => V(N.startAllSession), Analytics, "startAllSessions", "()V", []),
        ["analytics.endSession"] = new(() => V(N.endSession), Analytics, "endSession", "()V", []),
        ["analytics.sendEvent 2"] = new(() => V(() => N.sendEvent("act", "lab")), Analytics, "sendEvent", $"({S}{S})V", ["act", "lab"]),
        ["analytics.sendEvent 4"] = new(() => V(() => N.sendEvent("cat", "act", "lab", 5_000_000_000L)), Analytics, "sendEvent", $"({S}{S}{S}J)V", ["cat", "act", "lab", 5_000_000_000L]),
        ["analytics.sendSubAppName"] = new(() => V(() => N.sendSubAppName("game1")), Analytics, "setSubAppName", $"({S})V", ["game1"]),
        ["analytics.sendScreen"] = new(() => V(() => N.sendScreen("home")), Analytics, "sendScreenEvent", $"({S})V", ["home"]),
        ["analytics.setDebugMode"] = new(() => V(() => N.setDebugMode(true)), Analytics, "setDebugMode", "(Z)V", [true]),
        ["analytics.getDebugMode"] = new(() => N.getDebugMode(), Analytics, "getDebugMode", "()Z", [], false, false),
        ["analytics.setUserProperty"] = new(() => V(() => N.setUserProperty("age", "5")), Analytics, "setUserProperties", $"({S}{S})V", ["age", "5"]),

        ["internal.setGameObjName"] = new(() => V(() => I.setGameObjName("[PluginManager]")), Internal, "setGameObjectName", $"({S})V", ["[PluginManager]"]),
        ["internal.doNewsBlast"] = new(() => V(I.doNewsBlast), Internal, "doNewsBlast", "()V", []),
        ["internal.rateUs"] = new(() => V(I.rateUs), Internal, "rateUs", "()V", []),
        ["internal.rateUsInApp"] = new(() => V(I.rateUsInApp), Internal, "rateUsInApp", "()V", []),
        ["internal.isRated"] = new(() => I.isRated(), Internal, "isRate", "()Z", [], true, true),
        ["internal.openUrl"] = new(() => V(() => I.openUrl("https://a.example/")), Internal, "openUrl", $"({S})V", ["https://a.example/"]),
        ["internal.getSdcardPath"] = new(() => I.getSdcardPath(), Internal, "getSdCardPath", $"(){S}", [], "/sdcard", "/sdcard"),
        ["internal.getSdcardPath null"] = new(() => I.getSdcardPath(), Internal, "getSdCardPath", $"(){S}", [], null, null),
        ["internal.getAppIconPath"] = new(() => I.getAppIconPath(), Internal, "getAppIconPath", $"(){S}", [], "/icon.png", "/icon.png"),
        ["internal.getAppName"] = new(() => I.getAppName(), Internal, "getAppName", $"(){S}", [], "Kids", "Kids"),
        ["internal.getAppStoreCode"] = new(() => I.getAppStoreCode(), Internal, "getAppStoreCode", "()I", [], 3, 3),
        ["internal.getAppStoreName"] = new(() => I.getAppStoreName(), Internal, "getAppStoreName", $"(){S}", [], "GooglePlay", "GooglePlay"),
        ["internal.getPrivacyUrl"] = new(() => I.getPrivacyUrl(), Internal, "getPrivacyUrl", $"(){S}", [], "p", "p"),
        ["internal.getTermOfUseUrl"] = new(() => I.getTermOfUseUrl(), Internal, "getTermOfUseUrl", $"(){S}", [], "t", "t"),
        ["internal.getContactUsUrl"] = new(() => I.getContactUsUrl(), Internal, "getContactUsUrl", $"(){S}", [], "c", "c"),
        ["internal.refreshDCIM"] = new(() => V(() => I.refreshDCIM("/sd/a.png")), Internal, "refreshDCIM", $"({S})V", ["/sd/a.png"]),
        ["internal.pickImageFromAlbum"] = new(() => V(I.pickImageFromAlbum), Internal, "selectImageFromAlbum", "()V", []),
        ["internal.sendEmail"] = new(() => V(() => I.sendEmail("sub", "msg")), Internal, "sendMailByIntent", $"({S}{S})V", ["sub", "msg"]),
        ["internal.sendEmailAndFilePic"] = new(() => V(() => I.sendEmailAndFilePic("sub", "msg", "/p.png")), Internal, "sendEmailAndFilePic", $"({S}{S}{S})V", ["sub", "msg", "/p.png"]),
        ["internal.showMoreGames"] = new(() => V(I.showMoreGames), Internal, "showMoreGame", "()V", []),
        ["internal.makeToast"] = new(() => V(() => I.makeToast("hi")), Internal, "makeToast", $"({S})V", ["hi"]),
        ["internal.checkNetworkAvailable"] = new(() => I.checkNetworkAvailable(), Internal, "checkNetworkAvailable", "()Z", [], true, true),
        ["internal.isTablet"] = new(() => I.isTablet(), Internal, "isTablet", "()Z", [], true, true),
        ["internal.densityScale"] = new(() => I.densityScale(), Internal, "densityScale", "()F", [], 2.75f, 2.75f),
        ["internal.listAssetFiles"] = new(() => I.listAssetFiles("games"), Internal, "listAssetFiles", $"({S})I", ["games"], 4, 4),
        ["internal.endSession"] = new(() => V(I.endSession), Internal, "endSession", "()V", []),
        ["internal.popAlertDialog"] = new(() => V(() => I.popAlertDialog("网络")), Internal, "popAlertDialog", $"({S})V", ["网络"]),
        ["internal.showNetworkAlert"] = new(() => V(I.showNetworkAlert), Internal, "showNetworkAlertDlg", "()V", []),
        ["internal.showLoadingView"] = new(() => V(I.showLoadingView), Internal, "showLoadingView", "()V", []),
        ["internal.removeLoadingView"] = new(() => V(I.removeLoadingView), Internal, "closeLoadingView", "()V", []),
        ["internal.dataSync"] = new(() => V(I.dataSync), Internal, "userDataSync", "()V", []),
        ["internal.dataSyncByUserid"] = new(() => V(() => I.dataSyncByUserid("u1")), Internal, "dataManualRestore", $"({S})V", ["u1"]),
        ["internal.isAccountAvailable"] = new(() => I.isAccountAvailable(), Internal, "isAccountLoggedin", "()Z", [], true, true),
        ["internal.getUserData"] = new(() => I.getUserData(), Internal, "getUserData", $"(){S}", [], "{}", "{}"),
        ["internal.getUserID"] = new(() => I.getUserID(), Internal, "getUserId", $"(){S}", [], "u1", "u1"),
        ["internal.updateUserData"] = new(() => I.updateUserData("{\"a\":1}"), Internal, "updateUserData", $"({S})V", ["{\"a\":1}"], null, true),
        ["internal.goAddAccount"] = new(() => V(I.goAddAccount), Internal, "goAddAccountSetting", "()V", []),
        ["internal.openUrlInApp"] = new(() => V(() => I.openUrlInApp("u")), Internal, "openUrlInAPP", $"({S})V", ["u"]),
        ["internal.getFreeSpace"] = new(() => I.getFreeSpace(), Internal, "getFreeSpace", "()I", [], 1024, 1024),
        ["internal.isDebug"] = new(() => I.isDebug(), Internal, "isDebug", "()Z", [], false, false),
        ["internal.enableNotification"] = new(() => V(I.enableNotification), Internal, "enableNotification", "()V", []),
        ["internal.disableNotification"] = new(() => V(I.disableNotification), Internal, "disableNotificaton", "()V", []),
        ["internal.isSysNotificationEnable"] = new(() => I.isSysNotificationEnable(), Internal, "isSystemNotificationAvailable", "()Z", [], true, true),
        ["internal.getUserNotificationStatus"] = new(() => I.getUserNotificationStatus(), Internal, "getUserNotificationStatus", "()Z", [], true, true),
        ["internal.goNotificationSetting"] = new(() => V(I.goNotificationSetting), Internal, "goNotificationSetting", "()V", []),
        ["internal.goNetworkSetting"] = new(() => V(I.goNetworkSetting), Internal, "goNetworkSetting", "()V", []),
        ["internal.checkAppVersion"] = new(() => V(I.checkAppVersion), Internal, "checkAppVersion", "()V", []),
        ["internal.goAppStore"] = new(() => V(I.goAppStore), Internal, "go2MarketDetail", "()V", []),
        ["internal.recordLumenException"] = new(() => V(() => I.recordLumenException("E", "m", "st")), Internal, "recordLumenException", $"({S}{S}{S})V", ["E", "m", "st"]),
        ["internal.getMainAppUrls"] = new(() => I.getMainAppUrls(), Internal, "getMainAppDynamicUrls", $"(){S}", [], "[]", "[]"),
        ["internal.isCN"] = new(() => I.isCN(), Internal, "isCN", "()Z", [], true, true),
        ["internal.messageTriggerEvent"] = new(() => V(() => I.messageTriggerEvent("ev")), Internal, "inAppMsgTriggerEvent", $"({S})V", ["ev"]),
        ["internal.getCommonValue"] = new(() => I.getCommonValue(), Internal, "getCommonKeyValue", $"(){S}", [], "cv", "cv"),
        ["internal.getCommonValueByIndex"] = new(() => I.getCommonValueByIndex(2), Internal, "getCommonKeyValueByIndex", $"(I){S}", [2], "c2", "c2"),
        ["internal.getCountryCode"] = new(() => I.getCountryCode(), Internal, "getCountryCode", $"(){S}", [], "CN", "CN"),
        ["internal.startToCheckMicrophone"] = new(() => V(I.startToCheckMicrophone), Internal, "startToCheckMicrophone", "()V", []),
        ["internal.stopCheckingMicrophone"] = new(() => V(I.stopCheckingMicrophone), Internal, "stopCheckingMicrophone", "()V", []),

        ["moregames.setGameObjectName"] = new(() => V(() => M.setGameObjectName("[MoreGameButton]")), MoreGames, "setGameObjName", $"({S})V", ["[MoreGameButton]"]),
        ["moregames.getButtonImagePath"] = new(() => M.getButtonImagePath(), MoreGames, "getButtonImagePath", $"(){S}", [], "btn", "btn"),
        ["moregames.clickedMoreGameButton"] = new(() => V(() => M.clickedMoreGameButton(3)), MoreGames, "clickedMoreGameButton", "(I)V", [3]),
        ["moregames.moreGameIconChanged"] = new(() => V(() => M.moreGameIconChanged(1)), MoreGames, "moreGameIconChanged", "(I)V", [1]),

        ["permission.setGameObjectName"] = new(() => V(() => P.setGameObjectName("[PluginManager]")), Permission, "setGameObjectName", $"({S})V", ["[PluginManager]"]),
        ["permission.requestRuntimePermissions"] = new(() => V(() => P.requestRuntimePermissions(100, 8388608L)), Permission, "requestRuntimePermissionsForLumen3D", "(IJ)V", [100, 8388608L]),
    };

    /// <summary>
    /// Only the key goes through xUnit. A string can be serialized, so each row is listed and can
    /// be run as a case of its own, while the delegate inside a WireCase could not be.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Adding a row to the table is enough to add a case here. The operation must make exactly one
    /// method call; one that makes more needs a separate test.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Operation_makes_one_call_by_name_with_the_table_types(string name)
    {
        var c = Cases[name];
        // The recording bridge fails a call that wants a result but has no scripted answer, so
        // rows with a result must be scripted even when the answer is null.
        // "internal.getSdcardPath null" gets in through its signature, which ends in the string
        // descriptor. A void row such as ({S})V ends in V and stays unscripted, even though it
        // takes a string.
        if (c.Answer is not null || c.Signature.EndsWith(S, StringComparison.Ordinal)) _f.Bridge.Answer(c.Class, c.Method, c.Answer);

        var result = c.Run();

        // Single fails on no call as well as on two, so an adapter that starts asking Java
        // something extra breaks its row. Class and field lookups are not in this list; they
        // appear only in Calls.
        var call = Assert.Single(_f.Bridge.MethodCalls);
        Assert.Equal("call", call.Kind);
        Assert.Equal(c.Class, call.ClassName);
        Assert.Equal(c.Method, call.Method);
        Assert.Equal(c.Signature, call.Signature);
        // Boxed numbers are equal only if their types match too. That is why the permission row
        // writes 8388608L: the value would fit an int, but the signature (IJ)V asks for a long as
        // second argument.
        Assert.Equal(c.Args, call.Values);
        // Most rows expect the scripted answer back unchanged. "internal.updateUserData" does not:
        // its Java method returns void and its answer is null, yet true is expected, so the
        // adapter supplies that value itself.
        Assert.Equal(c.Expected, result);
        // The manager instance is its class's static field "instance".
        Assert.Contains(_f.Bridge.Calls, x => x.Kind == "field" && x.ClassName == c.Class && x.Method == "instance");
    }

    [Fact]
    public void Manager_instance_is_looked_up_once_and_reused()
    {
        // showAd returns a boolean and needs an answer; removeAd returns nothing and works without
        // one.
        _f.Bridge.Answer(Ads, "showAd", true);
        A.showAd(2720);
        A.removeAd(2720);
        A.showAd(2722);
        // Three operations ran, through two different methods, yet the class and its static field
        // may each be fetched only once, by the first of them.
        Assert.Single(_f.Bridge.Calls, x => x.Kind == "class" && x.ClassName == Ads);
        Assert.Single(_f.Bridge.Calls, x => x.Kind == "field" && x.ClassName == Ads);
        // The fetched manager is kept in a static slot of AndroidHelper, one slot per manager. The
        // slot of the internal manager is still null because nothing here used that adapter, which
        // shows that each lookup waits for the first use. The check also needs the slots to be
        // empty when a test begins, whatever ran before it.
        Assert.NotNull(AndroidHelper._adsManagerJavaObj);
        Assert.Null(AndroidHelper._internalJavaObj);
    }

    [Fact]
    public void Banner_size_reads_width_then_height()
    {
        // Two different numbers, so that swapped width and height would show in the vector.
        _f.Bridge.Answer(Ads, "getAdBannerWidth", 728).Answer(Ads, "getAdBannerHeight", 90);
        var size = A.getBannerSize(2720);
        Assert.Equal(new System.Numerics.Vector2(728, 90), size);
        // Each call is flattened to name, signature and first argument. One comparison thus covers
        // the order of the two calls and the ad id, which must be passed to both.
        Assert.Equal(["getAdBannerWidth(I)I 2720", "getAdBannerHeight(I)I 2720"], _f.Bridge.MethodCalls.Select(c => $"{c.Method}{c.Signature} {c.Values[0]}"));
    }

    [Fact]
    public void Event_map_becomes_a_java_HashMap_of_java_strings_in_order_and_every_string_is_released()
    {
        // The key "level" comes twice to show that Java map rules apply: "level" is put with 3,
        // "name" follows, then the second "level" overwrites the 3 with 4 and keeps its first
        // place. Three pairs therefore end as two entries. The non-ASCII value checks that text
        // arrives unchanged.
        var map = new List<KeyValuePair<string, string>> { new("level", "3"), new("name", "猫"), new("level", "4") };
        N.sendEventByMap("level_done", map);

        // The puts do not count here, since they go through Invoke and are recorded under the kind
        // "invoke".
        var send = Assert.Single(_f.Bridge.MethodCalls);
        Assert.Equal("sendEventByMap", send.Method);
        Assert.Equal($"({S}Ljava/util/HashMap;)V", send.Signature);
        Assert.Equal("level_done", send.Values[0]);
        var javaMap = Assert.IsType<JavaObject>(send.Values[1]);
        // The recording bridge backs a HashMap with a list of pairs in its handle, so the content
        // can be compared directly and in order.
        var entries = Assert.IsType<List<KeyValuePair<string, string>>>(javaMap.Handle);
        Assert.Equal([new("level", "4"), new("name", "猫")], entries);

        // The put method is resolved a single time and then invoked once per pair, so a long map
        // costs one lookup and not one for each entry.
        var put = Assert.Single(_f.Bridge.Calls, c => c.Kind == "method");
        // Java erases the generic types of HashMap, so put takes and returns Object at JNI level.
        // A signature written with String would not match the real method.
        Assert.Equal(("java.util.HashMap", "put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;"), (put.ClassName, put.Method, put.Signature));
        Assert.Equal(3, _f.Bridge.Calls.Count(c => c.Kind == "invoke"));
        // Three pairs make six wrappers, one for each key and each value. The repeated "level"
        // gets a new wrapper the second time.
        Assert.Equal(6, _f.Bridge.CreatedStrings.Count);
        // The adapter creates these wrappers, so it must also release them; each one left over
        // would hold on to a Java reference.
        Assert.All(_f.Bridge.CreatedStrings, s => Assert.True(s.IsReleased));
        // The wrappers are made with the constructor String(String), and a constructor's
        // descriptor has V as its result.
        Assert.All(_f.Bridge.Calls.Where(c => c.Kind == "new" && c.ClassName == "java.lang.String"), c => Assert.Equal($"({S})V", c.Signature));
    }

    [Fact]
    public void Empty_event_map_sends_an_empty_java_map()
    {
        // With no pairs the adapter must still create a map and pass it. The argument is then a
        // JavaObject over an empty list and not null.
        N.sendEventByMap("e", []);
        var send = Assert.Single(_f.Bridge.MethodCalls);
        Assert.Empty(Assert.IsType<List<KeyValuePair<string, string>>>(((JavaObject)send.Values[1]!).Handle));
    }

    [Fact]
    public void A_failing_put_still_releases_both_string_wrappers()
    {
        var failing = new FailingPutBridge();
        // The swap comes before the first use of the adapter, so the manager lookup, the string
        // wrappers and the put all go through the failing bridge.
        _f.Context.JavaBridge = failing;
        // The exception must reach the caller, so the release has to run on the way out and may
        // not depend on the put returning.
        Assert.Throws<JavaBridgeException>(() => N.sendEventByMap("e", [new("k", "v")]));
        // One pair gives two wrappers, and both exist before the put is invoked. With fewer, the
        // release check below would prove less.
        Assert.Equal(2, failing.CreatedStrings.Count);
        Assert.All(failing.CreatedStrings, s => Assert.True(s.IsReleased));
    }

    /// <summary>
    /// Passes each call on to an inner recording bridge except Invoke, which throws. Manager
    /// lookup, map creation and string creation therefore succeed, and the failure strikes in the
    /// middle of a pair, when there is something to release.
    /// </summary>
    private sealed class FailingPutBridge : IJavaBridge
    {
        private readonly RecordingJavaBridge _inner = new();

        /// <summary>
        /// The inner bridge creates the wrappers, so its list is the one that shows whether they
        /// were released.
        /// </summary>
        public List<JavaObject> CreatedStrings => _inner.CreatedStrings;

        public JavaClass FindClass(string fullName) => _inner.FindClass(fullName);
        public JavaObject? GetStaticObjectField(JavaClass javaClass, string fieldName) => _inner.GetStaticObjectField(javaClass, fieldName);
        public JavaObject? GetCurrentActivity() => _inner.GetCurrentActivity();
        public object? CallStatic(JavaClass javaClass, string method, JavaType result, params JavaArg[] args) => _inner.CallStatic(javaClass, method, result, args);
        public object? Call(JavaObject target, string method, JavaType result, params JavaArg[] args) => _inner.Call(target, method, result, args);
        public JavaObject NewObject(string className, params JavaArg[] args) => _inner.NewObject(className, args);
        public JavaMethod GetMethod(JavaClass javaClass, string name, string signature) => _inner.GetMethod(javaClass, name, signature);
        /// <summary>
        /// Resolving the method still works through GetMethod; only running it fails. The exception
        /// has the same type as other bridge failures, so the adapter cannot tell it from a real
        /// one.
        /// </summary>
        public object? Invoke(JavaObject target, JavaMethod method, params JavaArg[] args) => throw new JavaBridgeException("java.lang.OutOfMemoryError");
        public void Release(JavaObject reference) => _inner.Release(reference);
    }

    /// <summary>
    /// Null and empty text give null, while ",,," gives an empty array, so a caller can tell "no
    /// text" from "text without a path". Pieces are not trimmed: ",, /c.png ," splits into two
    /// empty pieces, " /c.png " and another empty one, and the piece that stays keeps its spaces.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("/a.png", new[] { "/a.png" })]
    [InlineData("/a.png,,/b.png,", new[] { "/a.png", "/b.png" })]
    [InlineData(",, /c.png ,", new[] { " /c.png " })]
    [InlineData(",,,", new string[0])]
    public void Icon_list_keeps_the_non_empty_pieces_in_order(string? text, string[]? expected)
    {
        // The null case is scripted as well, because a call for a string without any answer would
        // throw and never return null.
        _f.Bridge.Answer(MoreGames, "getIconsPathForLumne3D", text);
        var icons = M.getIconsPath();
        Assert.Equal(expected, icons);
        Assert.Equal($"(){S}", Assert.Single(_f.Bridge.MethodCalls).Signature);
    }

    [Fact]
    public void Ready_notification_and_activity_calls_reach_their_targets()
    {
        // It takes two calls to tell a fresh lookup from a cached one. This is the opposite of the
        // manager objects, which are looked up once and kept.
        AndroidHelper.NotifyLumenIsReady();
        AndroidHelper.NotifyLumenIsReady();
        // The utility class is looked up anew on every call.
        Assert.Equal(2, _f.Bridge.Calls.Count(c => c.Kind == "class" && c.ClassName == "com.common.android.utils.TqSDK"));
        Assert.All(_f.Bridge.MethodCalls, c => Assert.Equal(("com.common.android.utils.TqSDK", "lumenIsReady", "()V"), (c.ClassName, c.Method, c.Signature)));

        // Drops the record of the two ready calls, so that Single below sees the activity call
        // alone.
        _f.Bridge.Calls.Clear();
        AndroidHelper.CallOnActivity("setCanShowAd", false);
        var call = Assert.Single(_f.Bridge.MethodCalls);
        // The C# bool decides the Z in the signature, and the V shows that CallOnActivity asks for
        // no result.
        Assert.Equal((RecordingJavaBridge.ActivityClass, "setCanShowAd", "(Z)V", false), (call.ClassName, call.Method, call.Signature, call.Values[0]));
    }

    [Fact]
    public void Bridge_failures_reach_the_caller()
    {
        // With the class unknown, the lookup fails before any method is called. isRated must let
        // that through and not answer false, which would read as "not rated".
        _f.Bridge.KnownClasses.Remove(Internal);
        var missing = Assert.Throws<JavaBridgeException>(() => I.isRated());
        Assert.Contains("ClassNotFoundException", missing.Message);
        // A method with a result that the Java side does not have.
        var noMethod = Assert.Throws<JavaBridgeException>(() => A.showAd(2720));
        // showAd was given no answer, which is how the recording bridge plays a method the Java
        // class lacks. The ads class itself is still known, so this failure comes from the method
        // call and not from the class lookup.
        Assert.Contains("NoSuchMethodError", noMethod.Message);
    }

    [Fact]
    public void Without_a_bridge_every_adapter_call_fails_naming_the_platform()
    {
        // The platform stays Android and only the bridge is taken away. The message must name the
        // platform that is set, so it ends in "Android" here.
        _f.Context.JavaBridge = null;
        var ex = Assert.Throws<JavaBridgeException>(() => A.showAd(2720));
        Assert.Equal("no Java bridge on Android", ex.Message);
    }
}
