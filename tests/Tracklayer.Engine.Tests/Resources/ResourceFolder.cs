namespace Tracklayer.Engine.Tests.Resources;

/// <summary>A scratch folder with a Resources folder inside it, removed afterwards.</summary>
internal sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        Outer = Path.Combine(Path.GetTempPath(), "tracklayer-resources-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Outer, "Resources");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder that holds <see cref="Root"/>: outside the store's reach.</summary>
    public string Outer { get; }

    public string Root { get; }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Outer, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
