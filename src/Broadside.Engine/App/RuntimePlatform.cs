/*
 * Tells three desktop players from a headless run; the default value is LinuxPlayer.
 */
namespace Broadside.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Headless,
}
