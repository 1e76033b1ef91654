namespace HostKit.Update;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>One package of a background list: its name and version.</summary>
    public sealed class SubAppConfig(string name, int version)
    {
        public string _ProjectName = name;
        public int _Version = version;

        public override string ToString() => _ProjectName + "@" + _Version;
    }
}
