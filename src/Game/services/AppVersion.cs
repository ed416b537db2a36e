using Empinada.Platform.Core;

/// <summary>The version this app reports (the entry assembly's informational version); a test may pose as another.</summary>
public static class AppVersion
{
    public static readonly RuntimeLocal<string?> Override = new(() => null);

    public static string Current => Override.Value ?? Application.Version;
}
