namespace Broadside.Tests.Game;

/// <summary>The loopback server as the time-server tests use it: the time path by default.</summary>
internal sealed class TimeServerLoopback : LoopbackServer
{
    public TimeServerLoopback(int status = 200, string body = "", int delayMs = 0) : base(status, body, delayMs) { }

    public new string Url(string path = "/helper/get_time_utc") => base.Url(path);
}
