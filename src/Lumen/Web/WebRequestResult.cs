namespace Lumen;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet or still running.</summary>
    InProgress,

    Success,

    /// <summary>No complete answer came (see <see cref="WebRequest.ErrorKind"/>).</summary>
    NetworkError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    HttpError,
}
