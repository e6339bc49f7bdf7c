using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// The game scene "Game", laid out in code as an editor would hold it:
///
/// - "GameManager": the round's hub, wired to the camera rig, the level builder and the interface owner.
/// - "Camera Rig" at (0, −6.5, −9.4): a kinematic body that the round drives forward, carrying the main camera
///   (orthographic, tilted 40° so that obstacles show their fronts, with the camera shaker), the barrier
///   "Bottom Limit" that keeps the ball inside the view, with the border zone "Border Behind" behind it, the two
///   border zones beyond the field's sides, and the two celebration effects of a completed level.
/// - "Floor": the field, seven lanes wide, its top at <see cref="FloorTop"/> where obstacles built at lane depth
///   stand; it reaches from behind the start to just beyond the finish line of the level on it.
/// - "Field": the plane of the floor's top, holding the finish line, the progress markers and the stage label,
///   which the builder and the interface place by height.
/// - "UIManager" with the world texts; "Ball Start" with the ball at its origin; last, "LevelGenerator",
///   whose build runs after the camera rig has sized the view (components start in the order they are made).
/// - "Pause": the overlay of a paused game, above the interface (<see cref="PauseOverlay"/>).
/// </summary>
public static partial class GameScene
{
    public const string Name = "Game";

    /// <summary>Depth of the floor's top: a cell of scale 2 built at lane depth stands on it.</summary>
    public const float FloorTop = LevelGenerator.LaneDepth + 0.5f;

    /// <summary>Half the field's width: a hole pushed to a side ends flush with it, just outside the view.</summary>
    public const float FieldHalfWidth = 3.85f;

    public const float BallRadius = 0.32f;

    /// <summary>Depth along the way of the barrier at the bottom edge of the view, and of the zone behind it.</summary>
    public const float BarrierDepth = 0.3f, BehindDepth = 1.5f;

    /// <summary>Where the ball waits for the round: low in the view, on the floor.</summary>
    public static readonly Vector3 BallStart = new(0, -1f, FloorTop - BallRadius);

    public static readonly Vector3 RigStart = new(0, -6.5f, -9.4f);

    /// <summary>Turn of the camera about X: it looks forward and down onto the field.</summary>
    public const float CameraTilt = -40f;

    /// <summary>
    /// Twice the earth's pull, into the floor: at play speed the ball then drops into a hole one unit wide
    /// instead of riding over its far rim, and pushed pieces settle quickly.
    /// </summary>
    public const float Gravity = 20f;

    public static void Build()
    {
        var engine = Runtime.Current;
        // Keys and a gamepad steer the ball as a finger would.
        engine.input.keyFinger.enabled = true;
        GameLayers.Define(engine.layers);
        Physics.gravity = new Vector3(0, 0, Gravity);
        var materials = new GameMaterials();

        var gameManager = SceneObject.Create("GameManager").AddComponent<GameManager>();
        Services();
        var rig = CameraRig(materials, gameManager);
        var field = Field(materials, out var finishLine);
        var ui = Interface(field, materials);
        PauseOverlay.Create();
        var ball = Ball(materials);

        var builder = SceneObject.Create("LevelGenerator").AddComponent<LevelGenerator>();
        builder.obstacles = Templates.Obstacles(materials);
        builder.fracturedObstacles = Templates.FracturedObstacles(materials);
        builder.playerController = ball;
        builder.finishLine = finishLine;
        builder.materials = materials.slots;
        builder.floorMaterial = materials.floor;
        builder.holeMaterial = materials.hole;
        builder.physMats = materials.physMats;
        BindTestMode(builder);

        gameManager.cameraController = rig;
        gameManager.levelGenerator = builder;
        gameManager.uiManager = ui;
    }

    private static CameraController CameraRig(GameMaterials materials, GameManager gameManager)
    {
        var rig = SceneObject.Create("Camera Rig", null, RigStart);
        var body = rig.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        var cameraObject = SceneObject.Create("Main Camera", rig.transform, Vector3.Zero);
        cameraObject.tag = GameTags.MainCamera;
        cameraObject.transform.localEulerAngles = new Vector3(CameraTilt, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = GameMaterials.Background;
        camera.orthographicSize = CameraController.ViewWidth / 2 * 16 / 9;
        cameraObject.AddComponent<CameraShaker>();

        // Far below the floor until the rig's set-up moves it to the view's bottom edge: out of the way of the
        // rays that find that edge.
        var barrier = SceneObject.Create("Bottom Limit", rig.transform, new Vector3(0, 0, 30));
        barrier.layer = GameLayers.Barrier;
        barrier.AddComponent<BoxCollider>().size = new Vector3(2 * FieldHalfWidth + 2, BarrierDepth, 3f);

        // Behind the barrier: a ball held against a fixed piece is squeezed through the barrier and left behind the
        // view, where no side zone can reach it. It drops into this zone instead, and the round ends once the view
        // has moved on past it, as at the sides.
        BorderZone(barrier, "Border Behind", new Vector3(0, -(BarrierDepth + BehindDepth) / 2, 0), new Vector3(2 * FieldHalfWidth + 2, BehindDepth, 3f));

        // Beside the field and below its top: the ball that rolls off a side drops into one.
        float depth = FloorTop - RigStart.Z;
        foreach (var (name, side) in new[] { ("Border Left", -1f), ("Border Right", 1f) })
            BorderZone(rig, name, new Vector3(side * (FieldHalfWidth + 1.5f), 12.5f, depth + 1.65f), new Vector3(3f, 35f, 2.7f));

        gameManager.endLevelStar0 = Celebration(rig, "End Level Star 0", new Vector3(-1.8f, 12.5f, depth - 2f), new Color(1f, 0.84f, 0.3f));
        gameManager.endLevelStar1 = Celebration(rig, "End Level Star 1", new Vector3(1.8f, 12.5f, depth - 2f), GameMaterials.Warm);

        var controller = rig.AddComponent<CameraController>();
        controller.rigid = body;
        controller.mainCam = camera;
        controller.bottomLimit = barrier.transform;
        return controller;
    }

    /// <summary>A trigger box that only the ball sets off: entering it stops the steering, leaving it ends the round.</summary>
    private static void BorderZone(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var zone = SceneObject.Create(name, parent.transform, position);
        zone.layer = GameLayers.PlayerZone;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = size;
        zone.AddComponent<BorderTrigger>();
    }

    private static ParticleSystem Celebration(SceneObject rig, string name, Vector3 position, Color color)
    {
        var p = SceneObject.Create(name, rig.transform, position).AddComponent<ParticleSystem>();
        p.bursts.Add(new ParticleBurst(0, 70));
        p.bursts.Add(new ParticleBurst(0.35f, 40));
        p.startColor = color;
        p.startSize = 0.16f;
        p.startSpeed = 5.5f;
        p.startLifetime = 1.4f;
        p.gravityModifier = 0.3f;
        p.drag = 1.2f;
        p.duration = 1.5f;
        return p;
    }

    /// <summary>
    /// The ad bookkeeping, the host bridge and the frame-rate probe live for the whole run: the loading scene
    /// makes them, so the back key quits from the splash on, and a start in this scene makes them here; only the
    /// first of each stays. The probe must exist before the level builder ends the first launch.
    /// </summary>
    internal static void Services()
    {
        if (AdManager.instance is not { isDestroyed: false }) SceneObject.Create("AdManager").AddComponent<AdManager>();
        if (AdsManagerInfo.Instance is not { isDestroyed: false }) SceneObject.Create("AdsManagerInfo").AddComponent<AdsManagerInfo>();
        SceneObject.Create("QualityController").AddComponent<QualityController>();
    }

    /// <summary>
    /// The ball's two sound sources: collisions on their own, the other effects sharing one. On an object of
    /// their own, so that they keep playing while the burst ball is hidden.
    /// </summary>
    private static SoundManager Sounds()
    {
        var o = SceneObject.Create("SoundManager");
        var sounds = o.AddComponent<SoundManager>();
        sounds.collision = Source(o, AudioClip.Load("sounds/collision"));
        sounds.others = Source(o, null);
        sounds.win = AudioClip.Load("sounds/win");
        sounds.colorSwap = AudioClip.Load("sounds/colorswap");
        sounds.death = AudioClip.Load("sounds/death");
        return sounds;
    }

    private static AudioSource Source(SceneObject o, AudioClip? clip)
    {
        var source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        // Sound starts off until the player switches it on; the settings switch unmutes.
        source.mute = !SaveLoadManager.soundActive();
        return source;
    }

    private static PlayerController Ball(GameMaterials materials)
    {
        var start = SceneObject.Create("Ball Start", null, BallStart);
        var ball = SceneObject.Create("Ball", start.transform, Vector3.Zero);
        ball.tag = GameTags.Player;
        ball.layer = GameLayers.Player;
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.mesh = Templates.Ball;
        renderer.sharedMaterial = materials.slots[0];
        var body = ball.AddComponent<Rigidbody>();
        // Heavy enough to push whatever it meets; held still until the round starts.
        body.mass = 1000f;
        body.constraints = RigidbodyConstraints.FreezeAll;
        ball.AddComponent<SphereCollider>().radius = BallRadius;
        var steering = ball.AddComponent<TouchController>();
        steering.rb = body;
        ball.AddComponent<ScreenScaledSteering>().steering = steering;
        var controller = ball.AddComponent<PlayerController>();
        controller.touchController = steering;
        controller.soundManager = Sounds();
        controller.fracturedBallPref = Templates.FracturedBall(materials, AudioClip.Load("sounds/burst"));
        controller.ballShellPref = Templates.BallShell();
        return controller;
    }
}
