namespace Tracklayer.Engine.Store;

public static class DataFolder
{
    /// <summary>
    /// Where the game keeps its data for the current user. The machine-local folder rather than the
    /// roaming one: a live database with its write-ahead log must not be copied around by profile sync.
    /// </summary>
    public static string Default
    {
        get
        {
            // Not verified: on a new account the folder may not exist yet, and the store makes it.
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);

            // With no home folder at all (a bare service account) there is no per-user place; beside the game is the next best.
            return Path.Combine(root.Length > 0 ? root : AppContext.BaseDirectory, "tracklayer");
        }
    }
}
