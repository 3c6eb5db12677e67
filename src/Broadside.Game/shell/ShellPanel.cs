namespace Broadside;

/// <summary>
/// A panel of the desktop shell (pause, settings, quit question, privacy address): its controls in
/// keyboard order and a mark behind the one that has the keyboard. Up, Down and Tab move the mark,
/// Enter and Space press, Left and Right step; the mouse presses any control directly.
/// </summary>
public class ShellPanel : Behaviour
{
    public ShellItem[] items = Array.Empty<ShellItem>();
    public RectTransform? focusMark;
    /// <summary>Where the keyboard starts when the panel opens.</summary>
    public int defaultFocus;

    [NonSerialized] private int m_Focus;

    public int focus => m_Focus;

    public ShellItem? focused => m_Focus >= 0 && m_Focus < items.Length ? items[m_Focus] : null;

    protected override void OnEnable()
    {
        m_Focus = Math.Clamp(defaultFocus, 0, Math.Max(0, items.Length - 1));
        PlaceMark();
        RefreshAll();
    }

    public void MoveFocus(int step)
    {
        if (items.Length == 0) return;
        m_Focus = ((m_Focus + step) % items.Length + items.Length) % items.Length;
        PlaceMark();
    }

    /// <summary>Gives the keyboard to <paramref name="item"/> (a control the mouse just used).</summary>
    public void FocusOn(ShellItem item)
    {
        var i = Array.IndexOf(items, item);
        if (i < 0) return;
        m_Focus = i;
        PlaceMark();
    }

    public void ActivateFocused() => focused?.Activate();

    public void AdjustFocused(int direction) => focused?.Adjust(direction);

    public void RefreshAll()
    {
        foreach (var item in items)
            if (item != null && !item.IsDestroyed) item.Refresh();
    }

    private void PlaceMark()
    {
        var item = focused;
        if (focusMark == null) return;
        focusMark.gameObject.SetActive(item != null);
        if (item == null) return;
        var rt = item.GetComponent<RectTransform>();
        if (rt == null) return;
        focusMark.anchorMin = rt.anchorMin;
        focusMark.anchorMax = rt.anchorMax;
        focusMark.pivot = rt.pivot;
        var grow = new Vector2(28, 24);
        focusMark.sizeDelta = rt.sizeDelta + grow;
        // centred on the control whatever its pivot
        focusMark.anchoredPosition = rt.anchoredPosition + (rt.pivot - new Vector2(0.5f, 0.5f)) * grow;
    }
}
