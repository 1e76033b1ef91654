namespace Lumen;

/// <summary>A file or byte block is not a valid asset bundle, or a bundle being written would not be one.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message)
        : base(message)
    {
    }

    public AssetBundleException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
