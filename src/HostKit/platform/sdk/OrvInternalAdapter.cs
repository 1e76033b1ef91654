/*
 * Gives the host access to device, application and user services of the Java internal interface
 * manager. Callers take the shared object from getInstance; an operation resolves the manager
 * through AndroidHelper, then calls a Java method by the name held in an M_ field, either as a
 * void call or with a typed result. Results come back unparsed, and bridge failures reach the
 * caller. Saving a picture is the longer path: it asks Java for the storage root, checks the
 * folder, writes the file on the host side and then asks Java to refresh the gallery.
 */
namespace HostKit.Platform;

/// <summary>
/// Binds the Native SDK's internal interface manager: application facts, rating, news, sharing, user data,
/// notifications, alerts, the loading view, the microphone check and picture picking and saving. Each operation is
/// one Java call by name on the cached manager; only <see cref="saveImageToAlbum"/> does host-side work.
/// </summary>
public sealed class OrvInternalAdapter
{
    /// <summary>
    /// Lazy runs the factory once even when several threads ask at the same time, so callers share
    /// one adapter.
    /// </summary>
    private static readonly Lazy<OrvInternalAdapter> Shared = new(() => new OrvInternalAdapter());

    /// <summary>
    /// The M_ values are the names handed to the bridge, so they must match the Java methods letter
    /// by letter. Several differ from the host method that uses them, for instance rateUs keeps its
    /// name while isRated calls isRate.
    /// </summary>
    private static readonly string M_setGameObjectName = "setGameObjectName";
    private static readonly string M_doNewsBlast = "doNewsBlast";
    private static readonly string M_rateUs = "rateUs";
    private static readonly string M_rateUsInApp = "rateUsInApp";
    private static readonly string M_isRate = "isRate";
    private static readonly string M_openUrl = "openUrl";
    private static readonly string M_getSdCardPath = "getSdCardPath";
    private static readonly string M_getAppIconPath = "getAppIconPath";
    private static readonly string M_getAppName = "getAppName";
    private static readonly string M_getAppStoreCode = "getAppStoreCode";
    private static readonly string M_getAppStoreName = "getAppStoreName";
    private static readonly string M_getPrivacyUrl = "getPrivacyUrl";
    private static readonly string M_getTermOfUseUrl = "getTermOfUseUrl";
    private static readonly string M_getContactUsUrl = "getContactUsUrl";
    private static readonly string M_refreshDCIM = "refreshDCIM";
    private static readonly string M_selectImageFromAlbum = "selectImageFromAlbum";
    private static readonly string M_sendMailByIntent = "sendMailByIntent";
    private static readonly string M_sendEmailAndFilePic = "sendEmailAndFilePic";
    private static readonly string M_showMoreGame = "showMoreGame";
    private static readonly string M_makeToast = "makeToast";
    private static readonly string M_checkNetworkAvailable = "checkNetworkAvailable";
    private static readonly string M_isTablet = "isTablet";
    private static readonly string M_densityScale = "densityScale";
    private static readonly string M_listAssetFiles = "listAssetFiles";
    private static readonly string M_endSession = "endSession";
    private static readonly string M_popAlertDialog = "popAlertDialog";
    private static readonly string M_showNetworkAlertDlg = "showNetworkAlertDlg";
    private static readonly string M_showLoadingView = "showLoadingView";
    private static readonly string M_closeLoadingView = "closeLoadingView";
    private static readonly string M_userDataSync = "userDataSync";
    private static readonly string M_dataManualRestore = "dataManualRestore";
    private static readonly string M_isAccountLoggedin = "isAccountLoggedin";
    private static readonly string M_getUserData = "getUserData";
    private static readonly string M_getUserId = "getUserId";
    private static readonly string M_goAddAccountSetting = "goAddAccountSetting";
    private static readonly string M_openUrlInAPP = "openUrlInAPP";
    private static readonly string M_getFreeSpace = "getFreeSpace";
    private static readonly string M_isDebug = "isDebug";
    private static readonly string M_enableNotification = "enableNotification";
    /// <summary>
    /// The spelling is part of the lookup: the bridge receives this exact text, so changing it here
    /// alone would ask for a different Java method.
    /// </summary>
    private static readonly string M_disableNotificaton = "disableNotificaton";
    private static readonly string M_isSystemNotificationAvailable = "isSystemNotificationAvailable";
    private static readonly string M_getUserNotificationStatus = "getUserNotificationStatus";
    private static readonly string M_goNotificationSetting = "goNotificationSetting";
    private static readonly string M_goNetworkSetting = "goNetworkSetting";
    private static readonly string M_checkAppVersion = "checkAppVersion";
    private static readonly string M_go2MarketDetail = "go2MarketDetail";
    private static readonly string M_recordLumenException = "recordLumenException";
    private static readonly string M_getMainAppDynamicUrls = "getMainAppDynamicUrls";
    private static readonly string M_isCN = "isCN";
    private static readonly string M_inAppMsgTriggerEvent = "inAppMsgTriggerEvent";
    private static readonly string M_getCommonKeyValue = "getCommonKeyValue";
    private static readonly string M_getCommonKeyValueByIndex = "getCommonKeyValueByIndex";
    private static readonly string M_getCountryCode = "getCountryCode";
    private static readonly string M_startToCheckMicrophone = "startToCheckMicrophone";
    private static readonly string M_stopCheckingMicrophone = "stopCheckingMicrophone";

    private OrvInternalAdapter() { }

    public static OrvInternalAdapter getInstance() => Shared.Value;

    /// <summary>
    /// Read anew on each access, so that calls go to the manager of the current engine;
    /// AndroidHelper keeps the handle after the first lookup.
    /// </summary>
    private static JavaObject Manager => AndroidHelper.getInternalAndroidObject();

    /// <summary>Does nothing: the news panel closes by itself.</summary>
    public void cancelShowNewsBlast() { }

    /// <summary>Stores the user data text; reports true at once, whatever the Java side does with it.</summary>
    public bool updateUserData(string? json)
    {
        // A void call brings back no outcome, so the true below says just that the bridge call
        // returned without throwing.
        AndroidHelper.Bridge.CallVoid(Manager, M_updateUserData, json);
        return true;
    }

    /// <summary>
    /// Its place after the method has no effect: static initialisers run before an instance method
    /// can read the field.
    /// </summary>
    private static readonly string M_updateUserData = "updateUserData";

    /// <summary>
    /// Writes encoded picture bytes as "&lt;storage root&gt;/&lt;dir&gt;/yyyyMMddHHmmss.png" (local time) and makes it visible in
    /// the gallery. Null when there is no data or no storage root, or when writing fails. <paramref name="dir"/> is a
    /// relative folder below the storage root; one that leaves it ("..", an absolute path) is refused.
    /// </summary>
    public string? saveImageToAlbum(string? dir, byte[]? data)
    {
        // Asked before data is checked, so a missing bridge or manager throws here even when there
        // is no picture to save.
        var root = getSdcardPath();
        // Comes before the folder check, so with null data or no root even a refused folder name
        // gives null and not an exception.
        if (data is null || root is null) return null;
        // A null folder counts as empty, which puts the picture directly in the storage root.
        var folderName = dir ?? "";
        // Stands outside the try on purpose of the contract: a bad folder name is a caller error
        // and surfaces as ArgumentException, while disk trouble below becomes null.
        CheckRelativeFolder(folderName);
        try
        {
            // Joined with "/" because the check above accepts that character as the one folder
            // separator.
            var folder = root + "/" + folderName;
            // Creates missing parent folders too, and does nothing when the folder is already
            // there.
            Directory.CreateDirectory(folder);
            // The name is 14 digits at one-second resolution, so a picture saved at 14:07:09 ends
            // in "140709.png". The invariant culture keeps the Gregorian year whatever calendar
            // the device's culture uses. The time comes from the platform context, not from the
            // system clock directly.
            var file = folder + "/" + PlatformContext.Current.LocalNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            File.WriteAllBytes(file, data);
            // Must follow the write, since the gallery is told about a file that has to exist by
            // then.
            refreshDCIM(file);
            return file;
        }
        catch (IOException ex)
        {
            // Covers a full disk or a path that cannot be created, among others. The reason goes
            // to the log, as the caller sees just null.
            Lumen.Log.Warning($"OrvInternalAdapter>>saveImageToAlbum failed: {ex.Message}");
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            // Needs its own clause because UnauthorizedAccessException does not derive from
            // IOException; a denied write to the folder ends here. Exceptions of other kinds pass
            // to the caller.
            Lumen.Log.Warning($"OrvInternalAdapter>>saveImageToAlbum failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The Java name here is setGameObjectName, whereas the ads and more-games managers use
    /// setGameObjName; the constants are not interchangeable.
    /// </summary>
    public void setGameObjName(string? name) => AndroidHelper.Bridge.CallVoid(Manager, M_setGameObjectName, name);

    public void doNewsBlast() => AndroidHelper.Bridge.CallVoid(Manager, M_doNewsBlast);

    public void rateUs() => AndroidHelper.Bridge.CallVoid(Manager, M_rateUs);

    public void rateUsInApp() => AndroidHelper.Bridge.CallVoid(Manager, M_rateUsInApp);

    public bool isRated() => AndroidHelper.Bridge.Call<bool>(Manager, M_isRate);

    public void openUrl(string? url) => AndroidHelper.Bridge.CallVoid(Manager, M_openUrl, url);

    /// <summary>
    /// A null result makes saveImageToAlbum give up without writing.
    /// </summary>
    public string? getSdcardPath() => AndroidHelper.Bridge.Call<string?>(Manager, M_getSdCardPath);

    public string? getAppIconPath() => AndroidHelper.Bridge.Call<string?>(Manager, M_getAppIconPath);

    public string? getAppName() => AndroidHelper.Bridge.Call<string?>(Manager, M_getAppName);

    public int getAppStoreCode() => AndroidHelper.Bridge.Call<int>(Manager, M_getAppStoreCode);

    public string? getAppStoreName() => AndroidHelper.Bridge.Call<string?>(Manager, M_getAppStoreName);

    public string? getPrivacyUrl() => AndroidHelper.Bridge.Call<string?>(Manager, M_getPrivacyUrl);

    public string? getTermOfUseUrl() => AndroidHelper.Bridge.Call<string?>(Manager, M_getTermOfUseUrl);

    public string? getContactUsUrl() => AndroidHelper.Bridge.Call<string?>(Manager, M_getContactUsUrl);

    /// <summary>
    /// Also the last step of saveImageToAlbum, which passes the full path of the new file.
    /// </summary>
    public void refreshDCIM(string? filePath) => AndroidHelper.Bridge.CallVoid(Manager, M_refreshDCIM, filePath);

    /// <summary>
    /// A void call: the chosen picture does not come back through this method.
    /// </summary>
    public void pickImageFromAlbum() => AndroidHelper.Bridge.CallVoid(Manager, M_selectImageFromAlbum);

    public void sendEmail(string? subject, string? message) => AndroidHelper.Bridge.CallVoid(Manager, M_sendMailByIntent, subject, message);

    /// <summary>
    /// The path crosses as text; the file is not opened or checked on the host side.
    /// </summary>
    public void sendEmailAndFilePic(string? subject, string? message, string? imageFilePath) => AndroidHelper.Bridge.CallVoid(Manager, M_sendEmailAndFilePic, subject, message, imageFilePath);

    public void showMoreGames() => AndroidHelper.Bridge.CallVoid(Manager, M_showMoreGame);

    public void makeToast(string? message) => AndroidHelper.Bridge.CallVoid(Manager, M_makeToast, message);

    public bool checkNetworkAvailable() => AndroidHelper.Bridge.Call<bool>(Manager, M_checkNetworkAvailable);

    public bool isTablet() => AndroidHelper.Bridge.Call<bool>(Manager, M_isTablet);

    public float densityScale() => AndroidHelper.Bridge.Call<float>(Manager, M_densityScale);

    /// <summary>
    /// The result is a number, not a list of names.
    /// </summary>
    public int listAssetFiles(string? path) => AndroidHelper.Bridge.Call<int>(Manager, M_listAssetFiles, path);

    /// <summary>
    /// Acts on the internal manager; OrvAnalyticsAdapter has a method of the same name that calls
    /// the analytics manager instead.
    /// </summary>
    public void endSession() => AndroidHelper.Bridge.CallVoid(Manager, M_endSession);

    public void popAlertDialog(string? message) => AndroidHelper.Bridge.CallVoid(Manager, M_popAlertDialog, message);

    public void showNetworkAlert() => AndroidHelper.Bridge.CallVoid(Manager, M_showNetworkAlertDlg);

    public void showLoadingView() => AndroidHelper.Bridge.CallVoid(Manager, M_showLoadingView);

    public void removeLoadingView() => AndroidHelper.Bridge.CallVoid(Manager, M_closeLoadingView);

    public void dataSync() => AndroidHelper.Bridge.CallVoid(Manager, M_userDataSync);

    /// <summary>
    /// Calls dataManualRestore with the given id, a different Java method from the userDataSync
    /// behind dataSync.
    /// </summary>
    public void dataSyncByUserid(string? userid) => AndroidHelper.Bridge.CallVoid(Manager, M_dataManualRestore, userid);

    public bool isAccountAvailable() => AndroidHelper.Bridge.Call<bool>(Manager, M_isAccountLoggedin);

    /// <summary>
    /// Returns the text as Java gives it; parsing is left to the caller, as is building the text
    /// for updateUserData.
    /// </summary>
    public string? getUserData() => AndroidHelper.Bridge.Call<string?>(Manager, M_getUserData);

    public string? getUserID() => AndroidHelper.Bridge.Call<string?>(Manager, M_getUserId);

    public void goAddAccount() => AndroidHelper.Bridge.CallVoid(Manager, M_goAddAccountSetting);

    public void openUrlInApp(string? url) => AndroidHelper.Bridge.CallVoid(Manager, M_openUrlInAPP, url);

    public int getFreeSpace() => AndroidHelper.Bridge.Call<int>(Manager, M_getFreeSpace);

    public bool isDebug() => AndroidHelper.Bridge.Call<bool>(Manager, M_isDebug);

    public void enableNotification() => AndroidHelper.Bridge.CallVoid(Manager, M_enableNotification);

    public void disableNotification() => AndroidHelper.Bridge.CallVoid(Manager, M_disableNotificaton);

    /// <summary>
    /// A separate Java query from getUserNotificationStatus; neither result is combined with the
    /// other here.
    /// </summary>
    public bool isSysNotificationEnable() => AndroidHelper.Bridge.Call<bool>(Manager, M_isSystemNotificationAvailable);

    public bool getUserNotificationStatus() => AndroidHelper.Bridge.Call<bool>(Manager, M_getUserNotificationStatus);

    public void goNotificationSetting() => AndroidHelper.Bridge.CallVoid(Manager, M_goNotificationSetting);

    public void goNetworkSetting() => AndroidHelper.Bridge.CallVoid(Manager, M_goNetworkSetting);

    public void checkAppVersion() => AndroidHelper.Bridge.CallVoid(Manager, M_checkAppVersion);

    public void goAppStore() => AndroidHelper.Bridge.CallVoid(Manager, M_go2MarketDetail);

    /// <summary>
    /// Takes three texts, so the caller has to break a host exception into its name, message and
    /// stack trace first.
    /// </summary>
    public void recordLumenException(string? name, string? message, string? stackTrace) => AndroidHelper.Bridge.CallVoid(Manager, M_recordLumenException, name, message, stackTrace);

    public string? getMainAppUrls() => AndroidHelper.Bridge.Call<string?>(Manager, M_getMainAppDynamicUrls);

    public bool isCN() => AndroidHelper.Bridge.Call<bool>(Manager, M_isCN);

    public void messageTriggerEvent(string? eventName) => AndroidHelper.Bridge.CallVoid(Manager, M_inAppMsgTriggerEvent, eventName);

    public string? getCommonValue() => AndroidHelper.Bridge.Call<string?>(Manager, M_getCommonKeyValue);

    /// <summary>
    /// The index goes to Java unchanged, with no range check on the host side.
    /// </summary>
    public string? getCommonValueByIndex(int index) => AndroidHelper.Bridge.Call<string?>(Manager, M_getCommonKeyValueByIndex, index);

    public string? getCountryCode() => AndroidHelper.Bridge.Call<string?>(Manager, M_getCountryCode);

    public void startToCheckMicrophone() => AndroidHelper.Bridge.CallVoid(Manager, M_startToCheckMicrophone);

    public void stopCheckingMicrophone() => AndroidHelper.Bridge.CallVoid(Manager, M_stopCheckingMicrophone);

    /// <summary>
    /// Keeps picture folders below the storage root by looking at the text of the path alone.
    /// "Pictures/Game" passes, while "/Pictures" and "Pictures/../.." throw. It must run before the
    /// name is joined to the root, because the joined path would no longer show that the folder was
    /// given as absolute.
    /// </summary>
    private static void CheckRelativeFolder(string dir)
    {
        // Empty stands for the storage root itself and is accepted.
        if (dir.Length == 0) return;
        // The colon test refuses drive forms such as "C:x" on platforms where they do not count as
        // rooted. The backslash test is needed because the split below cuts at "/", so "..\x"
        // would otherwise stay one piece and pass. Whole pieces are compared, so a folder named
        // "a..b" is allowed.
        if (Path.IsPathRooted(dir) || dir.Contains(':') || dir.Contains('\\')
            || dir.Split('/').Any(static s => s == ".."))
            throw new ArgumentException($"picture folder '{dir}' must be a relative folder below the storage root", nameof(dir));
    }
}
