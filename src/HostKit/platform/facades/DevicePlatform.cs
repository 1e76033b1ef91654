namespace HostKit.Platform;

/// <summary>The facades' platform rule: the Native SDK is reached only on iOS and Android.</summary>
internal static class DevicePlatform
{
    public static bool OnDevice => Lumen.Application.Current.IsMobile;

    /// <summary>Sends a facade's save outcome to its receiver, as the Native SDK would, when the receiver exists.</summary>
    public static void NotifyReceiver(string? receiverName, string method, string text)
    {
        if (string.IsNullOrEmpty(receiverName)) return;
        var target = Lumen.Engine.Current.FindObject(receiverName);
        target?.SendMessage(method, text);
    }
}
