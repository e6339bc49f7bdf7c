using Quorrel.Game.Scenes;

namespace Quorrel;

/// <summary>
/// The one place that knows which scenes the program has, which one it starts in, and which sections the
/// game adds to the state dump. The stand-in sandbox lives here until the game's own scenes replace it.
/// </summary>
public static class GameSetup
{
    public static string FirstScene => SandboxScene.Name;

    public static void RegisterScenes(Engine.Engine engine)
    {
        engine.RegisterScene(SandboxScene.Name, SandboxScene.Build);
        engine.RegisterScene(ShowcaseScene.Name, ShowcaseScene.Build);
    }

    public static StateDump CreateStateDump() => StateDump.Standard();
}
