namespace RingRun.Services;

/// <summary>The analytics SDK as the game uses it: log a named event with its ordered parameters, from the main thread; nothing comes back.</summary>
public interface IAnalyticsSdk
{
    /// <summary>The list is the caller's and is reused after the call returns.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
