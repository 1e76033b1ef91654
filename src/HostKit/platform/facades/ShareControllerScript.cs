namespace HostKit.Platform;

/// <summary>Entry to sharing and picture saving of the Native SDK; every share goes through the mail/share sheet.</summary>
public sealed class ShareControllerScript
{
    private static OrvInternalAdapter Sdk => OrvInternalAdapter.getInstance();

    private static bool OnDevice => DevicePlatform.OnDevice;

    /// <summary>The receiver name last given.</summary>
    public string? _gameObjectName { get; private set; }

    public void SetGameObjectNameForShare(string gameObjectName)
    {
        _gameObjectName = gameObjectName;
        if (OnDevice) Sdk.setGameObjName(gameObjectName);
    }

    public void ShareToAll(string message, string imagePath) { if (OnDevice) Sdk.sendEmailAndFilePic("", message, imagePath); }

    public void ShareToEmail(string subject, string message, string imagePath) { if (OnDevice) Sdk.sendEmailAndFilePic(subject, message, imagePath); }

    public void ShareToFacebook(string message, string imagePath) { if (OnDevice) Sdk.sendEmailAndFilePic("", message, imagePath); }

    public void ShareToTwitter(string message, string imagePath) { if (OnDevice) Sdk.sendEmailAndFilePic("", message, imagePath); }

    /// <summary>
    /// Saves encoded picture bytes into the gallery folder <paramref name="path"/>; tells the receiver the outcome by
    /// name and returns the file path (null when nothing was saved, and always off device). <paramref name="length"/>
    /// is not used.
    /// </summary>
    public string? SaveImage(string path, byte[] imageBytes, int length)
    {
        if (!OnDevice) return null;
        var result = Sdk.saveImageToAlbum(path, imageBytes);
        if (result is not null) DevicePlatform.NotifyReceiver(_gameObjectName, "OnSaveImageSuccessed", "saved successfully");
        else DevicePlatform.NotifyReceiver(_gameObjectName, "OnSaveImageFailed", "saved failed");
        return result;
    }
}
