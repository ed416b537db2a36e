using Empinada.Platform.Core;
using Empinada.Platform.Services;

/// <summary>Prepares the online services and signs the device in anonymously, once, when it starts.</summary>
public class Initialize : Behaviour
{
    /// <summary>The sign-in sequence; finished (successfully or not) once this task completes.</summary>
    [NotCopied] public Task? signIn;

    protected override void Start() => signIn = SignIn();

    private static async Task SignIn()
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
