namespace Orvanta.Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the request timed out or was released.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The answer arrived but is not what was asked for (not an image, not a bundle).</summary>
    DataProcessingError,
}
