namespace OrvoScripts;

/// <summary>What the crash needs of the bike's trick selection: a way to drop the current trick.</summary>
public interface ITrickSelection
{
    void ClearTrick();
}
