namespace PoemHost.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: unreachable host, refused connection, time-out, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (4xx or 5xx).</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be stored or decoded.</summary>
    DataProcessingError,
}
