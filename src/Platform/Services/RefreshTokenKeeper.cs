using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace Empinada.Platform.Services;

/// <summary>
/// Keeps the sign-in's refresh token between runs, so this device signs in as the same anonymous player after a
/// restart (and the room browser's start-up clean-up finds the memberships of the last run).
/// </summary>
public interface IRefreshTokenKeeper
{
    /// <summary>The token of the last run, or null.</summary>
    string? Load();

    /// <summary>Keeps a new token (each refresh hands out a new one); null forgets it. May be called on any thread.</summary>
    void Save(string? token);
}

/// <summary>
/// The refresh token in the game's preferences. Reads happen where the sign-in starts (the main thread); writes are
/// posted back to the thread that made the keeper, because the preference store belongs to the frame loop.
/// </summary>
public sealed class PreferenceRefreshTokenKeeper : IRefreshTokenKeeper
{
    public const string Key = "ServicesRefreshToken";
    private readonly GameRuntime runtime = GameRuntime.Current ?? throw new InvalidOperationException("no running game");

    public string? Load()
    {
        using (runtime.Enter()) return PlayerPrefs.GetString(Key) is { Length: > 0 } t ? t : null;
    }

    public void Save(string? token)
    {
        void Write()
        {
            using (runtime.Enter())
            {
                if (token is null) PlayerPrefs.DeleteKey(Key);
                else PlayerPrefs.SetString(Key, token);
                PlayerPrefs.Save();
            }
        }
        if (Environment.CurrentManagedThreadId == runtime.SyncContext.MainThreadId) Write();
        else runtime.SyncContext.Post(_ => Write(), null);
    }
}
