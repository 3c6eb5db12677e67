/*
 * Checks the camera's projection arithmetic, its choice of main camera and its handling of bad
 * settings against a headless screen of 540 × 960. MakeCamera gives the tests a common starting
 * point, and expected values follow from its 60 degree vertical field of view or orthographic half
 * height of 10. Screen coordinates start at the bottom left, and the third component is the depth
 * in front of the camera.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own host and a resize in
    /// one does not reach the next.
    /// </summary>
    private readonly HeadlessHost m_Host = new(540, 960);

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Tags the object as main camera, which the Camera.main test relies on. The clip planes keep
    /// their defaults.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.orthographic = orthographic;
        cam.orthographicSize = 10;
        return cam;
    }

    [Theory]
    // world point seen by a camera at the origin looking along +Z: where it lands on a 540 × 960 screen
    [InlineData(0, 0, 10, 270, 480)]   // straight ahead: the centre
    [InlineData(3, 0, 10, -1, 480)]    // to the right: right half (x checked by sign below)
    [InlineData(0, 3, 10, 270, -1)]    // above: upper half (origin bottom-left)
    public void World_points_land_on_the_side_of_the_screen_they_are_on(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // A negative expectation means that only the side is checked. For (3, 0, 10) the half
        // width at depth 10 is tan 30° × 10 × 0.5625 ≈ 3.25, so x comes to about 519, right of the
        // centre at 270.
        if (sx >= 0) Assert.Equal(sx, p.X, 2); else Assert.True(p.X > 270, $"x {p.X}");
        if (sy >= 0) Assert.Equal(sy, p.Y, 2); else Assert.True(p.Y > 480, $"y {p.Y}");
        Assert.Equal(z, p.Z, 4); // distance in front of the camera
    }

    [Fact]
    public void The_edge_of_the_vertical_field_of_view_is_the_edge_of_the_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Half of 60 degrees is 30, so at depth 20 the top edge lies tan 30° × 20 ≈ 11.55 up. The
        // side edge is that times the aspect 0.5625, about 6.5.
        var top = new Vector3(0, MathF.Tan(30 * Mathf.Deg2Rad) * 20, 20);
        Assert.Equal(960, cam.WorldToScreenPoint(top).Y, 1);
        var right = new Vector3(MathF.Tan(30 * Mathf.Deg2Rad) * 20 * cam.aspect, 0, 20);
        Assert.Equal(540, cam.WorldToScreenPoint(right).X, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_point_to_ray_and_back_meet_the_world_point_for_a_turned_camera(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(5, 12, -30), Rotation.Euler(20, -15, 0), orthographic);
        // In the orthographic case the view becomes 60 high and 33.75 wide, enough for the point
        // to pass the on-screen checks below.
        cam.orthographicSize = 30;
        var world = new Vector3(-3, 2, 25);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 540);
        Assert.InRange(screen.Y, 0, 960);

        var ray = cam.ScreenPointToRay(screen);
        // The dot product is a distance along the ray only if the direction has length one, so
        // this also fails for a direction that is not normalised.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        var closest = ray.GetPoint(along);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses by {Vector3.Distance(closest, world)}");
        // the ray starts on the near plane
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);

        // screen.Z still carries the depth from WorldToScreenPoint; without it a screen position
        // would name a whole line of points.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, world) < 1e-2f, $"round trip ends at {back}");
    }

    [Fact]
    public void Projection_maps_near_and_far_planes_to_the_ends_of_the_depth_range()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 800f;
        foreach (var (z, depth) in new[] { (0.5f, -1f), (800f, 1f) })
        {
            // The projection is applied without a view matrix, so the point is in camera space
            // with +Z ahead. Dividing by W gives the final depth, -1 at the near plane and 1 at
            // the far plane.
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), cam.projectionMatrix);
            Assert.Equal(depth, clip.Z / clip.W, 4);
        }
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_aspect_follows_the_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, orthographic: true);
        Assert.Equal(540f / 960f, cam.aspect, 5);
        // Half height 10 and half width 10 × 0.5625 = 5.625 make this the top right corner; the
        // depth of 50 does not shift it in an orthographic view.
        var corner = cam.WorldToScreenPoint(new Vector3(10 * cam.aspect, 10, 50));
        Assert.Equal(540, corner.X, 1);
        Assert.Equal(960, corner.Y, 1);

        m_Host.Resize(1000, 500);
        Assert.Equal(2f, cam.aspect, 5);
        // A value set by hand overrides the screen's ratio until ResetAspect returns to it, here
        // 1000 / 500 = 2.
        cam.aspect = 1.5f;
        Assert.Equal(1.5f, cam.aspect, 5);
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect, 5);
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera_on_an_active_object()
    {
        // Created before the tagged cameras, so a search that ignored the tag would return this
        // one.
        var untagged = new GameObject("plain").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var second = MakeCamera(Vector3.One, Quaternion.Identity);
        Assert.Same(first, Camera.main);
        // No frame is stepped between the changes, so Camera.main has to reflect each one at once.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);
        Assert.NotNull(untagged);
    }

    [Fact]
    public void Bad_values_are_refused_and_the_old_ones_kept()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // NaN and plane distances out of range leave the old value in place: 60 from MakeCamera,
        // 0.3 and 1000 from the defaults. The 500 degrees further down is clamped to 179 instead.
        cam.fieldOfView = float.NaN;
        cam.nearClipPlane = -1;
        cam.farClipPlane = 0;
        Assert.Equal(60, cam.fieldOfView);
        Assert.Equal(0.3f, cam.nearClipPlane);
        Assert.Equal(1000f, cam.farClipPlane);
        cam.fieldOfView = 500;
        Assert.Equal(179, cam.fieldOfView);
    }
}
