namespace VelkLibrary;

/// <summary>
/// An editor-set reference to one asset in a resource folder (a folder named "Resources"), by its project path.
/// </summary>
[Serializable]
public class DynamicResourcesItem
{
    private const string ResourcesFolder = "Resources";

    /// <summary>The asset's project path: through a folder named "Resources", ending in a file name with an extension.</summary>
    protected string path = "";

    /// <summary>The fully qualified type name of the asset kind.</summary>
    protected string type = "";

    /// <summary>The asset's identifier in the project; only editor tooling reads it.</summary>
    protected string guid = "";

    public DynamicResourcesItem()
    {
    }

    public DynamicResourcesItem(string path, string guid = "")
    {
        this.path = path;
        this.guid = guid;
    }

    /// <summary>The file name of the path, without folders and without its extension.</summary>
    public string Name
    {
        get
        {
            // Either separator, whatever the platform the game runs on: paths come from the project.
            var file = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
            var dot = file.LastIndexOf('.');
            return dot < 0 ? file : file[..dot];
        }
    }

    /// <summary>
    /// The key a resource folder loads the asset by: the path after the last "Resources" and its separator, without the
    /// extension. A path without such a folder, or without a "." after it, is not a resource path.
    /// </summary>
    protected string ResourceKey => KeyOf(path);

    internal static string KeyOf(string path)
    {
        var folder = path.LastIndexOf(ResourcesFolder, StringComparison.Ordinal);
        var relative = path[(folder + ResourcesFolder.Length + 1)..];
        return relative[..relative.LastIndexOf('.')];
    }
}
