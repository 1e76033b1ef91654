namespace HostKit.Platform;

/// <summary>
/// Scripts' and host's entry to the Native SDK's internal manager. On iOS and Android each operation forwards to
/// <see cref="OrvInternalAdapter"/>; elsewhere nothing is called and each query answers its fixed neutral value, so
/// host and scripts run unchanged without the Native SDK.
/// </summary>
public sealed class InternalSDKManagerScript
{
    private static OrvInternalAdapter Sdk => OrvInternalAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    /// <summary>The receiver name last given (the scene object that gets this manager's native messages).</summary>
    public string? _gameObjectName { get; private set; }

    public void setGameObjectNameForInternal(string gameObjectName)
    {
        _gameObjectName = gameObjectName;
        if (OnDevice) Sdk.setGameObjName(gameObjectName);
    }

    public void popAlertDialog(string message) { if (OnDevice) Sdk.popAlertDialog(message); }

    /// <summary>Has no effect: the Native SDK watches the network by itself.</summary>
    public void startToCheckNetwork() { }

    public void showNetworkAlert() { if (OnDevice) Sdk.showNetworkAlert(); }

    public bool checkNetworkAvailable() => OnDevice && Sdk.checkNetworkAvailable();

    public bool isTablet() => OnDevice && Sdk.isTablet();

    public void showMoreGames() { if (OnDevice) Sdk.showMoreGames(); }

    public void doNewsBlast() { if (OnDevice) Sdk.doNewsBlast(); }

    public void refreshDCIM(string sFileDir) { if (OnDevice) Sdk.refreshDCIM(sFileDir); }

    public string? getSDCardPath() => OnDevice ? Sdk.getSdcardPath() : "";

    public string? getAppIconPath() => OnDevice ? Sdk.getAppIconPath() : "";

    public string? getAppName() => OnDevice ? Sdk.getAppName() : "";

    public void makeToast(string message) { if (OnDevice) Sdk.makeToast(message); }

    public int listAssetFiles(string path) => OnDevice ? Sdk.listAssetFiles(path) : 0;

    /// <summary>
    /// Saves encoded picture bytes into the folder <paramref name="dir"/> of the device gallery, then tells the receiver
    /// "OnSaveImageSuccessed" ("saved successfully") or "OnSaveImageFailed" ("saved failed") by name, within this call.
    /// No receiver name, or no object of that name: saved without a message. <paramref name="dataLength"/> is not used.
    /// </summary>
    public void saveToAlbum(byte[] imageBytes, int dataLength, string dir)
    {
        if (!OnDevice) return;
        var path = Sdk.saveImageToAlbum(dir, imageBytes);
        if (string.IsNullOrEmpty(path)) DevicePlatform.NotifyReceiver(_gameObjectName, "OnSaveImageFailed", "saved failed");
        else DevicePlatform.NotifyReceiver(_gameObjectName, "OnSaveImageSuccessed", "saved successfully");
    }

    public float densityScale() => OnDevice ? Sdk.densityScale() : 0f;

    public void rateUs() { if (OnDevice) Sdk.rateUs(); }

    public void sendEmail(string subject, string body) { if (OnDevice) Sdk.sendEmail(subject, body); }

    public void sendEmailAndFilePic(string subject, string message, string fileName) { if (OnDevice) Sdk.sendEmailAndFilePic(subject, message, fileName); }

    public void endSession() { if (OnDevice) Sdk.endSession(); }

    public void showLoadingView() { if (OnDevice) Sdk.showLoadingView(); }

    public void removeLoadingView() { if (OnDevice) Sdk.removeLoadingView(); }

    public string? getUserData() => OnDevice ? Sdk.getUserData() : "";

    public bool setUserData(string jsonData) => OnDevice && Sdk.updateUserData(jsonData);

    public void dataSyncForAndroid() { if (OnDevice) Sdk.dataSync(); }

    public void dataSyncByUserid(string userid) { if (OnDevice) Sdk.dataSyncByUserid(userid); }

    public bool isAccountAvailable() => OnDevice && Sdk.isAccountAvailable();

    public string? getUserID() => OnDevice ? Sdk.getUserID() : "";

    public void goAccountSetting() { if (OnDevice) Sdk.goAddAccount(); }

    public void goNetworkSetting() { if (OnDevice) Sdk.goNetworkSetting(); }

    public bool isSysNotificationEnabled() => OnDevice && Sdk.isSysNotificationEnable();

    public bool isUserNotificationEnabled() => OnDevice && Sdk.getUserNotificationStatus();

    public void switchNotificationStatus(bool enabled)
    {
        if (!OnDevice) return;
        if (enabled) Sdk.enableNotification();
        else Sdk.disableNotification();
    }

    public int getFreeSpaceSize() => OnDevice ? Sdk.getFreeSpace() : 0;

    public void openUrlInApp(string url) { if (OnDevice) Sdk.openUrlInApp(url); }

    /// <summary>The Native SDK's test-mode flag; true off device.</summary>
    public bool isTestMode() => !OnDevice || Sdk.isDebug();

    /// <summary>Has no effect in this system.</summary>
    public void registerNotification() { }

    public void startAutoRateUs() { if (OnDevice) Sdk.rateUsInApp(); }

    public void goToNotificationSettings() { if (OnDevice) Sdk.goNotificationSetting(); }

    public void checkVersion() { if (OnDevice) Sdk.checkAppVersion(); }

    /// <summary>Opens the store page on device; reports false everywhere.</summary>
    public bool goToAppStore()
    {
        if (OnDevice) Sdk.goAppStore();
        return false;
    }

    /// <summary>
    /// Off device: whether the screen is more than twice as long as it is wide, either way round (so 2400 × 1080
    /// counts, 2160 × 1080 does not). On device always false.
    /// </summary>
    public bool hasNotch()
    {
        if (OnDevice) return false;
        var (width, height) = PlatformContext.Current.ScreenSize();
        return (float)width / height > 2.0f || (float)height / width > 2.0f;
    }

    public void RecordCustomException(string name, string message, string stackTrace) { if (OnDevice) Sdk.recordLumenException(name, message, stackTrace); }

    public bool isInCN() => OnDevice && Sdk.isCN();

    public int getAppStoreCode() => OnDevice ? Sdk.getAppStoreCode() : 0;

    public string? getAppStoreName() => OnDevice ? Sdk.getAppStoreName() : "AppStore";

    public string? getPrivacyUrl() => OnDevice ? Sdk.getPrivacyUrl() : "";

    public string? getTermOfUseUrl() => OnDevice ? Sdk.getTermOfUseUrl() : "";

    public string? getContactUsUrl() => OnDevice ? Sdk.getContactUsUrl() : "";

    /// <summary>Has no effect in this system (the plugin manager keeps the language).</summary>
    public void setLanguage(string language) { }

    public void pickImageFromAlbum() { if (OnDevice) Sdk.pickImageFromAlbum(); }

    public string? getMainAppUrls() => OnDevice ? Sdk.getMainAppUrls() : "";

    public void messageTriggerEvent(string eventName)
    {
        if (OnDevice && !string.IsNullOrEmpty(eventName)) Sdk.messageTriggerEvent(eventName);
    }

    public string? getCommonValue() => OnDevice ? Sdk.getCommonValue() : "";

    public string? getCommonValueByIndex(int index) => OnDevice ? Sdk.getCommonValueByIndex(index) : "";

    public string? getCountryCode() => OnDevice ? Sdk.getCountryCode() : "";

    public void startToCheckMicrophone() { if (OnDevice) Sdk.startToCheckMicrophone(); }

    public void stopCheckingMicrophone() { if (OnDevice) Sdk.stopCheckingMicrophone(); }

    // Sign-in, store and app-launch calls exist so that scripts written for every platform run; they do nothing here.

    public void SignInWithApple() { }

    public void SignInWithFacebook() { }

    public void SignInWithWeChat() { }

    public int IsSignedIn() => -1;

    public bool IsFinishedSignIn() => false;

    public void OpenStore(string storeId, bool inapp, string ct, string pt, float offsetY) { }

    public bool HasInstalledApp(string token) => false;

    public bool OpenApp(string token) => false;
}
