namespace Broadside;

/// <summary>The attribution SDK's standard events that the game sends.</summary>
public enum AttributionEventType
{
    AdView = 0,
    Achievement = 1,
}
