using System.Collections;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// Signed content: every content list and archive meta is checked by the <see cref="ContentVerifier"/> before it is
/// used, and the publish sequence of an accepted list becomes the installed one when that list is installed.
/// </summary>
public abstract partial class ContentDownloaderBase
{
    /// <summary>Seconds a signature fetch may take; a signature is a few hundred bytes.</summary>
    internal const double SignatureTimeoutSeconds = 30;

    // Sequence of the last accepted signed list or meta per package, recorded when that package's list is installed.
    private readonly Dictionary<string, long> _acceptedSequences = new(StringComparer.Ordinal);

    protected ContentVerifier Verifier => ContentVerifier.For(Engine);

    /// <summary>
    /// Frame task: decides about <paramref name="bytes"/> of <paramref name="app"/>, fetched from <paramref name="url"/> as
    /// <paramref name="objectPath"/> (resource root + object name; null bytes: the object was not there). With a key
    /// configured it fetches the signature beside the object (same query) and refuses, logging why and sending the
    /// refusal event, what does not verify; without one it accepts. <paramref name="done"/> gets the decision.
    /// </summary>
    protected IEnumerator VerifyObject(string app, string objectPath, string url, byte[]? bytes, Action<bool> done)
    {
        var verifier = Verifier;
        if (!verifier.Enabled)
        {
            verifier.Verify(objectPath, bytes ?? [], null, 0);
            done(true);
            yield break;
        }
        if (bytes is null)
        {
            ContentVerifier.ReportRefusal(Services, app, objectPath, ContentVerdict.Refused($"{objectPath} is missing, and unsigned content is not used"));
            done(false);
            yield break;
        }
        var body = new BoundedBody(ContentSignature.MaxSize);
        WebRequest? request = null;
        try
        {
            request = new WebRequest(SignatureUrl(url), body, Engine)
            {
                TimeoutSeconds = Math.Min(SignatureTimeoutSeconds, Limits.RequestTimeoutSeconds),
                StallSeconds = Limits.StallSeconds,
            };
            request.SetHeader("Accept-Encoding", "");
            request.Send();
        }
        catch (ArgumentException ex)
        {
            Log.Warning("[ContentVerifier] " + ex.Message);
            request = null;
        }
        byte[]? signature = null;
        if (request is not null)
        {
            _request = request;
            yield return request;
            if (request.Outcome == WebOutcome.Succeeded && request.StatusCode == 200) signature = body.Bytes;
            else if (request.StatusCode != 404) Log.Warning("[ContentVerifier] cannot fetch the signature of " + objectPath + ": " + (request.Error ?? "status " + request.StatusCode));
            request.Dispose();
            if (ForgetDisposedRequests || ReferenceEquals(_request, request)) _request = null;
        }
        var verdict = verifier.Verify(objectPath, bytes, body.TooLarge ? new byte[ContentSignature.MaxSize + 1] : signature, InstalledSequences.For(Engine).Get(app));
        if (!verdict.Accepted)
        {
            ContentVerifier.ReportRefusal(Services, app, objectPath, verdict);
            done(false);
            yield break;
        }
        // The list decides what becomes installed; a meta only guards its archive.
        if (objectPath.EndsWith("/" + ServerPaths.ListName(app), StringComparison.Ordinal)) _acceptedSequences[app] = verdict.Sequence;
        done(true);
    }

    /// <summary>Records the sequence of the list of <paramref name="app"/> accepted in this run as installed (the list is in place now).</summary>
    protected void RecordInstalledSequence(string app)
    {
        if (!_acceptedSequences.Remove(app, out var sequence)) return;
        try
        {
            InstalledSequences.For(Engine).Record(app, sequence);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The content is installed; only the replay guard stays at the older number until the next install.
            Log.Warning("[ContentVerifier] cannot record the installed sequence of " + app + ": " + ex.Message);
        }
    }

    /// <summary>The signature object's URL: the object's path + ".sig", with the object's query.</summary>
    internal static string SignatureUrl(string url)
    {
        var query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url + ContentSignature.Suffix : url[..query] + ContentSignature.Suffix + url[query..];
    }

    // Keeps a small body in memory and stops the transfer past its limit.
    private sealed class BoundedBody(int limit) : IWebStreamHandler
    {
        private readonly MemoryStream _bytes = new();

        public bool TooLarge { get; private set; }

        public byte[] Bytes => _bytes.ToArray();

        public bool ReceiveData(byte[] data, int dataLength)
        {
            if (_bytes.Length + dataLength > limit)
            {
                TooLarge = true;
                return false;
            }
            _bytes.Write(data, 0, dataLength);
            return true;
        }

        public void ReceiveContentLength(long contentLength)
        {
        }

        public void CompleteContent()
        {
        }
    }
}
