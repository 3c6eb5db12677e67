namespace Broadside.Modules;

/// <summary>
/// The developer menu's entries in registration order. A caption is an entry's identity: registering
/// it again replaces the old entry and moves it to the end.
/// </summary>
public sealed class CheatCodeRegistry
{
    private readonly List<CheatCodeParam> m_List = new();

    public IReadOnlyList<CheatCodeParam> entries => m_List;

    public CheatCodeParam Add(CheatCodeType type, string buttonText)
    {
        Remove(buttonText);
        var param = new CheatCodeParam { type = type, buttonText = buttonText ?? "" };
        m_List.Add(param);
        return param;
    }

    public void Remove(string buttonText) => m_List.RemoveAll(p => p.buttonText == buttonText);

    public CheatCodeParam? Get(string buttonText)
    {
        for (var i = 0; i < m_List.Count; i++)
            if (m_List[i].buttonText == buttonText) return m_List[i];
        return null;
    }

    /// <summary>Fills <paramref name="shown"/> with the entries whose caption contains <paramref name="search"/>, ignoring case (all when it is empty).</summary>
    public void Filter(string search, List<CheatCodeParam> shown)
    {
        shown.Clear();
        for (var i = 0; i < m_List.Count; i++)
        {
            var entry = m_List[i];
            if (search.Length == 0 || entry.buttonText.Contains(search, StringComparison.OrdinalIgnoreCase)) shown.Add(entry);
        }
    }
}
