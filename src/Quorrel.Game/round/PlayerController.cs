using System.Collections;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>The ball outside steering: its colour, its return to play, its contacts and its two deaths.</summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>Mass on the floor: heavy enough to push whatever it meets. Inside a hole it weighs 1.</summary>
    public const float PlayMass = 1000f;

    /// <summary>Squared relative speed of a contact that plays the collision sound at full volume.</summary>
    public const float FullVolumeSquaredSpeed = 120f;

    public const string EnemyNameContext = "Collided enemy name: ";

    public TouchController? touchController;
    public SoundManager? soundManager;
    /// <summary>The ball broken into pieces.</summary>
    public Template? fracturedBallPref;
    /// <summary>The shell shed at a colour swap.</summary>
    public Template? ballShellPref;
    /// <summary>The burst copy made by the last burst, if any.</summary>
    public SceneObject? fracturedBall;

    /// <summary>Activation puts the ball back at its start, whole, frozen and steerable; either way steering follows the flag.</summary>
    public void setActive(bool isActive)
    {
        var steering = touchController ?? throw new InvalidOperationException($"The ball '{name}' has no touch controller set in the scene.");
        if (isActive)
        {
            gameObject.SetActive(true);
            if (fracturedBall != null) Objects.Destroy(fracturedBall);
            HoleTrigger.SetLayer(gameObject, nameof(GameLayers.Player));
            if (steering.rb is { } rb)
            {
                rb.mass = PlayMass;
                rb.constraints = RigidbodyConstraints.FreezeAll;
            }
            steering.SetActive(true);
            transform.localScale = Vector3.One;
        }
        steering.enabled = isActive;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider?.gameObject;
        if (other == null || other.isDestroyed || !GameManager.isRunning || other.tag == GameTags.Floor) return;

        soundManager?.PlayCollisionSound(collision.relativeVelocity.LengthSquared() / FullVolumeSquaredSpeed);
        if (other.tag != GameTags.Enemy) return;
        GameManager.EndAttemptAtRowOf(other, collision: true);
    }

    /// <summary>Bursts the ball: it hides and a copy in pieces flies apart with its momentum.</summary>
    public void fractureAnimation()
    {
        CameraShaker.Instance?.ShakeOnce(CameraShakePresets.Bump);
        gameObject.SetActive(false);
        var template = fracturedBallPref ?? throw new InvalidOperationException($"The ball '{name}' has no burst template set in the scene.");
        var copy = Objects.Instantiate(template, transform.parent);
        fracturedBall = copy;
        if (copy.GetComponent<AudioSource>() is { } burst) burst.mute = !SaveLoadManager.soundActive();

        var pieces = copy.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        copy.transform.position = transform.position;
        var v = touchController?.rb?.velocity ?? GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
        var material = (GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true))?.sharedMaterial;
        foreach (var piece in pieces)
        {
            if (material != null && piece.GetComponent<Renderer>() is { } r) r.sharedMaterial = material;
            float r1 = Rand.Range(1f, 2f), r2 = Rand.Range(1f, 2f), r3 = Rand.Range(1f, 2f);
            float r4 = Rand.Range(0.5f, 1.5f);
            var outward = piece.transform.localPosition;
            outward = outward.LengthSquared() > 0 ? Vector3.Normalize(outward) : Vector3.Zero;
            piece.velocity = new Vector3(v.X * r1, v.Y * r2, v.Z * r3) + outward * r4;
        }
    }

    /// <summary>The ball shrinks away over five real seconds while it falls; a reset stops it.</summary>
    public IEnumerator dropAnimation()
    {
        CameraShaker.Instance?.ShakeOnce(CameraShakePresets.Drop);
        float scale = 1f;
        do
        {
            scale -= 0.02f;
            transform.localScale = new Vector3(scale, scale, scale);
            yield return new WaitForSecondsRealtime(0.1f);
        } while (scale > 0.02f);
    }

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
