namespace Broadside;

/// <summary>How far the game trusts the time server.</summary>
public enum TimeCheckType
{
    /// <summary>The device clock only; the server is never asked and every check reports success.</summary>
    AllOffline = 0,

    /// <summary>The server is asked and a check reports the request's real outcome.</summary>
    AllOnline = 1,

    /// <summary>The server is asked, but a check always reports success.</summary>
    Mix = 2,
}
