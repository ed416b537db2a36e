using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// Turns the scene's sky slowly: each frame its float <see cref="propertyName"/> is the time since the game started
/// times <see cref="speed"/> (degrees per second). <see cref="menu"/> opens the main menu four seconds after the call.
/// </summary>
public sealed class Movebox : Behaviour
{
    public const float MenuDelay = 4f;

    public float speed = 0.5f;
    public string propertyName = SkyMaterial.Rotation;

    protected override void Update()
    {
        if (RenderSettings.Skybox is { } sky) sky.SetFloat(propertyName, Time.TimeSinceStart * speed);
    }

    public void menu() => Invoke(okmenu, MenuDelay);

    public void okmenu() => SceneManager.LoadScene(GameScenes.Menu);
}
