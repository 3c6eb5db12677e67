namespace Broadside.Tests.Game;

/// <summary>The loopback server as the sheet-download tests use it: one answer to every request.</summary>
internal sealed class SheetServer : LoopbackServer
{
    public SheetServer(int status, string body, int delayMs = 0) : base(status, body, delayMs) { }
}
