namespace Broadside;

/// <summary>
/// The texts and the button set-up of the game-over panel. The designer's lines are sorted into bands
/// by their lower bound (percent of health left); a band's lines are chosen among at random.
/// </summary>
public class GameOverGroup : Behaviour
{
    public const string CAPTION_NEXT = "NEXT";
    public const string CAPTION_RETRY = "RETRY";
    public const string CAPTION_REFUSE = "NO, THANKS";
    public const float CAPTION_SIZE = 100f;
    public const float CAPTION_SIZE_WITH_OFFER = 70f;

    [NonSerialized] public Dictionary<float, List<GameOverText>> m_DictTextWin = new();
    [NonSerialized] public Dictionary<float, List<GameOverText>> m_DictTextLose = new();
    [NonSerialized] public List<float> m_ListPercentWin = new();
    [NonSerialized] public List<float> m_ListPercentLose = new();

    public Label? textWin;
    public Label? textLost;
    public Image[] imgButtons = Array.Empty<Image>();
    public Label? txtButtonNext;
    public Label? txtButtontRetry;
    public GameObject? btnX3Obj;

    /// <summary>Builds the band tables from the designer's lines.</summary>
    public void OnInit(GameOverText[]? textArr)
    {
        m_DictTextWin.Clear();
        m_DictTextLose.Clear();
        m_ListPercentWin.Clear();
        m_ListPercentLose.Clear();
        if (textArr == null) return;
        foreach (var entry in textArr)
        {
            if (entry == null) continue;
            var dict = entry.isWin ? m_DictTextWin : m_DictTextLose;
            var list = entry.isWin ? m_ListPercentWin : m_ListPercentLose;
            if (!dict.TryGetValue(entry.condition, out var band))
            {
                band = new List<GameOverText>();
                dict.Add(entry.condition, band);
                list.Add(entry.condition);
            }
            band.Add(entry);
        }
        m_ListPercentWin.Sort();
        m_ListPercentLose.Sort();
    }

    /// <summary>Sets the panel variant: with the triple-reward offer the continue buttons become plain refusals.</summary>
    public void SetupUIGameOver(bool isHaveRewardx3)
    {
        foreach (var img in imgButtons)
            if (img != null) img.enabled = !isHaveRewardx3;
        var size = isHaveRewardx3 ? CAPTION_SIZE_WITH_OFFER : CAPTION_SIZE;
        if (txtButtonNext != null)
        {
            txtButtonNext.text = isHaveRewardx3 ? CAPTION_REFUSE : CAPTION_NEXT;
            txtButtonNext.fontSize = size;
        }
        if (txtButtontRetry != null)
        {
            txtButtontRetry.text = isHaveRewardx3 ? CAPTION_REFUSE : CAPTION_RETRY;
            txtButtontRetry.fontSize = size;
        }
        if (btnX3Obj != null) btnX3Obj.SetActive(isHaveRewardx3);
    }

    /// <summary>
    /// A line of the band that holds <paramref name="percentage"/> (a fraction of 1). With no band at or
    /// below it (an empty table, or a value under the lowest bound) the answer is the empty text.
    /// </summary>
    public string GetTextByPercentage(bool isWin, float percentage)
    {
        var list = isWin ? m_ListPercentWin : m_ListPercentLose;
        var dict = isWin ? m_DictTextWin : m_DictTextLose;
        var a = percentage * 100f;
        for (var k = 0; k < list.Count; k++)
        {
            var low = list[k];
            var high = k + 1 < list.Count ? list[k + 1] : float.MaxValue;
            if (low <= a && a < high)
            {
                var band = dict[low];
                return band[Random.Range(0, band.Count)].content;
            }
        }
        Log.Warning($"No game-over text for a {(isWin ? "win" : "loss")} at {a}%");
        return "";
    }

    /// <summary>Shows the chosen line in the win or the loss label.</summary>
    public void SetTextGameOver(bool isWin, float percentage)
    {
        var label = isWin ? textWin : textLost;
        if (textWin != null) textWin.gameObject.SetActive(isWin);
        if (textLost != null) textLost.gameObject.SetActive(!isWin);
        if (label != null) label.text = GetTextByPercentage(isWin, percentage);
    }
}
