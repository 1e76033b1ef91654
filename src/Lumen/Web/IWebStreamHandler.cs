namespace Lumen;

/// <summary>
/// Receives the body of a streaming web request piece by piece, always on the main thread at the start of a frame,
/// in the order the bytes arrived. Bodies of HTTP error answers are not streamed (they stay in the request's bytes).
/// </summary>
public interface IWebStreamHandler
{
    /// <summary>Called once, before the first chunk, when the server states the body's length.</summary>
    void ReceiveContentLength(long contentLength);

    /// <summary>
    /// One received chunk: the first <paramref name="length"/> bytes of <paramref name="data"/>. The array is reused after
    /// the call returns, so copy what must be kept. Return false to stop the transfer (the request ends aborted).
    /// </summary>
    bool ReceiveData(byte[] data, int length);

    /// <summary>Called once after the last chunk of a complete body.</summary>
    void CompleteContent();
}
