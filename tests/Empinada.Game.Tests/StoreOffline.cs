using System.Runtime.CompilerServices;

namespace Empinada.Game.Tests;

internal static class StoreOffline
{
    /// <summary>Window tests run the real menu: its update check must not reach the real store from a test.</summary>
    [ModuleInitializer]
    internal static void NoRealStore() => StoreSettings.Current = new StoreSettings { storeHost = "" };
}
