using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>Fades out the shell the ball sheds at a colour swap, over about 1.4 game seconds, then removes it.</summary>
public sealed class ShellFadeOut : Behaviour
{
    public Material? fractureMat;
    /// <summary>The ball's colour before the swap.</summary>
    public Color color;
    public float alpha = 1f;

    protected override void Update()
    {
        alpha -= Time.deltaTime / 1.5f;
        if (alpha < 0.05f)
        {
            Objects.Destroy(gameObject);
            return;
        }
        fractureMat?.SetColor("_Color", new Color(color.r, color.g, color.b, alpha));
    }
}
