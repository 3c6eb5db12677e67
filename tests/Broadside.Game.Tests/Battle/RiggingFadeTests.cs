using System.Numerics;

namespace Broadside.Tests.Game;

public class RiggingFadeTests
{
    [Theory]
    // from, to: the camera and the ball, against a box from (-1, -1, -1) to (1, 1, 1)
    [InlineData(-5, 0, 0, 5, 0, 0, true)]     // straight through
    [InlineData(0, 0, 0, 9, 9, 9, true)]      // starts inside
    [InlineData(-5, 2, 0, 5, 2, 0, false)]    // passes above
    [InlineData(-5, 0, 0, -2, 0, 0, false)]   // stops short
    [InlineData(-3, -3, 0, 3, 3, 0, true)]    // across a corner's diagonal
    [InlineData(0, 5, 0.5f, 0, 1.5f, 0.5f, false)] // straight down, ends above
    public void The_line_from_the_camera_to_the_ball_meets_the_rigging_box_only_where_it_crosses_it(
        float ax, float ay, float az, float bx, float by, float bz, bool meets)
    {
        Assert.Equal(meets, RiggingFade.SegmentMeetsBox(new Vector3(ax, ay, az), new Vector3(bx, by, bz), -Vector3.One, Vector3.One));
    }
}
