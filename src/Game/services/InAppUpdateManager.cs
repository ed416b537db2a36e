using Empinada.Platform.Core;
using Empinada.Platform.Store;

/// <summary>
/// Asks the store's in-app update service whether a flexible update is offered and, if so, hands over to the
/// store's update flow. On the desktop the service does not exist: the check says so in the log and does nothing.
/// </summary>
public class InAppUpdateManager : Behaviour
{
    public const int UPDATE_REQUEST_CODE = 123;

    protected override void Start() => CheckForUpdate();

    public void CheckForUpdate()
    {
        Log.Message("Versão atual do aplicativo: " + AppVersion.Current);
        try
        {
            var bridge = AppUpdates.Current.Bridge;
            var manager = bridge.CreateManager();
            manager.GetAppUpdateInfo().AddOnSuccessListener(info => OnUpdateInfo(manager, info));
        }
        catch (AppUpdateException e)
        {
            // Without the service (every desktop) this is the normal answer, not a fault of the game.
            if (e.Message == UnavailableAppUpdateBridge.Reason) Log.Message("Erro ao verificar atualização: " + e.Message);
            else Log.Error("Erro ao verificar atualização: " + e.Message);
        }
    }

    private void OnUpdateInfo(IAppUpdateManager manager, AppUpdateInfo info)
    {
        if (info.UpdateAvailability == AppUpdateInfo.UpdateAvailable && info.IsUpdateTypeAllowed(AppUpdateInfo.Flexible))
        {
            Log.Message("Atualização disponível. Preparando para iniciar...");
            try
            {
                manager.StartUpdateFlowForResult(info, AppUpdateInfo.Flexible, UPDATE_REQUEST_CODE);
            }
            catch (AppUpdateException e)
            {
                Log.Error("Erro ao iniciar atualização: " + e.Message);
            }
        }
        else
        {
            Log.Message("O aplicativo já está atualizado.");
        }
    }
}
