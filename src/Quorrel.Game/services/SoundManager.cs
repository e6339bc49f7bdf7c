using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The game's sound effects on two sources: <see cref="collision"/> with its own clip, and <see cref="others"/>
/// whose clip is swapped before each play, so a win or colour-swap sound cuts off the one playing. Whether
/// anything is heard is decided by muting the sources; these operations always play.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioSource? collision;
    public AudioSource? others;
    public AudioClip? win;
    /// <summary>Kept for the scene; nothing plays it.</summary>
    public AudioClip? death;
    public AudioClip? colorSwap;

    /// <summary>Sets the collision volume (the source keeps it within 0..1) and plays from the start.</summary>
    public void PlayCollisionSound(float soundLevel)
    {
        if (collision == null) return;
        collision.volume = soundLevel;
        collision.Play();
    }

    public void PlayWinSound() => PlayOnOthers(win);

    public void PlayColorSwapSound() => PlayOnOthers(colorSwap);

    private void PlayOnOthers(AudioClip? clip)
    {
        if (others == null) return;
        others.clip = clip;
        others.Play();
    }
}
