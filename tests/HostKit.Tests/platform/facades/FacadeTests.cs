/*
 * Tests the facade scripts against a PlatformFixture, which supplies the platform, a context and a
 * recording bridge. xUnit builds a new instance of the class for each test case, so a case starts
 * on a fresh Desktop fixture with no recorded calls and may switch platform through UsePlatform.
 * The facades are never handed the fixture, so replacing it is what changes their behaviour. A
 * table pairs operations with their off-device results and drives one theory; the remaining tests
 * cover receiver names, the notch rule, the exact calls made on Android, a missing bridge on iOS
 * and the numeric values of the enumerations.
 */
using System.Numerics;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Facades;

/// <summary>The platform rule of the facades: neutral values and no Java call off device, forwarding on device.</summary>
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// These Java class names are the keys under which answers are registered on the bridge. They
    /// must match the class a facade calls, or the registered answer is not the one it gets.
    /// </summary>
    private const string Internal = "com.common.android.InternalInterfaceManager";
    private const string Ads = "com.common.android.ads.AdsManager";

    /// <summary>
    /// Not readonly, because UsePlatform replaces it. Read it again after a switch: a bridge or
    /// context taken earlier belongs to the disposed fixture.
    /// </summary>
    private PlatformFixture _f;

    public FacadeTests() => _f = new PlatformFixture(AppPlatform.Desktop);

    public void Dispose() => _f.Dispose();

    private void UsePlatform(AppPlatform platform)
    {
        // The old fixture is disposed before the new one is built, so its cleanup cannot run after
        // the new set-up. Dispose then releases whichever fixture is current at the end of the
        // test.
        _f.Dispose();
        _f = new PlatformFixture(platform);
    }

    /// <summary>
    /// These instances are static and outlive the fixture of a single case, so what a row stores in
    /// one stays there for later rows. The rows that set a receiver name on the internal and share
    /// facades therefore build their own instance instead of using Isdk or Sh.
    /// </summary>
    private static readonly InternalSDKManagerScript Isdk = new();
    private static readonly AdsManagerScript AdsF = new();
    private static readonly AnalyticsSDKScript An = new();
    private static readonly MoreGameManagerScript Mg = new();
    private static readonly NewsBlastScript Nb = new();
    private static readonly RateToolScript Rt = new();
    private static readonly ShareControllerScript Sh = new();

    /// <summary>
    /// Adapts an operation without a result to the table's Func shape: it runs the action and
    /// returns null, which equals the null expected in the row. An exception still passes through
    /// and fails the case. For such rows the empty call list is the telling check, whereas the null
    /// of moregame.getIconsPath and share.SaveImage is a value the facade really returned.
    /// </summary>
    private static object? V(Action a) { a(); return null; }

    /// <summary>Every facade operation with its off-device value (null for operations without a result).</summary>
    public static readonly Dictionary<string, (Func<object?> Run, object? OffDevice)> OffDevice = new()
    {
        ["setGameObjectNameForInternal"] = (() => V(() => new InternalSDKManagerScript().setGameObjectNameForInternal("x")), null),
        ["popAlertDialog"] = (() => V(() => Isdk.popAlertDialog("m")), null),
        ["startToCheckNetwork"] = (() => V(Isdk.startToCheckNetwork), null),
        ["showNetworkAlert"] = (() => V(Isdk.showNetworkAlert), null),
        ["checkNetworkAvailable"] = (() => Isdk.checkNetworkAvailable(), false),
        ["isTablet"] = (() => Isdk.isTablet(), false),
        ["showMoreGames"] = (() => V(Isdk.showMoreGames), null),
        ["doNewsBlast"] = (() => V(Isdk.doNewsBlast), null),
        ["refreshDCIM"] = (() => V(() => Isdk.refreshDCIM("/a")), null),
        ["getSDCardPath"] = (() => Isdk.getSDCardPath(), ""),
        ["getAppIconPath"] = (() => Isdk.getAppIconPath(), ""),
        ["getAppName"] = (() => Isdk.getAppName(), ""),
        ["makeToast"] = (() => V(() => Isdk.makeToast("t")), null),
        ["listAssetFiles"] = (() => Isdk.listAssetFiles("p"), 0),
        ["saveToAlbum"] = (() => V(() => Isdk.saveToAlbum([1, 2], 2, "d")), null),
        ["densityScale"] = (() => Isdk.densityScale(), 0f),
        ["rateUs"] = (() => V(Isdk.rateUs), null),
        ["sendEmail"] = (() => V(() => Isdk.sendEmail("s", "b")), null),
        ["sendEmailAndFilePic"] = (() => V(() => Isdk.sendEmailAndFilePic("s", "m", "f")), null),
        ["endSession"] = (() => V(Isdk.endSession), null),
        ["showLoadingView"] = (() => V(Isdk.showLoadingView), null),
        ["removeLoadingView"] = (() => V(Isdk.removeLoadingView), null),
        ["getUserData"] = (() => Isdk.getUserData(), ""),
        ["setUserData"] = (() => Isdk.setUserData("{}"), false),
        ["dataSyncForAndroid"] = (() => V(Isdk.dataSyncForAndroid), null),
        ["dataSyncByUserid"] = (() => V(() => Isdk.dataSyncByUserid("u")), null),
        ["isAccountAvailable"] = (() => Isdk.isAccountAvailable(), false),
        ["getUserID"] = (() => Isdk.getUserID(), ""),
        ["goAccountSetting"] = (() => V(Isdk.goAccountSetting), null),
        ["goNetworkSetting"] = (() => V(Isdk.goNetworkSetting), null),
        ["isSysNotificationEnabled"] = (() => Isdk.isSysNotificationEnabled(), false),
        ["isUserNotificationEnabled"] = (() => Isdk.isUserNotificationEnabled(), false),
        ["switchNotificationStatus"] = (() => V(() => Isdk.switchNotificationStatus(true)), null),
        ["getFreeSpaceSize"] = (() => Isdk.getFreeSpaceSize(), 0),
        ["openUrlInApp"] = (() => V(() => Isdk.openUrlInApp("u")), null),
        ["isTestMode"] = (() => Isdk.isTestMode(), true),
        ["registerNotification"] = (() => V(Isdk.registerNotification), null),
        ["startAutoRateUs"] = (() => V(Isdk.startAutoRateUs), null),
        ["goToNotificationSettings"] = (() => V(Isdk.goToNotificationSettings), null),
        ["checkVersion"] = (() => V(Isdk.checkVersion), null),
        ["goToAppStore"] = (() => Isdk.goToAppStore(), false),
        ["RecordCustomException"] = (() => V(() => Isdk.RecordCustomException("n", "m", "s")), null),
        ["isInCN"] = (() => Isdk.isInCN(), false),
        ["getAppStoreCode"] = (() => Isdk.getAppStoreCode(), 0),
        ["getAppStoreName"] = (() => Isdk.getAppStoreName(), "AppStore"),
        ["getPrivacyUrl"] = (() => Isdk.getPrivacyUrl(), ""),
        ["getTermOfUseUrl"] = (() => Isdk.getTermOfUseUrl(), ""),
        ["getContactUsUrl"] = (() => Isdk.getContactUsUrl(), ""),
        ["setLanguage"] = (() => V(() => Isdk.setLanguage("zh")), null),
        ["pickImageFromAlbum"] = (() => V(Isdk.pickImageFromAlbum), null),
        ["getMainAppUrls"] = (() => Isdk.getMainAppUrls(), ""),
        ["messageTriggerEvent"] = (() => V(() => Isdk.messageTriggerEvent("e")), null),
        ["getCommonValue"] = (() => Isdk.getCommonValue(), ""),
        ["getCommonValueByIndex"] = (() => Isdk.getCommonValueByIndex(1), ""),
        ["getCountryCode"] = (() => Isdk.getCountryCode(), ""),
        ["startToCheckMicrophone"] = (() => V(Isdk.startToCheckMicrophone), null),
        ["stopCheckingMicrophone"] = (() => V(Isdk.stopCheckingMicrophone), null),
        ["SignInWithApple"] = (() => V(Isdk.SignInWithApple), null),
        ["IsSignedIn"] = (() => Isdk.IsSignedIn(), -1),
        ["IsFinishedSignIn"] = (() => Isdk.IsFinishedSignIn(), false),
        ["OpenStore"] = (() => V(() => Isdk.OpenStore("1", true, "c", "p", 1f)), null),
        ["HasInstalledApp"] = (() => Isdk.HasInstalledApp("t"), false),
        ["OpenApp"] = (() => Isdk.OpenApp("t"), false),

        ["ads.SetGameObjectName"] = (() => V(() => AdsF.SetGameObjectName("x")), null),
        ["ads.ShowAd"] = (() => AdsF.ShowAd(2720), false),
        ["ads.RemoveAd"] = (() => V(() => AdsF.RemoveAd(2720)), null),
        ["ads.SetPosition"] = (() => V(() => AdsF.SetPosition(2720, 160)), null),
        ["ads.GetBannerSize"] = (() => AdsF.GetBannerSize(), Vector2.Zero),
        ["ads.LumenIsReady"] = (() => V(AdsF.LumenIsReady), null),
        ["ads.CanShowAdOnResume"] = (() => AdsF.CanShowAdOnResume(), true),
        ["ads.StartAdsRequests"] = (() => V(AdsF.StartAdsRequests), null),
        ["ads.StopAdsRequests"] = (() => V(AdsF.StopAdsRequests), null),

        ["analytics.StartSession"] = (() => V(() => An.StartSession(1)), null),
        ["analytics.StartAllSessions"] = (() => V(An.StartAllSessions), null),
        ["analytics.EndSession"] = (() => V(An.EndSession), null),
        ["analytics.SendEvent 2"] = (() => V(() => An.SendEvent("a", "l")), null),
        ["analytics.SendEvent 4"] = (() => V(() => An.SendEvent("c", "a", "l", 1L)), null),
        ["analytics.SendEvent map"] = (() => V(() => An.SendEvent("e", new Dictionary<string, string> { ["k"] = "v" })), null),
        ["analytics.SendScreenEvent"] = (() => V(() => An.SendScreenEvent("s")), null),
        ["analytics.SendSubAppName"] = (() => V(() => An.SendSubAppName("s")), null),
        ["analytics.SetDebugMode"] = (() => V(() => An.SetDebugMode(true)), null),
        ["analytics.GetDebugMode"] = (() => An.GetDebugMode(), true),
        ["analytics.SetUserProperty"] = (() => V(() => An.SetUserProperty("k", "v")), null),

        ["moregame.setGameObjectNameForMGM"] = (() => V(() => Mg.setGameObjectNameForMGM("x")), null),
        ["moregame.getIconsPath"] = (() => Mg.getIconsPath(), null),
        ["moregame.getButtonImagePath"] = (() => Mg.getButtonImagePath(), ""),
        ["moregame.clickedMoreGameButton"] = (() => V(() => Mg.clickedMoreGameButton(0)), null),
        ["moregame.moreGameIconChanged"] = (() => V(() => Mg.moreGameIconChanged(0)), null),

        ["news.SetGameObjectNameForNB"] = (() => V(() => Nb.SetGameObjectNameForNB("x")), null),
        ["news.StartNews"] = (() => V(() => Nb.StartNews(true)), null),
        ["news.CancelShowNewsBlast"] = (() => V(Nb.CancelShowNewsBlast), null),

        ["rate.SetGameObjectNameForRT"] = (() => V(() => Rt.SetGameObjectNameForRT("x")), null),
        ["rate.RateForID"] = (() => V(() => Rt.RateForID("1", "m")), null),
        ["rate.HasRated"] = (() => Rt.HasRated(), false),
        ["rate.OpenUrl"] = (() => V(() => Rt.OpenUrl("u")), null),

        ["share.SetGameObjectNameForShare"] = (() => V(() => new ShareControllerScript().SetGameObjectNameForShare("x")), null),
        ["share.ShareToAll"] = (() => V(() => Sh.ShareToAll("m", "i")), null),
        ["share.ShareToEmail"] = (() => V(() => Sh.ShareToEmail("s", "m", "i")), null),
        ["share.ShareToFacebook"] = (() => V(() => Sh.ShareToFacebook("m", "i")), null),
        ["share.ShareToTwitter"] = (() => V(() => Sh.ShareToTwitter("m", "i")), null),
        ["share.SaveImage"] = (() => Sh.SaveImage("d", [1], 1), null),

        ["permission.setGameObjectName"] = (() => V(() => RuntimePermissionScript.getInstance().setGameObjectName("x")), null),
        ["permission.requestRuntimePermissions"] = (() => V(() => RuntimePermissionScript.getInstance().requestRuntimePermissions(1, 8)), null),
    };

    /// <summary>
    /// Only the keys travel as theory data, so a case shows a readable name and the delegates stay
    /// in the table. A new row becomes a case by itself. The table is filled through the indexer,
    /// so a repeated key would silently replace the earlier row and lose its case; hence the
    /// prefixes such as "share." and the endings "2", "4" and "map" on the SendEvent overloads.
    /// </summary>
    public static TheoryData<string> OffDeviceNames => [.. OffDevice.Keys];

    [Theory]
    [MemberData(nameof(OffDeviceNames))]
    public void Off_device_every_operation_answers_its_neutral_value_and_calls_nothing(string name)
    {
        // The delegate is only fetched here and runs inside the assertion below, after the
        // constructor has set up the Desktop fixture.
        var (run, expected) = OffDevice[name];
        // A bridge is installed on purpose: the facades must not touch it off device.
        Assert.Equal(expected, run());
        // The list belongs to this case's own fixture, so a call found here can only come from the
        // operation just run.
        Assert.Empty(_f.Bridge.Calls);
    }

    /// <summary>
    /// Setting a name off device is not a complete no-op: the facade stores it in its own field,
    /// which is read directly here, while the bridge still sees nothing.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Desktop)]
    [InlineData(AppPlatform.Editor)]
    public void Receiver_names_are_kept_off_device(AppPlatform platform)
    {
        UsePlatform(platform);
        var internalSdk = new InternalSDKManagerScript();
        internalSdk.setGameObjectNameForInternal("[PluginManager]");
        var share = new ShareControllerScript();
        share.SetGameObjectNameForShare("[Share]");
        Assert.Equal("[PluginManager]", internalSdk._gameObjectName);
        Assert.Equal("[Share]", share._gameObjectName);
        Assert.Empty(_f.Bridge.Calls);
    }

    /// <summary>
    /// The comparison is strict and ignores orientation. With a short side of 1080 the limit is
    /// 2160: a long side of 2160 gives false and 2161 gives true. An unknown size of 0 by 0 also
    /// gives false, since 0 is not more than 0.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, true)]
    [InlineData(1080, 2400, true)]
    [InlineData(2160, 1080, false)]
    [InlineData(1080, 2160, false)]
    [InlineData(2161, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(0, 0, false)]
    public void Notch_off_device_is_a_screen_more_than_twice_as_long_as_wide(int width, int height, bool notched)
    {
        // The size is supplied as a delegate on the context, so it has to be set before hasNotch
        // is called.
        _f.Context.ScreenSize = () => (width, height);
        Assert.Equal(notched, new InternalSDKManagerScript().hasNotch());
    }

    [Theory]
    [InlineData(AppPlatform.Android)]
    [InlineData(AppPlatform.iOS)]
    public void Notch_on_device_is_always_false(AppPlatform platform)
    {
        UsePlatform(platform);
        // This size counts as notched off device, so the false below comes from the platform and
        // not from the dimensions.
        _f.Context.ScreenSize = () => (2400, 1080);
        Assert.False(new InternalSDKManagerScript().hasNotch());
        Assert.Empty(_f.Bridge.Calls);
    }

    /// <summary>
    /// Runs a series of operations on Android and compares the whole bridge log in order. Adding,
    /// removing or moving a call in this test means changing the expected list at the same place.
    /// </summary>
    [Fact]
    public void On_device_the_facades_forward_with_their_own_rules()
    {
        UsePlatform(AppPlatform.Android);
        var b = _f.Bridge;
        // Answers are registered by class and method before the facades run. Operations without an
        // entry here are checked through the log or through a result the facade makes itself.
        b.Answer(Internal, "isDebug", false).Answer(Ads, "getAdBannerWidth", 320).Answer(Ads, "getAdBannerHeight", 50);
        var sdk = new InternalSDKManagerScript();

        // False is the bridge's answer to isDebug; off device the same operation gives true, so
        // this shows that the value was forwarded.
        Assert.False(sdk.isTestMode());
        // The result is the same false as off device, so only the go2MarketDetail entry in the log
        // proves that the call went out.
        Assert.False(sdk.goToAppStore());
        sdk.switchNotificationStatus(true);
        sdk.switchNotificationStatus(false);
        // An empty event name is dropped before the bridge: the log holds one inAppMsgTriggerEvent
        // entry, the one for level_up.
        sdk.messageTriggerEvent("");
        sdk.messageTriggerEvent("level_up");
        // The Java method's signature ends in V, so it returns nothing and the true comes from the
        // C# side.
        Assert.True(sdk.setUserData("{}"));
        // The next three operations do not pass their arguments straight through. StartNews and
        // RateForID reach Java methods that take none, and ShareToTwitter becomes
        // sendEmailAndFilePic with an empty first value, which is why that log entry has a bar
        // right before "hello".
        new NewsBlastScript().StartNews(true);
        new RateToolScript().RateForID("123", "rate me");
        new ShareControllerScript().ShareToTwitter("hello", "/p.png");
        Assert.Equal(new Vector2(320, 50), new AdsManagerScript().GetBannerSize());
        // Permissions travel as one long mask. The two flags combine to 260, which is 256 + 4, and
        // the log shows it after the request code as "7|260".
        RuntimePermissionScript.getInstance().requestRuntimePermissions(7, (long)(PERMISSION.kCamera | PERMISSION.kRecordAudio));

        Assert.Equal(
        [
            "isDebug()Z", "go2MarketDetail()V", "enableNotification()V", "disableNotificaton()V",
            "inAppMsgTriggerEvent(Ljava/lang/String;)V level_up", "updateUserData(Ljava/lang/String;)V {}",
            "doNewsBlast()V", "rateUs()V",
            "sendEmailAndFilePic(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V |hello|/p.png",
            "getAdBannerWidth(I)I 2720", "getAdBannerHeight(I)I 2720",
            "requestRuntimePermissionsForLumen3D(IJ)V 7|260",
        ], b.MethodCalls.Select(c => c.Method + c.Signature + (c.Values.Length > 0 ? " " + string.Join("|", c.Values) : "")));
    }

    [Fact]
    public void On_iOS_the_facades_reach_the_same_adapters_and_fail_without_a_bridge()
    {
        UsePlatform(AppPlatform.iOS);
        // Must follow UsePlatform, which brings in a new fixture with its own context. Off device
        // isTablet answers false without needing a bridge; the exception here shows that iOS takes
        // the device path.
        _f.Context.JavaBridge = null;
        Assert.Throws<HostKit.Platform.JavaBridgeException>(() => new InternalSDKManagerScript().isTablet());
        Assert.Throws<HostKit.Platform.JavaBridgeException>(() => new AdsManagerScript().ShowAd(2720));
    }

    [Fact]
    public void Enumerations_carry_the_wire_values()
    {
        // Enum.GetValues sorts by unsigned magnitude, which puts -1 last, so the values are put in
        // numeric order before comparing. The gap at 2721 is deliberate in the check and is
        // asserted again on the next line.
        Assert.Equal([-1, 2720, 2722, 2723, 2724, 2725], Enum.GetValues<AdType>().Select(v => (int)v).Order());
        Assert.False(Enum.IsDefined(typeof(AdType), 2721));
        Assert.Equal(Enumerable.Range(160, 9), Enum.GetValues<BannerAdPosition>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 4, 8], Enum.GetValues<AnalyticsType>().Select(v => (int)v));
        var bits = Enum.GetValues<PERMISSION>().Select(v => (long)v).ToArray();
        // The flags must fill bits 0 to 23 with no gap or overlap, so that a combined mask can be
        // split again. The literal is 1L to give a sequence of long, like the cast values.
        Assert.Equal(Enumerable.Range(0, 24).Select(i => 1L << i), bits);
        // 8388608 is 1L << 23, the highest of the 24 bits, which ties this name to the last
        // position.
        Assert.Equal(8388608L, (long)PERMISSION.kWriteExternalStorage);
        // A long underlying type matches the J parameter in the signature of the permission
        // request.
        Assert.Equal(typeof(long), Enum.GetUnderlyingType(typeof(PERMISSION)));
    }
}
