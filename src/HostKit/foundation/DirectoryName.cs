namespace HostKit.Foundation;

/// <summary>A folder name authored in a scene; the host itself never reads it.</summary>
[Serializable]
public sealed class DirectoryName
{
    public string directoryname = "";
}
