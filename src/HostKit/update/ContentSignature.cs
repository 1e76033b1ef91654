using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace HostKit.Update;

/// <summary>
/// The detached signature of a content list or an archive meta, served beside it as object + ".sig". UTF-8 text of
/// exactly six lines, each ended by a line feed, at most <see cref="MaxSize"/> bytes:
/// <code>
/// hostkit-signature 1
/// key 0123456789abcdef
/// sequence 1767000000
/// object android/production/3/mainapp.txt
/// sha256 &lt;64 lowercase hex digits: SHA-256 of the object's exact bytes&gt;
/// signature &lt;base64 of the 64-byte ECDSA P-256 signature (r then s) over the first five lines&gt;
/// </code>
/// The signed text is the first five lines as they stand, so the signature binds the object's bytes, the publish's
/// sequence number and the object's path below the server's base URL (platform, channel, version, package): moved to
/// another package, version or kind of object, it no longer matches. "key" names the signing key (the first 16 hex
/// digits of the SHA-256 of its public key); it only makes a mismatch readable, the signature decides. The sequence
/// grows with every publish, so a device refuses a list older than the one it installed.
/// </summary>
public sealed record ContentSignature(string KeyId, long Sequence, string ObjectPath, string Sha256, byte[] Signature)
{
    public const string Suffix = ".sig";
    public const string Magic = "hostkit-signature";
    public const int FormatVersion = 1;
    public const int MaxSize = 1024;

    private static readonly UTF8Encoding Utf8 = new(false, true);

    /// <summary>The signature object of <paramref name="objectName"/> ("mainapp.txt" → "mainapp.txt.sig").</summary>
    public static string NameOf(string objectName) => objectName + Suffix;

    /// <summary>The text the signature covers: the first five lines, each with its line feed.</summary>
    public static string SignedText(string keyId, long sequence, string objectPath, string sha256) =>
        $"{Magic} {FormatVersion.ToString(CultureInfo.InvariantCulture)}\nkey {keyId}\nsequence {sequence.ToString(CultureInfo.InvariantCulture)}\nobject {objectPath}\nsha256 {sha256}\n";

    public string SignedText() => SignedText(KeyId, Sequence, ObjectPath, Sha256);

    /// <summary>The whole signature file.</summary>
    public string Format() => SignedText() + "signature " + Convert.ToBase64String(Signature) + "\n";

    /// <summary>The key id of a public key: the first 16 hex digits of the SHA-256 of its SubjectPublicKeyInfo bytes.</summary>
    public static string KeyIdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) => Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo))[..16];

    public static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Signs <paramref name="content"/> as the object at <paramref name="objectPath"/>.</summary>
    public static ContentSignature Create(ECDsa key, long sequence, string objectPath, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(sequence);
        CheckObjectPath(objectPath);
        var keyId = KeyIdOf(key.ExportSubjectPublicKeyInfo());
        var sha = Sha256Of(content);
        var signature = key.SignData(Utf8.GetBytes(SignedText(keyId, sequence, objectPath, sha)), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new ContentSignature(keyId, sequence, objectPath, sha, signature);
    }

    /// <summary>Reads a signature file strictly: anything but the six lines in order is a <see cref="FormatException"/> saying what is wrong.</summary>
    public static ContentSignature Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxSize) throw new FormatException($"a signature is at most {MaxSize} bytes, this one has {bytes.Length}");
        string text;
        try { text = Utf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new FormatException("a signature is UTF-8 text"); }
        if (!text.EndsWith('\n')) throw new FormatException("a signature ends with a line feed");
        var lines = text[..^1].Split('\n');
        if (lines.Length != 6) throw new FormatException($"a signature has 6 lines, this one has {lines.Length}");
        string Field(int i, string name)
        {
            var prefix = name + " ";
            if (!lines[i].StartsWith(prefix, StringComparison.Ordinal)) throw new FormatException($"line {i + 1} of a signature starts with \"{prefix}\"");
            return lines[i][prefix.Length..];
        }
        var version = Field(0, Magic);
        if (version != FormatVersion.ToString(CultureInfo.InvariantCulture)) throw new FormatException($"signature format {Shorten(version)} is not known (this app reads {FormatVersion})");
        var keyId = Field(1, "key");
        if (keyId.Length != 16 || !IsLowerHex(keyId)) throw new FormatException("the key id of a signature is 16 lowercase hex digits");
        var sequenceText = Field(2, "sequence");
        if (sequenceText.Length is 0 or > 18 || !long.TryParse(sequenceText, NumberStyles.None, CultureInfo.InvariantCulture, out var sequence) || (sequenceText.Length > 1 && sequenceText[0] == '0'))
            throw new FormatException($"the sequence of a signature is a whole decimal number, not \"{Shorten(sequenceText)}\"");
        var objectPath = Field(3, "object");
        CheckObjectPath(objectPath);
        var sha = Field(4, "sha256");
        if (sha.Length != 64 || !IsLowerHex(sha)) throw new FormatException("the sha256 of a signature is 64 lowercase hex digits");
        var signatureText = Field(5, "signature");
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText); }
        catch (FormatException) { throw new FormatException("the signature line is not base64"); }
        if (signature.Length != 64) throw new FormatException($"an ECDSA P-256 signature has 64 bytes, this one {signature.Length}");
        var parsed = new ContentSignature(keyId, sequence, objectPath, sha, signature);
        // Only the canonical form is accepted, so two different files never carry one signature.
        if (parsed.Format() != text) throw new FormatException("the signature is not in its canonical form");
        return parsed;
    }

    private static void CheckObjectPath(string objectPath)
    {
        if (ContentPath.Problem(objectPath) is { } problem) throw new FormatException("the object path of a signature is unusable: " + problem);
    }

    private static bool IsLowerHex(string s) => s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
