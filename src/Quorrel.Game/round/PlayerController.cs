using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>The ball outside steering: its colour, its return to play and its two deaths.</summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>The ball broken into pieces.</summary>
    public Template? fracturedBallPref;
    /// <summary>The shell shed at a colour swap.</summary>
    public Template? ballShellPref;
    /// <summary>The burst copy made by the last burst, if any.</summary>
    public SceneObject? fracturedBall;

    /// <summary>The progress bar takes <paramref name="color"/>; the ball takes the level builder's material slot <paramref name="i"/>.</summary>
    public void setColorAndShape(Color color, int i)
    {
        var gm = GameManager.Instance;
        if (gm.uiManager?.imgs.img_bar is { } bar) bar.color = color;
        var materials = gm.levelGenerator?.materials
            ?? throw new InvalidOperationException("The scene's GameManager has no levelGenerator.");
        if ((uint)i >= (uint)materials.Length)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The ball's colour slot {i} is not one of the level builder's {materials.Length} materials.");
        var renderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true)
            ?? throw new InvalidOperationException($"The ball '{name}' has no renderer.");
        renderer.sharedMaterial = materials[i];
    }
}
