using System.Globalization;

namespace Broadside;

/// <summary>The aim marker, the camera that turns the finger into rays, the damage label and the four aim colours.</summary>
public class GamePlayAimGroup : Behaviour, IGroup
{
    /// <summary>The marker's sprite: a flat quad in the world, tinted by the damage scale.</summary>
    public MeshRenderer? aim;
    /// <summary>The camera through which finger positions become rays.</summary>
    public Camera? aimCamera;
    /// <summary>The damage number next to the marker.</summary>
    public Label? txtDamage;
    /// <summary>From weakest to strongest; four are expected.</summary>
    public List<Color> damageColors = new();

    [NonSerialized] private float m_ShownDamage = float.NaN;
    [NonSerialized] private string? m_ShownText;
    // Every number the ship aimed with can show, formatted when its range changes (a new level, an
    // upgrade), so the readout allocates nothing while the marker moves; others go through a small cache.
    [NonSerialized] private string[] m_DamageTexts = Array.Empty<string>();
    [NonSerialized] private int m_DamageTextsFrom;
    [NonSerialized] private readonly FormatCache<float> m_OtherDamageTexts = new();
    private const int DAMAGE_TEXTS_MAX = 1024;

    public void LocateGroup() => Pool.Set(this);

    /// <summary>Colour index for a damage scale: ≤ 0.3 → 0, ≤ 0.6 → 1, &lt; 0.83 → 2, else 3.</summary>
    public static int GetColorIndex(float damageScale)
    {
        if (damageScale <= 0.3f) return 0;
        if (damageScale <= 0.6f) return 1;
        if (damageScale < 0.83f) return 2;
        return 3;
    }

    public void SetAimColor(float damageScale)
    {
        if (aim == null || damageColors.Count == 0) return;
        var index = Math.Min(GetColorIndex(damageScale), damageColors.Count - 1);
        aim.material.color = damageColors[index];
    }

    /// <summary>Colour, then the damage that <paramref name="aimShip"/>'s ship would deal at that scale.</summary>
    public void SetTextDamage(float damageScale, AimShip? aimShip)
    {
        SetAimColor(damageScale);
        if (aimShip == null || aimShip.ship == null) return;
        // A marker off the ship would send the balls into the sea: the readout says so, not "0".
        if (damageScale == 0f) ShowMiss();
        else
        {
            PrepareDamageTexts(aimShip.ship.GetPowerDamage(float.Epsilon), aimShip.ship.GetPowerDamage(1f));
            ShowDamageText(aimShip.ship.GetPowerDamage(damageScale));
        }
    }

    private void PrepareDamageTexts(int low, int high)
    {
        if (low == m_DamageTextsFrom && high - low + 1 == m_DamageTexts.Length) return;
        if (high < low || high - low >= DAMAGE_TEXTS_MAX) return;
        m_DamageTextsFrom = low;
        m_DamageTexts = new string[high - low + 1];
        for (var i = 0; i < m_DamageTexts.Length; i++) m_DamageTexts[i] = ((float)(low + i)).ToString(CultureInfo.InvariantCulture);
    }

    private string DamageText(float damage)
    {
        var index = damage - m_DamageTextsFrom;
        if (index >= 0 && index < m_DamageTexts.Length && index == MathF.Floor(index)) return m_DamageTexts[(int)index];
        return m_OtherDamageTexts.TryGet(damage, out var text) ? text : m_OtherDamageTexts.Add(damage, damage.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>What the readout beside the marker says when the marker is off the ship.</summary>
    public const string MISS = "MISS";

    private void ShowMiss()
    {
        if (txtDamage == null || ReferenceEquals(txtDamage.text, MISS)) return;
        m_ShownDamage = float.NaN;
        m_ShownText = MISS;
        txtDamage.text = MISS;
    }

    public void SetTextDamage(float damageScale, float damage)
    {
        SetAimColor(damageScale);
        ShowDamageText(damage);
    }

    private void ShowDamageText(float damage)
    {
        if (txtDamage == null) return;
        // The label is rewritten only when the number changes: aiming calls this every frame.
        if (damage.Equals(m_ShownDamage) && ReferenceEquals(txtDamage.text, m_ShownText)) return;
        m_ShownDamage = damage;
        m_ShownText = DamageText(damage);
        txtDamage.text = m_ShownText;
    }
}
