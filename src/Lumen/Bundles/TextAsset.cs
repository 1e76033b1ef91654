using System.Text;

namespace Lumen;

/// <summary>A text asset: its bytes as stored and, read as UTF-8 without a leading byte order mark, its text.</summary>
public sealed class TextAsset : BundleAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name, AssetKind.Text)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The stored bytes (not a copy: do not change them).</summary>
    public byte[] Bytes => _bytes;

    public string Text => _text ??= Decode(_bytes);

    internal static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
