namespace Empinada.Platform.Tests.Rendering;

/// <summary>The window of the platform's window tests: 800x450, scenes built by each test.</summary>
public sealed class WindowFixture() : WindowHostFixture(800, 450);

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Game window";
}
