namespace Empinada.Platform.Core;

/// <summary>
/// A shared resource (material, mesh, sound clip, physics material). Copies of objects keep pointing to the same
/// asset, so changing an asset changes every object that uses it.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = string.Empty;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>
/// A field value that knows how to take over another instance's state when its owner is copied
/// (the copy keeps its own instance, built by its constructor, and copies the original's state into it).
/// </summary>
public interface ICopyState
{
    void CopyStateFrom(object original);
}

/// <summary>Marks a field of run-time state that a copy of its object does not take over (it keeps the constructor's value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
