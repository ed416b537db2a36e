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
            Log.Error(e.Message);
            return;
        }
        try
        {
            await OnlineServices.Authentication.SignInAnonymouslyAsync();
        }
        catch (RequestFailedException e)
        {
            Log.Error(e.Message);
        }
    }
}
