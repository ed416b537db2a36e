using Empinada.Platform.Core;

/// <summary>Opens the play scene; bound to a menu button.</summary>
public class TrocarCena : Behaviour
{
    public void SwitchScene() => SceneManager.LoadScene("CenaPlay");
}
