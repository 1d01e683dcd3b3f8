namespace VelkLibrary;

/// <summary>Where the attribution service counts the app's events: the test environment or the live one.</summary>
public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
