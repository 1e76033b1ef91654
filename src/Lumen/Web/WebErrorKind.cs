namespace Lumen;

/// <summary>Why a web request failed. Everything but <see cref="HttpStatus"/> is a network (transport) error.</summary>
public enum WebErrorKind
{
    None,

    /// <summary>The host name could not be resolved.</summary>
    NameResolution,

    /// <summary>No connection could be made (refused, unreachable).</summary>
    Connect,

    /// <summary>The connection was reset or closed before the response was complete.</summary>
    ConnectionReset,

    /// <summary>The TLS handshake or certificate check failed.</summary>
    Tls,

    /// <summary>The server's answer was not valid HTTP.</summary>
    InvalidResponse,

    /// <summary>The time-out, counted on the engine's unscaled clock, ran out.</summary>
    Timeout,

    /// <summary>No body bytes arrived for the stall limit, counted on the engine's unscaled clock.</summary>
    Stalled,

    /// <summary>The body was stated or grew larger than the request's size limit.</summary>
    TooLarge,

    /// <summary>Aborted by the caller, a chain stop, the stream handler or disposal.</summary>
    Aborted,

    /// <summary>A file:// URL named a file that could not be read.</summary>
    File,

    /// <summary>Any other transport failure.</summary>
    Other,

    /// <summary>The server answered with a status of 400 or more; not a network error.</summary>
    HttpStatus,
}
