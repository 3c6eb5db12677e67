using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>A fresh host per test, stepping in exact binary fractions so times add up without rounding.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const float Dt = 0.0625f;

    protected readonly HeadlessHost Host = new();
    protected readonly LogCapture Logs = new();

    /// <summary>Runs frames of <see cref="Dt"/> until <paramref name="seconds"/> have passed.</summary>
    protected void Run(float seconds) => Host.StepFrames((int)MathF.Round(seconds / Dt), Dt);

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
