/*
 * Plays clips by their index in two arrays, effects and announcements, through one source for
 * one-shots and another for the loop. Awake claims the shared instance that Click and other
 * callers use, and OnDestroy gives it up. The play methods check the index first and then
 * MusicPlayer.globalSoundState, so a bad index is logged even while sound is off.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Brivan;

/// <summary>The shared effects player, addressed by effect number; silent while the sound switch is off.</summary>
public sealed class SfxPlayer : Behaviour
{
    private static readonly RuntimeLocal<SfxPlayer?> current = new();

    public static SfxPlayer? instance { get => current.Value; private set => current.Value = value; }

    public AudioClip[] availableSfx = [];
    public AudioClip[] availableAnnounce = [];
    public AudioSource? oneshotAso;
    public AudioSource? loopedAso;

    protected override void Awake()
    {
        // Only an active and enabled holder keeps its place; a disabled one is replaced by the
        // newcomer. The loser removes just this component, and its GameObject stays.
        if (instance.Exists() && instance != this && instance.IsActiveAndEnabled)
        {
            Log.Warning("Mais de uma instância de SfxPlayer detectada. Apenas uma deve existir!");
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and without this test it would clear the
        // reference to the live player.
        if (instance == this) instance = null;
    }

    private static bool InRange(int id, AudioClip[] clips)
    {
        // With three clips, 0 to 2 pass and 3 is refused; callers index the array only after this
        // returns true.
        if (id >= 0 && id < clips.Length) return true;
        Log.Warning($"ID inválido: {id}. Certifique-se de que está entre 0 e {clips.Length - 1}.");
        return false;
    }

    public void PlaySfx(int sfxID, float vol)
    {
        if (!InRange(sfxID, availableSfx) || !MusicPlayer.globalSoundState) return;
        oneshotAso?.PlayOneShot(availableSfx[sfxID], vol);
    }

    public void PlaySfxFromButton(int sfxID) => PlaySfx(sfxID, 1f);

    public void PlayAnnounce(int sfxID, float vol)
    {
        if (!InRange(sfxID, availableAnnounce) || !MusicPlayer.globalSoundState) return;
        oneshotAso?.PlayOneShot(availableAnnounce[sfxID], vol);
        Log.Message($"Tocando anúncio com ID {sfxID}.");
    }

    public void PlaySfxLooped(int sfxID)
    {
        if (!InRange(sfxID, availableSfx) || loopedAso is null) return;
        // The source is set up before the switch is read, so with sound off it holds the clip and
        // settings but is not started. The volume is fixed at 0.5, unlike the one-shots, whose
        // callers pass theirs.
        loopedAso.Clip = availableSfx[sfxID];
        loopedAso.Loop = true;
        loopedAso.Volume = 0.5f;
        if (!MusicPlayer.globalSoundState) return;
        // Play is skipped while the source is already playing, so repeated calls do not start it
        // again.
        if (!loopedAso.IsPlaying) loopedAso.Play();
        Log.Message($"Tocando som em loop com ID {sfxID}.");
    }

    public void StopLoopedSfx()
    {
        if (loopedAso is null || !loopedAso.IsPlaying) return;
        loopedAso.Stop();
        Log.Message("Som em loop foi parado.");
    }

    /// <summary>The click every menu button plays: effect 0 at volume 1, when an effects player exists.</summary>
    public static void Click() => instance?.PlaySfx(0, 1f);
}
