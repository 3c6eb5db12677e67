namespace Broadside;

/// <summary>Starts an outside SDK.</summary>
public interface ISetUpSdkService
{
    /// <summary>Starts the SDK; <paramref name="callback"/> gets whether it is ready.</summary>
    void Init(Action<bool>? callback);

    SdkState GetState();

    bool IsReady();
}
