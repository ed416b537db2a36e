using Empinada.Platform.Core;

namespace Empinada.Platform.Store;

/// <summary>A failure of the store's in-app update service (or its absence on this system).</summary>
public sealed class AppUpdateException(string message) : Exception(message);

/// <summary>What the store says about this app: the availability code (2 = an update is available) and the update types it allows.</summary>
public sealed class AppUpdateInfo(int updateAvailability, params int[] allowedUpdateTypes)
{
    public const int UpdateAvailable = 2;
    public const int Flexible = 0;
    public const int Immediate = 1;

    public int UpdateAvailability { get; } = updateAvailability;

    public bool IsUpdateTypeAllowed(int updateType) => allowedUpdateTypes.Contains(updateType);
}

/// <summary>The pending answer of <see cref="IAppUpdateManager.GetAppUpdateInfo"/>; listeners run on the main thread.</summary>
public interface IAppUpdateInfoTask
{
    void AddOnSuccessListener(Action<AppUpdateInfo> onSuccess);
}

/// <summary>The store's app update manager for this app.</summary>
public interface IAppUpdateManager
{
    IAppUpdateInfoTask GetAppUpdateInfo();

    /// <summary>Hands over to the store's own update flow; its result (<paramref name="requestCode"/>) comes back to no one here.</summary>
    void StartUpdateFlowForResult(AppUpdateInfo info, int updateType, int requestCode);
}

/// <summary>The bridge to a store's in-app update service; fails with <see cref="AppUpdateException"/>.</summary>
public interface IAppUpdateBridge
{
    IAppUpdateManager CreateManager();
}

/// <summary>The desktop has no store update service: every use fails, saying so.</summary>
public sealed class UnavailableAppUpdateBridge : IAppUpdateBridge
{
    public const string Reason = "o serviço de atualização da loja não existe neste sistema";

    public IAppUpdateManager CreateManager() => throw new AppUpdateException(Reason);
}

/// <summary>
/// A stand-in store for tests: answers with <see cref="Info"/> one frame after it is asked (on the main thread),
/// records the update flows started, and fails a start when <see cref="StartFailure"/> is set.
/// </summary>
public sealed class ScriptedAppUpdateBridge : IAppUpdateBridge
{
    public AppUpdateInfo Info { get; set; } = new(1);

    public string? StartFailure { get; set; }

    public int InfoRequests { get; private set; }

    public List<(AppUpdateInfo Info, int UpdateType, int RequestCode)> StartedFlows { get; } = new();

    public IAppUpdateManager CreateManager() => new Manager(this);

    private sealed class Manager(ScriptedAppUpdateBridge bridge) : IAppUpdateManager
    {
        public IAppUpdateInfoTask GetAppUpdateInfo()
        {
            bridge.InfoRequests++;
            return new InfoTask(bridge.Info);
        }

        public void StartUpdateFlowForResult(AppUpdateInfo info, int updateType, int requestCode)
        {
            if (bridge.StartFailure is { } failure) throw new AppUpdateException(failure);
            bridge.StartedFlows.Add((info, updateType, requestCode));
        }
    }

    private sealed class InfoTask(AppUpdateInfo info) : IAppUpdateInfoTask
    {
        public void AddOnSuccessListener(Action<AppUpdateInfo> onSuccess)
        {
            var runtime = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
            runtime.SyncContext.Post(_ => onSuccess(info), null);
        }
    }
}

/// <summary>The runtime's store update bridge: unavailable on the desktop unless a host or test sets another.</summary>
public sealed class AppUpdates
{
    private AppUpdates()
    {
    }

    public IAppUpdateBridge Bridge { get; set; } = new UnavailableAppUpdateBridge();

    public static AppUpdates For(GameRuntime runtime) => runtime.Service(static _ => new AppUpdates());

    public static AppUpdates Current => For(GameRuntime.Current ?? throw new InvalidOperationException("no running game"));
}
