/*
 * Pins down SceneField as a value type in all but name: two fields are equal when their scene
 * names match exactly, and the hash code follows the name. The typed and the object form of Equals
 * are checked side by side because they part ways on derived types. No engine is needed here.
 */
namespace VelkLibrary.Tests.Shell;

public sealed class SceneFieldTests
{
    /// <summary>
    /// Adds nothing to its base, so a difference in comparison can come only from the runtime type.
    /// </summary>
    private sealed class DerivedSceneField(string name) : SceneField(name)
    {
    }

    [Fact]
    public void Two_fields_naming_the_same_scene_are_equal_and_hash_alike()
    {
        var a = new SceneField("Game");
        var b = new SceneField("Game");

        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal("Game".GetHashCode(), a.GetHashCode());
        Assert.Contains(b, new HashSet<SceneField> { a });
    }

    [Theory]
    [InlineData("Game", "game")]
    [InlineData("Game", "Game ")]
    [InlineData("Game", "")]
    [InlineData("Game", null)]
    public void Names_that_differ_in_any_character_or_letter_case_are_not_equal(string first, string? second)
    {
        var a = new SceneField(first);
        var b = new SceneField(second);

        Assert.False(a.Equals(b));
        Assert.False(b.Equals(a));
        Assert.False(a.Equals((object)b));
    }

    [Fact]
    public void Absent_names_equal_each_other_and_absent_others_equal_nothing()
    {
        var a = new SceneField(null);

        Assert.True(a.Equals(new SceneField(null)));
        Assert.True(a.Equals(a));
        Assert.False(a.Equals((SceneField?)null));
        Assert.False(a.Equals((object?)null));
        // A null name must hash to 0 rather than throw, since such a field can still be a set or
        // dictionary key.
        Assert.Equal(0, a.GetHashCode());
    }

    [Fact]
    public void Only_an_exact_scene_field_counts_when_compared_as_an_object()
    {
        var plain = new SceneField("Game");
        var derived = new DerivedSceneField("Game");

        // The object overload demands the exact type, so the same name in a derived field is not
        // enough.
        Assert.False(plain.Equals((object)derived));
        Assert.False(plain.Equals("Game"));

        // Typed comparison looks at the names only.
        Assert.True(plain.Equals(derived));
    }

    [Fact]
    public void Converts_to_its_name_and_an_absent_field_to_the_empty_string()
    {
        string name = new SceneField("Game");
        SceneField? absent = null;
        // The implicit conversion runs on a null reference and must yield an empty string instead
        // of failing.
        string fromAbsent = absent;

        Assert.Equal("Game", name);
        Assert.Equal("", fromAbsent);
        Assert.Equal("", (string)new SceneField());
        Assert.Equal("", new SceneField().m_sceneName);
    }
}
