/*
 * Holds a snapshot of the registered camera's extents: SetMainCam computes them once, so a later
 * change of orthographicSize or aspect shows only after another call, whereas GetCamHeight and
 * GetCamWidth read the camera passed to them each time.
 */
namespace Broadside;

/// <summary>
/// The camera of record and its view extents in world units, taken from its orthographic size and
/// aspect when it is registered.
/// </summary>
public static class CameraHelper
{
    public static Camera? MainCam { get; private set; }
    public static float MainCamHalfHeight { get; private set; }
    public static float MainCamHeight { get; private set; }
    public static float MainCamHalfWidth { get; private set; }
    public static float MainCamWidth { get; private set; }

    /// <summary>
    /// Runs before the first use of the class, so Reset is registered before there is anything to
    /// clear.
    /// </summary>
    static CameraHelper() => ProcessState.Register(Reset);

    private static void Reset()
    {
        MainCam = null;
        MainCamHalfHeight = MainCamHeight = MainCamHalfWidth = MainCamWidth = 0;
    }

    public static void SetMainCam(Camera? camera)
    {
        MainCam = camera;
        if (camera == null)
        {
            MainCamHalfHeight = MainCamHeight = MainCamHalfWidth = MainCamWidth = 0;
            return;
        }
        // Size 5 at aspect 0.5 gives height 10 and width 5.
        var o = camera.orthographicSize;
        var r = camera.aspect;
        MainCamHalfHeight = o;
        MainCamHeight = 2 * o;
        MainCamHalfWidth = o * r;
        MainCamWidth = 2 * o * r;
    }

    public static float GetCamHeight(Camera cam) => 2 * cam.orthographicSize;

    public static float GetCamWidth(Camera cam) => 2 * cam.orthographicSize * cam.aspect;
}
