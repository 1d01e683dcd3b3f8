namespace VelkLibrary;

/// <summary>
/// A reference to a scene by name, as the scene loading accepts it. Two references are equal when they name the same
/// scene, letter case included.
/// </summary>
public class SceneField : IEquatable<SceneField>
{
    public string? m_sceneName = "";

    public SceneField()
    {
    }

    public SceneField(string? sceneName) => m_sceneName = sceneName;

    public static implicit operator string(SceneField? sceneField) => sceneField?.m_sceneName ?? "";

    public override bool Equals(object? obj)
    {
        if (obj is null)
        {
            return false;
        }

        if (ReferenceEquals(this, obj))
        {
            return true;
        }

        // A derived reference may carry more than the name, so it never equals a plain one.
        return obj.GetType() == typeof(SceneField) && Equals((SceneField)obj);
    }

    public bool Equals(SceneField? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        return string.Equals(m_sceneName, other.m_sceneName, StringComparison.Ordinal);
    }

    public override int GetHashCode() => m_sceneName?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => m_sceneName ?? "";
}
