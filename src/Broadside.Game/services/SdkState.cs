/*
 * SDK start-up states; NotInit is 0, so unset fields hold it.
 */
namespace Broadside;

public enum SdkState
{
    NotInit = 0,
    Initializing = 1,
    Initialized = 2,
    FailInit = 3,
}
