using System.Security.Cryptography;
using System.Text;
using Lumen;

namespace HostKit.Update;

/// <summary>What <see cref="ContentVerifier.Verify"/> decided about one list or meta.</summary>
/// <param name="Accepted">Whether the object may be used.</param>
/// <param name="Verified">Whether a signature was checked (false when no key is configured).</param>
/// <param name="Sequence">The publish's sequence number of an accepted signed object, else 0.</param>
/// <param name="Reason">Why the object was refused, or null.</param>
public readonly record struct ContentVerdict(bool Accepted, bool Verified, long Sequence, string? Reason)
{
    public static ContentVerdict Unverified => new(true, false, 0, null);

    public static ContentVerdict Refused(string reason) => new(false, true, 0, reason);
}

/// <summary>
/// Checks content lists and archive metas against their detached signatures (<see cref="ContentSignature"/>) with the
/// public key of the app's settings ("contentPublicKey"). A content server is only a mirror: with a key configured, a
/// list or meta is used only when its signature is present, made by that key, over exactly the bytes received, for
/// exactly the object asked for, and its sequence number is not lower than the one installed (no replay of an older,
/// perhaps vulnerable, publish). Without a key everything is accepted as before, and the first check logs once that
/// content is not verified.
/// </summary>
public sealed class ContentVerifier
{
    /// <summary>Analytics event sent when a list or meta is refused: {"food_id", "object", "reason"}.</summary>
    public const string RefusedEvent = "content_refused";

    private readonly ECDsa? _key;
    private readonly string _keyId = "";
    private bool _warnedUnverified;

    /// <summary>
    /// A verifier for the public key <paramref name="publicKey"/>: base64 of its SubjectPublicKeyInfo, or the same in
    /// PEM ("-----BEGIN PUBLIC KEY-----"); null or empty verifies nothing. Anything but an ECDSA P-256 public key
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public ContentVerifier(string? publicKey)
    {
        _publicKey = publicKey;
        if (string.IsNullOrWhiteSpace(publicKey)) return;
        _key = ParsePublicKey(publicKey, out var spki);
        _keyId = ContentSignature.KeyIdOf(spki);
    }

    /// <summary>Whether a key is configured, so signatures are required.</summary>
    public bool Enabled => _key is not null;

    /// <summary>The verifier of <paramref name="engine"/> for the public key of its content endpoints (made again when they change).</summary>
    public static ContentVerifier For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var key = ContentEndpoints.For(engine).ContentPublicKey;
        var current = engine.FindService<ContentVerifier>();
        if (current is not null && current._publicKey == key) return current;
        current = new ContentVerifier(key);
        engine.SetService(current);
        return current;
    }

    private readonly string? _publicKey;

    /// <summary>
    /// Decides about <paramref name="content"/>, fetched as <paramref name="objectPath"/> (the path below the server's
    /// base URL before any server-specific encoding, "ios/production/3/mainapp.txt"), with the bytes of its signature
    /// object (null when the server had none) and the sequence of the installed content of its package.
    /// </summary>
    public ContentVerdict Verify(string objectPath, ReadOnlySpan<byte> content, byte[]? signature, long installedSequence)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectPath);
        if (_key is null)
        {
            if (!_warnedUnverified)
            {
                _warnedUnverified = true;
                Log.Warning("[ContentVerifier] no contentPublicKey is configured: content lists and metas are not verified");
            }
            return ContentVerdict.Unverified;
        }
        if (signature is null) return ContentVerdict.Refused($"{objectPath} has no signature ({ContentSignature.NameOf(objectPath)} is missing)");
        ContentSignature parsed;
        try
        {
            parsed = ContentSignature.Parse(signature);
        }
        catch (FormatException ex)
        {
            return ContentVerdict.Refused($"{ContentSignature.NameOf(objectPath)} is not a signature: {ex.Message}");
        }
        if (parsed.KeyId != _keyId) return ContentVerdict.Refused($"{objectPath} is signed by key {parsed.KeyId}, not by the configured key {_keyId}");
        var signed = Encoding.UTF8.GetBytes(parsed.SignedText());
        if (!_key.VerifyData(signed, parsed.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            return ContentVerdict.Refused($"the signature of {objectPath} is not valid");
        // Checked after the signature, so these reasons describe what a genuine signature says.
        if (parsed.ObjectPath != objectPath) return ContentVerdict.Refused($"the signature of {objectPath} was made for {parsed.ObjectPath}");
        if (ContentSignature.Sha256Of(content) != parsed.Sha256) return ContentVerdict.Refused($"{objectPath} is not the file its signature was made for (its bytes differ)");
        if (parsed.Sequence < installedSequence)
            return ContentVerdict.Refused($"{objectPath} is from publish {parsed.Sequence}, older than the installed publish {installedSequence}");
        return new ContentVerdict(true, true, parsed.Sequence, null);
    }

    /// <summary>Logs a refusal and sends <see cref="RefusedEvent"/>; the installed content stays in use.</summary>
    public static void ReportRefusal(IContentServices services, string app, string objectPath, ContentVerdict verdict)
    {
        ArgumentNullException.ThrowIfNull(services);
        var reason = verdict.Reason ?? "refused";
        Log.Error("[ContentVerifier] refused " + objectPath + ": " + reason + "; the installed content stays");
        services.SendEvent(RefusedEvent, new Dictionary<string, string> { ["food_id"] = app, ["object"] = objectPath, ["reason"] = reason });
    }

    /// <summary>Reads a P-256 public key given as base64 SubjectPublicKeyInfo or PEM.</summary>
    public static ECDsa ParsePublicKey(string text, out byte[] subjectPublicKeyInfo)
    {
        ArgumentNullException.ThrowIfNull(text);
        var body = text.Trim();
        if (body.StartsWith("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal))
        {
            body = body.Replace("-----BEGIN PUBLIC KEY-----", "", StringComparison.Ordinal).Replace("-----END PUBLIC KEY-----", "", StringComparison.Ordinal);
        }
        body = string.Concat(body.Where(c => !char.IsWhiteSpace(c)));
        byte[] spki;
        try { spki = Convert.FromBase64String(body); }
        catch (FormatException) { throw new FormatException("contentPublicKey is not base64 (expected the public key written by 'hostkit keygen')"); }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out var read);
            if (read != spki.Length) throw new FormatException("contentPublicKey has bytes after the key");
            var p = key.ExportParameters(false);
            if (p.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value) throw new FormatException("contentPublicKey is not an ECDSA P-256 key");
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new FormatException("contentPublicKey is not an ECDSA public key: " + ex.Message, ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        subjectPublicKeyInfo = spki;
        return key;
    }
}
