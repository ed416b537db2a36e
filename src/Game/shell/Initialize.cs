using Empinada.Platform.Core;
using Empinada.Platform.Services;

/// <summary>Prepares the online services and signs the device in anonymously, once, when it starts.</summary>
public class Initialize : Behaviour
{
    // Runs on as awaits resume in later frames; anything but a service error surfaces through the frame loop's log.
    protected override async void Start()
    {
        try
        {
            await OnlineServices.InitializeAsync();
        }
        catch (RequestFailedException e)
        {
            // No retry and nothing shown: the room browser and hosting meet the missing sign-in themselves.
            Log.Error(e.Message);
            return;
        }
        // A runtime signs in once; coming back to this scene must not sign in a second player.
        if (OnlineServices.Authentication.IsSignedIn) return;
        try
        {
            await OnlineServices.Authentication.SignInAnonymouslyAsync();
            Log.Message("Conectado aos serviços online como o jogador " + OnlineServices.Authentication.PlayerId);
        }
        catch (RequestFailedException e)
        {
            Log.Error(e.Message);
        }
    }
}
