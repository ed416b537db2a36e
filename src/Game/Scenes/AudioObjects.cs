/*
 * Adds two objects to a scene, one for music and one for effects, and wires each player component
 * to its audio sources and clips.
 */
using Brivan;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Game.Scenes;

/// <summary>The audio objects every scene holds: the background-music player (one per run) and the effects player.</summary>
internal static class AudioObjects
{
    public static void AddTo(Scene scene)
    {
        var music = new GameObject("MusicPlayer");
        var source = music.AddComponent<AudioSource>();
        // Keeps the source silent until something starts it explicitly.
        source.PlayOnAwake = false;
        var player = music.AddComponent<MusicPlayer>();
        // Read from the player's own default, so the component must exist first.
        source.Volume = player.menuVolume;
        player.main = MenuSounds.MenuTheme;
        player.loop = MenuSounds.MenuLoop;

        var sfx = new GameObject("SfxPlayer");
        var oneShot = sfx.AddComponent<AudioSource>();
        oneShot.PlayOnAwake = false;
        var looped = sfx.AddComponent<AudioSource>();
        looped.PlayOnAwake = false;
        var effects = sfx.AddComponent<SfxPlayer>();
        effects.availableSfx = MenuSounds.Effects;
        // Both sources sit on one object, so a lookup by type could not tell them apart; each is
        // assigned explicitly.
        effects.oneshotAso = oneShot;
        effects.loopedAso = looped;
    }
}
