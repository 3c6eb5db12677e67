namespace Broadside;

// Declared here so that the core's accessors can name it; the subsystem that owns it fills it in.
public partial class UIGroup : Behaviour, IGroup
{
    public void LocateGroup() => Pool.Set(this);

    /// <summary>
    /// One step of the collect counter, called by the battlefield once per arriving coin with
    /// <paramref name="i"/> = 1 … <paramref name="splitCount"/>. The HUD draws the counter; until it
    /// exists there is nothing to move.
    /// </summary>
    public void SetSplitGold(int goldFrom, int goldTo, int splitCount, int i) => OnSplitGold(goldFrom, goldTo, splitCount, i);

    partial void OnSplitGold(int goldFrom, int goldTo, int splitCount, int i);

    /// <summary>Hides the power bar; the match flow calls it when the ally's cannon fires.</summary>
    public void HidePowerBar() => OnHidePowerBar();

    partial void OnHidePowerBar();
}
