using System.Numerics;

namespace Quorrel.Engine;

/// <summary>The parameters of a shake; each use starts a new one-shot shake with them.</summary>
public sealed record CameraShakePreset(
    float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 positionInfluence, Vector3 rotationInfluence);

/// <summary>
/// One shake: smooth noise of a strength (<see cref="magnitude"/>) and a speed (<see cref="roughness"/>), faded in
/// over its fade-in time and then, being one-shot, faded out over its fade-out time. With a fade-in of 0 it starts
/// at full strength.
/// </summary>
public sealed class CameraShakeInstance
{
    private readonly float _fadeIn, _fadeOut;
    private float _tick;
    private bool _fadingOut;

    internal CameraShakeInstance(CameraShakePreset p, float seed)
    {
        magnitude = p.magnitude;
        roughness = p.roughness;
        positionInfluence = p.positionInfluence;
        rotationInfluence = p.rotationInfluence;
        _fadeIn = p.fadeInTime;
        _fadeOut = p.fadeOutTime;
        _tick = seed;
        currentFade = _fadeIn > 0 ? 0 : 1;
        _fadingOut = _fadeIn <= 0;
    }

    public float magnitude { get; set; }
    public float roughness { get; set; }
    public Vector3 positionInfluence { get; set; }
    public Vector3 rotationInfluence { get; set; }
    /// <summary>0 to 1: how much of the magnitude is applied now.</summary>
    public float currentFade { get; private set; }
    public bool isFinished => _fadingOut && currentFade <= 0;

    /// <summary>Advances the shake by <paramref name="dt"/> and returns its offset this frame, each axis within ±magnitude/2.</summary>
    internal Vector3 Update(float dt)
    {
        var amount = new Vector3(
            Mathf.PerlinNoise(_tick, 0) - 0.5f,
            Mathf.PerlinNoise(0, _tick) - 0.5f,
            Mathf.PerlinNoise(_tick, _tick) - 0.5f) * (magnitude * currentFade);
        if (!_fadingOut)
        {
            currentFade = _fadeIn <= 0 ? 1 : MathF.Min(1, currentFade + dt / _fadeIn);
            if (currentFade >= 1) _fadingOut = true;
        }
        else currentFade = _fadeOut <= 0 ? 0 : MathF.Max(0, currentFade - dt / _fadeOut);
        _tick += dt * roughness * currentFade;
        return amount;
    }
}

/// <summary>
/// Shakes the object it is on (the camera) about its resting pose: each frame, in game time, after the late
/// updates, its local position becomes the rest position plus the shakes' offsets times their position
/// influence, and its local rotation the rest rotation turned by the offsets times the rotation influence
/// (degrees). The rest pose is the local pose when the shaker starts.
/// </summary>
public sealed class CameraShaker : Behaviour
{
    private Random? _random;
    private bool _hasRest;

    /// <summary>The last shaker that started.</summary>
    public static CameraShaker? Instance { get; private set; }

    /// <summary>The running shakes; clearing the list ends every shake at once.</summary>
    public List<CameraShakeInstance> ShakeInstances { get; } = new();

    public Vector3 restPosition { get; set; }
    public Vector3 restRotation { get; set; }

    protected internal override void Awake()
    {
        Instance = this;
        restPosition = transform.localPosition;
        restRotation = transform.localEulerAngles;
        _hasRest = true;
        Runtime.Current.RegisterShaker(this);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public CameraShakeInstance ShakeOnce(CameraShakePreset preset)
    {
        _random ??= Runtime.Current.NewRandom();
        var s = new CameraShakeInstance(preset, (float)_random.NextDouble() * 1000f);
        ShakeInstances.Add(s);
        return s;
    }

    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 positionInfluence, Vector3 rotationInfluence) =>
        ShakeOnce(new CameraShakePreset(magnitude, roughness, fadeInTime, fadeOutTime, positionInfluence, rotationInfluence));

    internal void Apply(float dt)
    {
        if (!_hasRest || !isActiveAndEnabled) return;
        var pos = Vector3.Zero; var rot = Vector3.Zero;
        for (int i = 0; i < ShakeInstances.Count; i++)
        {
            var s = ShakeInstances[i];
            var a = s.Update(dt);
            pos += a * s.positionInfluence;
            rot += a * s.rotationInfluence;
            if (s.isFinished) ShakeInstances.RemoveAt(i--);
        }
        transform.localPosition = restPosition + pos;
        transform.localRotation = Rotation.Euler(restRotation + rot);
    }
}
