using System.Globalization;

namespace Broadside.Tests.Game;

/// <summary>Runs a block under another culture and puts the previous one back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo m_UiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = new CultureInfo(name);
        CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_Culture;
        CultureInfo.CurrentUICulture = m_UiCulture;
    }
}
