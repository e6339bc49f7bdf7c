namespace Quorrel.Game.Scenes;

public static partial class ShowcaseScene
{
    private static void BuildInterface() { }
}
