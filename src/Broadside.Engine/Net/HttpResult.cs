namespace Broadside.Engine;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the address was bad, the host unknown or unreachable, the connection refused or broken.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (4xx, 5xx); the body is still there.</summary>
    ProtocolError = 3,
    /// <summary>No complete answer within the time-out.</summary>
    Timeout = 4,
    /// <summary>Cancelled by <see cref="HttpRequest.Abort"/> or by a new host.</summary>
    Aborted = 5,
}
