namespace Tracklayer.Engine.Store;

/// <summary>Another running copy of the game holds the data folder; opening it too would have two writers on one settings file.</summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException(string folder, Exception? innerException = null)
        : base($"Another copy of the game is using the data folder '{folder}'. Close that copy and start the game again.", innerException)
    {
        Folder = folder;
    }

    /// <summary>Full path of the data folder that is in use.</summary>
    public string Folder { get; }
}
