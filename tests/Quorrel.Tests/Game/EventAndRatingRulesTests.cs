/*
 * Checks two sets of rules that rest on static state: which event names AdjustManager.LogEvent
 * turns into a tracked token, and at which levels RateManager asks for a rating. A test first
 * builds a Rig, which resets the class state, swaps in a recording client and starts a test
 * engine; disposing it resets the class state again. The rating tests then write level, last asked
 * level and status through SaveLoadManager, so the rig has to exist before those writes.
 */
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>Which events reach the tracking client, and when the rating prompt is due.</summary>
public class EventAndRatingRulesTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            ClassState.ResetForNewRun();
            // Property initialisers run before the constructor body, so Tracking is already set
            // here.
            AdjustManager.client = Tracking;
            T = new TestEngine();
        }

        public TestEngine T { get; }
        public LoggingTrackingClient Tracking { get; } = new();

        public void Dispose()
        {
            T.Dispose();
            ClassState.ResetForNewRun();
        }
    }

    [Theory]
    [InlineData("rewarded", "kq3vzn")]
    [InlineData("interstitial", "hb8rwt")]
    [InlineData("rewarded-click", "yd2gxa")]
    [InlineData("interstitial-click", "m5ltqc")]
    [InlineData("Rewarded", null)] // the names are compared exactly
    [InlineData("rewarded ", null)]
    [InlineData("rewarded-clicks", null)]
    [InlineData("lvl12", null)] // level events are recognised and never sent
    [InlineData("lvl-3", null)]
    [InlineData("abc", null)]
    public void An_event_is_tracked_only_by_the_token_of_its_exact_name(string name, string? token)
    {
        using var rig = new Rig();

        AdjustManager.LogEvent(name);

        // Compares the whole list, so an event sent twice fails as well as a wrong token.
        Assert.Equal(token == null ? [] : [new TrackedEvent(token)], rig.Tracking.tracked);
    }

    [Theory]
    [InlineData("lvl")]
    [InlineData("lvlx")]
    [InlineData("lvl1.5")]
    [InlineData("lv")]
    [InlineData("")]
    [InlineData(null)]
    public void A_short_name_or_a_level_event_without_a_number_fails_and_tracks_nothing(string? name)
    {
        using var rig = new Rig();

        var e = Record.Exception(() => AdjustManager.LogEvent(name!));

        // With no exception the pattern is false and the message reads "no error"; subclasses such
        // as ArgumentNullException pass.
        Assert.True(e is ArgumentException or FormatException, e?.GetType().Name ?? "no error");
        Assert.Empty(rig.Tracking.tracked);
    }

    /// <summary>
    /// Status counts only after a first prompt: (10, 0, 0) is due, while (10, 3, 0) is not.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, false)]
    [InlineData(4, 0, 1, false)]
    [InlineData(3, 0, 1, true)] // never asked
    [InlineData(10, 0, 0, true)]
    [InlineData(20, 0, 7, true)]
    [InlineData(3, 3, 1, false)] // asked at this level already
    [InlineData(10, 3, 1, true)] // asked elsewhere while the player still rates
    [InlineData(20, 10, 2, true)]
    [InlineData(10, 10, 2, false)]
    [InlineData(10, 3, 0, false)] // fewer than four stars: never again
    [InlineData(20, 3, 3, false)]
    [InlineData(5, 3, 1, false)]
    public void The_rating_prompt_is_due_at_levels_3_10_and_20_unless_asked_there_or_declined(int level, int lastRate, int status, bool due)
    {
        using var rig = new Rig();
        SaveLoadManager.setLastRate(lastRate);
        SaveLoadManager.setRateStatus(status);
        // A fresh save counts as level 1, so level 3 takes two increases.
        for (int l = 1; l < level; l++) SaveLoadManager.increaseLevel();

        Assert.Equal(due, RateManager.isCooledDown());
    }

    [Fact]
    public void Opening_the_prompt_records_its_level_and_status_and_empties_the_stars()
    {
        using var rig = new Rig();
        var gm = SceneObject.Create("GameManager").AddComponent<GameManager>();
        var ui = SceneObject.Create("UIManager").AddComponent<UIManager>();
        gm.uiManager = ui;
        var panel = SceneObject.Create("pnl_rate");
        var background = panel.AddComponent<Image>();
        background.color = new Color(1, 1, 1, 0);
        ui.panels.pnl_rate = panel;
        var rate = SceneObject.Create("RateManager").AddComponent<RateManager>();
        rate.starHolder = SceneObject.Create("Stars").transform;
        // Select is lazy; ToList creates the stars now, before the engine runs and Rate looks for
        // them.
        var stars = Enumerable.Range(0, 5).Select(i =>
        {
            var star = SceneObject.Create("btn_star" + i, rate.starHolder).AddComponent<Image>();
            star.color = rate.filledStar with { a = 0.5f };
            return star;
        }).ToList();
        rig.T.Run();
        for (int l = 1; l < 10; l++) SaveLoadManager.increaseLevel();
        // Both values differ from the expected (10, 1), so the final check proves that each was
        // written.
        SaveLoadManager.setLastRate(3);
        SaveLoadManager.setRateStatus(2);

        rate.Rate();
        rig.T.Run(GameSceneRig.FadeWait);

        Assert.Equal((10, 1), (SaveLoadManager.getLastRate(), SaveLoadManager.getRateStatus()));
        // Alpha is left out: the stars start half transparent and only their colour is compared.
        Assert.All(stars, s => Assert.Equal((rate.emptyStar.r, rate.emptyStar.g, rate.emptyStar.b), (s.color.r, s.color.g, s.color.b)));
        Assert.Equal(0.9f, background.color.a, 4);
        Assert.False(RateManager.isCooledDown()); // a second reset at this level does not ask again
        // The field is static and would otherwise carry this manager beyond the test.
        GameManager.instance = null;
    }
}
