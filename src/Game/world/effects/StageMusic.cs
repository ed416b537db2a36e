using Brivan;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Game.World;

/// <summary>
/// Points the stage's speakers at the music that plays: the player's own songs while they play, else the
/// background music.
/// </summary>
public sealed class StageMusic : Behaviour
{
    public MoveWithMusic[] speakers = [];

    [NotCopied] private Playermobile? playlist;

    /// <summary>The source the speakers follow now.</summary>
    public AudioSource? Following { get; private set; }

    protected override void Start() => playlist = FindFirstObjectByType<Playermobile>();

    protected override void Update()
    {
        var own = playlist.Exists() ? playlist.audioSource : null;
        Following = own is { IsPlaying: true } ? own : MusicPlayer.instance?.audioSource;
        foreach (var s in speakers)
            if (s.Exists()) s.audioSource = Following;
    }
}
