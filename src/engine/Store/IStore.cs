namespace Tracklayer.Engine.Store;

/// <summary>
/// The persistent key/value store: 32-bit integers and text under string keys.
/// A key holds one value at a time; asking for the other kind gives the default.
/// Changes are visible at once and become durable when the engine commits them at the end of the frame.
/// </summary>
public interface IStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Makes every change since the last commit durable, all together.</summary>
    void Commit();
}
