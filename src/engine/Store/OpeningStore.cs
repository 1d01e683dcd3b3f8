namespace Tracklayer.Engine.Store;

/// <summary>
/// A store still being opened on another thread (opening the database takes a while, and start-up has other work for
/// that while): the first call waits for it, and every call then goes to the opened store. Disposing waits too, then
/// disposes the opened store, if it opened at all.
/// </summary>
public sealed class OpeningStore(Task<IStore> opening) : IStore
{
    private IStore? opened;

    /// <summary>The opened store, waiting for it if need be.</summary>
    public IStore Opened => opened ??= opening.GetAwaiter().GetResult();

    public int GetInt(string key, int defaultValue = 0) => Opened.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Opened.SetInt(key, value);

    public string GetString(string key, string defaultValue = "") => Opened.GetString(key, defaultValue);

    public void SetString(string key, string value) => Opened.SetString(key, value);

    public bool HasKey(string key) => Opened.HasKey(key);

    public void DeleteKey(string key) => Opened.DeleteKey(key);

    public void Commit() => Opened.Commit();

    public void Dispose()
    {
        if (opened is null)
        {
            try
            {
                opening.Wait();
            }
            catch (AggregateException)
            {
                // It never opened: nothing to close. Whoever uses it hears why.
                return;
            }
        }

        Opened.Dispose();
    }
}
