using Broadside.Bench;

namespace Broadside.Tests.Game;

/// <summary>
/// The aim with a mouse, on the real game at two window sizes of the same shape: the same share of the
/// window moves the marker the same way, crossing the aim box takes a real hand movement, and a careful
/// player who holds still on the weak point keeps the green.
/// </summary>
public class AimFeelTests
{
    [Fact]
    public void The_same_hand_movement_moves_the_marker_alike_at_both_sizes_and_a_still_hand_keeps_the_green()
    {
        var small = AimFeel.Measure(540, 960);
        var large = AimFeel.Measure(1080, 1920);

        foreach (var f in new[] { small, large })
        {
            Assert.True(f.BoxTravelShare >= 0.2, f.Line());
            Assert.True(f.GreenShare >= 0.6, f.Line());
        }
        Assert.True(Math.Abs(small.BoxTravelShare - large.BoxTravelShare) <= 0.02 * small.BoxTravelShare, small.Line() + "\n" + large.Line());
    }
}
