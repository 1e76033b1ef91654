namespace Lumen;

/// <summary>How a web request ended.</summary>
public enum WebOutcome
{
    /// <summary>Not sent yet or still running.</summary>
    Pending,

    Succeeded,

    /// <summary>No complete answer came (see <see cref="WebRequest.ErrorKind"/>).</summary>
    NetworkFailure,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ErrorStatus,
}
