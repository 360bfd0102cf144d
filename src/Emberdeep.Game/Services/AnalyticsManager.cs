using Emberdeep.Game.Core;

namespace Emberdeep.Game.Services;

/// <summary>One report to the analytics service.</summary>
public readonly record struct AnalyticsEvent(string Name, string World, string Level);

/// <summary>
/// Progress reports. There is no analytics service yet: the reports are kept in <see cref="Events"/>, in
/// order, for the session.
/// </summary>
public sealed class AnalyticsManager : SingletonComponent<AnalyticsManager>
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void TutorialStarted() => _events.Add(new AnalyticsEvent(nameof(TutorialStarted), "Tutorial", string.Empty));

    public void TutorialCompleted() => _events.Add(new AnalyticsEvent(nameof(TutorialCompleted), "Tutorial", string.Empty));

    public void LevelStarted(string world, string level) => _events.Add(new AnalyticsEvent(nameof(LevelStarted), world, level));

    public void LevelFailed(string world, string level) => _events.Add(new AnalyticsEvent(nameof(LevelFailed), world, level));

    public void LevelCompleted(string world, string level) => _events.Add(new AnalyticsEvent(nameof(LevelCompleted), world, level));

    public void PlayerDead(string world, string level) => _events.Add(new AnalyticsEvent(nameof(PlayerDead), world, level));

    public void PlayerRevive(string world, string level) => _events.Add(new AnalyticsEvent(nameof(PlayerRevive), world, level));

    protected override void Awake() => ClaimInstance();
}
