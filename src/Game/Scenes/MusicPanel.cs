/*
 * Builds the play scene's music layer: a button that opens the panel, a separate object holding
 * the audio source and its player, and the panel with its controls. The buttons only forward
 * clicks to the player's methods. In the other direction, a readout on the panel polls the player
 * in its update and rewrites the status line, so the two share no events. The player must exist
 * before the panel, because the readout and the button handlers take it as they are made.
 */
using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>What the music layer of the play scene is made of.</summary>
internal sealed record MusicParts(Playermobile Player, GameObject Panel, Button OpenButton, Label Title, Label Status);

/// <summary>The "MÚSICA" button (tagged "AudioList", hidden while the options are open) and the music panel.</summary>
internal static class MusicPanel
{
    public static MusicParts Build(Transform canvas)
    {
        var open = UiFactory.CreateButton(canvas, "MÚSICA", new Vector2(150, 56), "MusicButton");
        open.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-255, 48), new Vector2(150, 56));
        open.GameObject.Tag = OptionsMenu.AudioListTag;

        var holder = new GameObject("Playermobile");
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var player = holder.AddComponent<Playermobile>();
        player.audioSource = source;
        player.Rewarded = holder.AddComponent<IntersticialPremiado>();

        // The panel over a dimmed ride (the HUD under it rests while it is open).
        var backdrop = UiFactory.CreatePanel(canvas, new Vector4(0f, 0f, 0f, 0.55f), "PainelMusica");
        var panel = UiFactory.CreateImage(backdrop.Transform, new Vector4(0.06f, 0.07f, 0.1f, 0.92f), "JanelaMusica");
        panel.RectTransform.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(720, 360));
        // The player is handed the backdrop rather than the window inside it, so the dimming and
        // the window show and hide as one.
        player.PAINELMUSICA = backdrop.GameObject;
        var heading = UiFactory.CreateLabel(panel.Transform, "SUAS MÚSICAS", 36f, TextAlign.MiddleCenter, new Vector4(1f, 0.85f, 0.3f, 1f), "Titulo");
        heading.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 36), new Vector2(600, 46));
        var title = UiFactory.CreateLabel(panel.Transform, "Nenhuma música", 28f, TextAlign.MiddleCenter, Vector4.One, "NomeDaMusica");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 100), new Vector2(660, 40));
        player.songTitle = title;
        var status = UiFactory.CreateLabel(panel.Transform, "", 22f, TextAlign.MiddleCenter, new Vector4(1, 1, 1, 0.75f), "Estado");
        status.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 146), new Vector2(660, 32));
        panel.GameObject.AddComponent<MusicPanelReadout>().Bind(player, status);

        // Measures x from the panel's centre line and y down from its top edge. "PLAY / PAUSE" at
        // 0 with width 260 spans -130 to 130, and "<<" at -210 with width 120 ends at -150,
        // leaving a gap of 20.
        Button B(string text, float x, float y, float w, string name, Action act)
        {
            var b = UiFactory.CreateButton(panel.Transform, text, new Vector2(w, 56), name);
            b.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(x, y), new Vector2(w, 56));
            b.Clicked += act;
            b.Clicked += Brivan.SfxPlayer.Click;
            return b;
        }
        B("<<", -210, 214, 120, "Anterior", player.Previous);
        B("PLAY / PAUSE", 0, 214, 260, "PlayPause", player.PlayOrPause);
        B(">>", 210, 214, 120, "Proxima", player.Next);
        B("ESCOLHER MÚSICAS", -150, 296, 300, "Escolher", player.OpenFilePicker);
        B("FECHAR", 170, 296, 200, "Fechar", player.FECHAPAINEL);
        open.Clicked += player.ABRIPAINEL;
        open.Clicked += Brivan.SfxPlayer.Click;
        var scope = backdrop.GameObject.AddComponent<FocusScope>();
        // Cancelling does the same two things as the "FECHAR" button, so a change to how the panel
        // closes belongs in both places.
        scope.Cancel = () => { player.FECHAPAINEL(); Brivan.SfxPlayer.Click(); };
        TouchControl.Mark(open.GameObject);
        BoundButton.Add(open, RideAction.Music, hint: false);
        backdrop.GameObject.SetActive(false);
        return new MusicParts(player, backdrop.GameObject, open, title, status);
    }
}

/// <summary>The music panel's status line: loading, the song's place in the list and whether it plays.</summary>
public sealed class MusicPanelReadout : Behaviour
{
    private Playermobile? player;
    private Label? status;

    /// <summary>
    /// Until this is called the update returns early and the label keeps the text it was created
    /// with.
    /// </summary>
    public void Bind(Playermobile p, Label s)
    {
        player = p;
        status = s;
    }

    protected override void Update()
    {
        if (player is null || status is null) return;
        int n = player.musicFiles.Count;
        // The empty list is tested first, so n - 1 below is at least 0. The index is capped at the
        // last song: index 4 in a list of 3 reads "Música 3 de 3". A song neither playing nor
        // paused gets no suffix.
        status.Text = n == 0 ? "Escolha arquivos de áudio do seu computador"
            : player.IsLoading ? $"Carregando {Path.GetFileName(player.CurrentPath)}..."
            : $"Música {Math.Min(player.currentClipIndex, n - 1) + 1} de {n}" + (player.isPlaying ? " — tocando" : player.isPaused ? " — pausada" : "");
    }
}
