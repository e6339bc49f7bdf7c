using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>
/// A colour-swap gate across the field. The ball that passes takes the gate's colour and sheds a shell of its
/// old one, and the rows it has passed change sides to match; a friend or enemy pushed through becomes a
/// friend of the gate's row.
/// </summary>
public sealed class ColorSwap : Behaviour
{
    /// <summary>Material slot of the colour the ball takes here: the colour offset of the rows beyond the gate.</summary>
    public int color;

    /// <summary>The ball has passed; the gate acts on the ball once.</summary>
    public bool isUsedByPlayer;

    public const string CurrentLineContext = "Current line parameter pass to swap function in csv: ";

    protected override void Start() => swapColors();

    /// <summary>The sparkles of child 0 in the colour of slot 2, those of child 1 in that of slot 0.</summary>
    public void swapColors()
    {
        var materials = Builder().materials;
        Sparks(0).startColor = Slot(materials, 2).color;
        Sparks(1).startColor = Slot(materials, 0).color;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other?.gameObject;
        if (o == null || o.isDestroyed) return;
        if (o.tag == GameTags.Player) PassBall();
        else if (o.tag is GameTags.Friend or GameTags.Enemy) Adopt(o);
    }

    private void PassBall()
    {
        if (isUsedByPlayer) return;
        var builder = Builder();
        var ball = builder.playerController
            ?? throw new InvalidOperationException("The level builder has no playerController set in the scene.");
        VibrationManager.Vibrate(HapticTypes.Warning);
        ball.soundManager?.PlayColorSwapSound();
        int curLine = name.ToInt(CurrentLineContext + builder.levelNumber + "/" + name);
        // Everything that could still fail is looked up first: a gate that cannot finish changes nothing.
        var materials = builder.materials;
        var now = Slot(materials, color);
        var before = Slot(materials, 2 - color);
        var template = ball.ballShellPref
            ?? throw new InvalidOperationException($"The ball '{ball.name}' has no shell template set in the scene.");

        builder.StartRoutine(nameof(LevelGenerator.SwapFriendEnemy), curLine);
        // Marked at once: a second pass must not turn the rows back, even if the shell below fails.
        isUsedByPlayer = true;
        builder.playerColorIndex = color;
        ball.setColorAndShape(now.color, color);
        var bt = ball.transform;
        var shell = Objects.Instantiate(template, bt.position, bt.rotation, bt.parent);
        var fade = shell.GetComponent<ShellFadeOut>()
            ?? throw new InvalidOperationException($"The ball's shell template '{template.name}' has no ShellFadeOut.");
        fade.color = before.color;
        fade.fractureMat?.SetColor("_Color", before.color);
    }

    // An obstacle pushed through joins the gate's row on the ball's new side, so no swap of this gate turns it.
    private void Adopt(SceneObject o)
    {
        var renderer = o.GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"The obstacle '{o.name}' that passed the gate has no renderer.");
        var material = Slot(Builder().materials, color);
        o.tag = GameTags.Friend;
        o.name = name;
        o.transform.SetSiblingIndex(transform.GetSiblingIndex());
        renderer.sharedMaterial = material;
    }

    private ParticleSystem Sparks(int child)
    {
        if (child >= transform.childCount)
            throw new InvalidOperationException($"The gate '{name}' needs a particle system on child {child}; it has {transform.childCount} children.");
        return transform.GetChild(child).gameObject.GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"Child {child} of the gate '{name}' has no particle system.");
    }

    private static LevelGenerator Builder() =>
        GameManager.Instance.levelGenerator ?? throw new InvalidOperationException("The scene's GameManager has no levelGenerator.");

    private Material Slot(Material[] materials, int slot) =>
        (uint)slot < (uint)materials.Length ? materials[slot]
        : throw new InvalidOperationException($"The gate '{name}' has colour slot {slot}, which is not one of the level builder's {materials.Length} materials.");
}
