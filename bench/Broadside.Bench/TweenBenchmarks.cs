/*
 * Times a single direct call of the tween runner's tick, without a host frame around it, while
 * 1,000 looping tweens made in setup, driving either array elements or transforms, stay active.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>One frame of the tween update with 1,000 tweens running (budget: 0.2 ms, nothing allocated).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private const float Frame = 1f / 60f;
    private HeadlessHost? m_Host;
    private readonly float[] m_Values = new float[Count];

    [Params("float", "transform")]
    public string Kind { get; set; } = "float";

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            if (Kind == "float")
            {
                // A copy per pass: the lambdas capture variables, not values, and would otherwise
                // share i, which ends at 1000, past the last index 999.
                var index = i;
                // Durations run from 1 to 7: i = 6 gives 7, i = 7 gives 1 again.
                Tweens.To(() => m_Values[index], v => m_Values[index] = v, 100f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
            }
            else
            {
                var t = new GameObject("moving " + i).transform;
                t.TweenPosition(new Vector3(i, 10, 5), 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
            }
        }
        // Let them start, so the measured frames are frames of running tweens.
        m_Host.StepFrames(2);
        if (Tweens.ActiveCount != Count) throw new InvalidOperationException($"{Tweens.ActiveCount} tweens running, expected {Count}");
    }

    [Benchmark]
    public void AdvanceOneFrame() => TweenRunner.Tick(Frame, Frame);

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();
}
