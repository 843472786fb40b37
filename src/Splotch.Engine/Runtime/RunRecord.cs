namespace Splotch.Engine.Runtime;

/// <summary>What the outside services did during a run (analytics events sent, ads shown), for tools and tests.</summary>
public sealed class RunRecord
{
    private readonly List<string> _analytics = [];
    private readonly List<string> _ads = [];

    public IReadOnlyList<string> Analytics => _analytics;

    public IReadOnlyList<string> Ads => _ads;

    public void AnalyticsEvent(string name) => _analytics.Add(name);

    public void AdShown(string description) => _ads.Add(description);
}
