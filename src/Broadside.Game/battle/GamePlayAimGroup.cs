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
    // The range of numbers the readout can show for the ship aimed with, all formatted when it changes
    // (a new level, an upgrade), so the readout allocates nothing while the marker moves.
    [NonSerialized] private int m_PreparedLow = -1, m_PreparedHigh = -1;
    [NonSerialized] private readonly FormatCache<float> m_OtherDamageTexts = new();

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
        if (low == m_PreparedLow && high == m_PreparedHigh) return;
        m_PreparedLow = low;
        m_PreparedHigh = high;
        for (var n = Math.Max(0, low); n <= high && n < NumberTexts.KEPT; n++) NumberTexts.Plain(n);
    }

    // Whole numbers (what a ship's attack gives) from the shared table; anything else formatted as before.
    private string DamageText(float damage)
    {
        if (damage >= 0 && damage < NumberTexts.KEPT && damage == MathF.Floor(damage)) return NumberTexts.Plain((int)damage);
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
