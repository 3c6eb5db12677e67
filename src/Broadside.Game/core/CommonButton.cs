namespace Broadside;

/// <summary>
/// Sits beside a UI button and makes its click raise a named event on the bus, so a button can start
/// something without a controller of its own.
/// </summary>
public class CommonButton : Behaviour
{
    [NonSerialized] private Button? m_Button;

    /// <summary>The event the button raises.</summary>
    [SerializeField] private string m_EventName = "";

    public string EventName => m_EventName;

    /// <summary>The button on this object, looked up on first use and then kept.</summary>
    public Button? Button
    {
        get
        {
            if (m_Button == null || m_Button.IsDestroyed) m_Button = GetComponent<Button>();
            return m_Button;
        }
    }

    /// <summary>Stores <paramref name="eventName"/> and makes it the button's only click listener.</summary>
    public void SetEvent(string eventName)
    {
        m_EventName = eventName ?? "";
        var button = Button;
        if (button == null)
        {
            Log.Error($"CommonButton on '{name}' has no button");
            return;
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(Raise);
    }

    private void Raise() => EventController.RaiseEvent(m_EventName);
}
