/*
 * Builds a small playable field out of flat sprites. Build names the obstacle layer, sets up a
 * tilted camera, a floor and four blocks, then adds a player whose SandboxPlayer moves it by the
 * held pointer. Obstacle makes each block and hands it back, so that Build can change it
 * afterwards.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// A small stand-in scene to run the program against until the game's own scenes exist: a camera, a floor, a few
/// obstacles under one parent (one of them inactive) and a player that follows the pointer.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    public const int ObstacleLayer = 8;

    public static void Build()
    {
        // Named before the blocks below are put on it.
        Runtime.Current.layers.Define(ObstacleLayer, "Obstacle");

        var cam = SceneObject.Create("Main Camera", null, new Vector3(0, -6.5f, -9.4f));
        cam.tag = GameTags.MainCamera;
        cam.transform.localEulerAngles = new Vector3(-38, 0, 0);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.11f, 0.12f, 0.2f);
        // Fits 7.5 units across the view, the width of the floor and the one SandboxPlayer scales
        // pointer motion by, so the three have to change together.
        cam.AddComponent<ShowcaseScene.FitViewWidth>();

        // Centred at y = 15 and 40 long, so it runs from y = -5 to 35, past the player's start at
        // -2 and the last block at 13.
        var floor = SceneObject.Create("Floor", null, new Vector3(0, 15, 0));
        floor.tag = GameTags.Floor;
        var floorSprite = floor.AddComponent<SpriteRenderer>();
        floorSprite.size = new Vector2(7.5f, 40f);
        floorSprite.color = new Color(0.27f, 0.3f, 0.48f);

        var obstacles = SceneObject.Create("Obstacles");
        Obstacle(obstacles, "Block A", new Vector3(-1.5f, 4, -0.5f), new Color(0.9f, 0.3f, 0.3f));
        Obstacle(obstacles, "Block B", new Vector3(1.5f, 7, -0.5f), new Color(0.3f, 0.5f, 0.9f));
        Obstacle(obstacles, "Block C", new Vector3(0, 10, -0.5f), new Color(0.9f, 0.3f, 0.3f));
        Obstacle(obstacles, "Spare Block", new Vector3(0, 13, -0.5f), Color.gray).SetActive(false);

        var player = SceneObject.Create("Player", null, new Vector3(0, -2, -0.5f));
        player.tag = GameTags.Player;
        var ball = player.AddComponent<SpriteRenderer>();
        ball.size = new Vector2(0.6f, 0.6f);
        ball.color = new Color(1f, 0.85f, 0.3f);
        player.AddComponent<SandboxPlayer>();
    }

    private static SceneObject Obstacle(SceneObject parent, string name, Vector3 position, Color color)
    {
        var o = SceneObject.Create(name, parent.transform, position);
        o.layer = ObstacleLayer;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.size = new Vector2(1.2f, 1.2f);
        sprite.color = color;
        return o;
    }
}
