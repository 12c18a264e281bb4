namespace Orvanta.Platform.Analytics;

/// <summary>The progression codes of the GameAnalytics side, as scripts pass them.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
