using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel;

/// <summary>
/// The one place that knows which scenes the program has, which one it starts in, and which sections the
/// game adds to the state dump.
/// </summary>
public static class GameSetup
{
    public static string FirstScene => LoadingScene.Name;

    public static void RegisterScenes(Runtime engine)
    {
        engine.RegisterScene(SandboxScene.Name, SandboxScene.Build);
        engine.RegisterScene(ShowcaseScene.Name, ShowcaseScene.Build);
        engine.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
    }

    public static StateDump CreateStateDump() => StateDump.Standard().Add(RoundSection.Name, RoundSection.Build);
}
