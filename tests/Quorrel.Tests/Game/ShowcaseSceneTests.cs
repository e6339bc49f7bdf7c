/*
 * Builds the showcase scene in a test engine without a window and runs it for 80 frames, checking
 * the particles after 30 and the log, shakes and camera at the end.
 */
using Quorrel.Engine;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class ShowcaseSceneTests
{
    [Fact]
    public void The_showcase_runs_headless_without_errors_and_shakes_and_sparkles()
    {
        using var t = new TestEngine(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        t.Engine.RegisterScene(ShowcaseScene.Name, ShowcaseScene.Build);
        t.Engine.LoadSceneNow(ShowcaseScene.Name);
        t.Run(30);
        Assert.All(t.Engine.particleSystems, p => Assert.True(p.particleCount > 0));
        t.Run(50);

        Assert.DoesNotContain(t.LogLines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.NotEmpty(CameraShaker.Instance!.ShakeInstances);
        // Half of a 7.5 wide view times the screen's 960 / 540 gives about 6.667.
        Assert.Equal(7.5f / 2 * 960 / 540, Camera.main!.orthographicSize, 3);
    }
}
