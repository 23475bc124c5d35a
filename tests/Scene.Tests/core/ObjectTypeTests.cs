public class ObjectTypeTests
{
    [Theory]
    [InlineData("cross_4", "CROSS_4")]
    [InlineData("Light", "LIGHT")]
    [InlineData("unknown", "UNKNOWN")]
    [InlineData("UnKnOwN", "UNKNOWN")]
    [InlineData("", "UNKNOWN")]
    [InlineData(null, "UNKNOWN")]
    [InlineData("no_such_kind", "UNKNOWN")]
    [InlineData("GROUND", "UNKNOWN")]
    [InlineData("house_1:Red:extra", "HOUSE_1:red")]
    public void From_string_reads_kinds_in_any_case(string? text, string expected)
    {
        Assert.Equal(expected, ObjectType.fromString(text).ToString());
    }

    [Theory]
    [InlineData("LIGHT_MAST", "LIGHT_MAST")]
    [InlineData("HOUSE_1:red", "HOUSE_1:red")]
    [InlineData("GROUND", "UNKNOWN")]      // a fixed scene tag, no kind
    [InlineData("Untagged", "UNKNOWN")]    // an object that carries no tag
    [InlineData(null, "UNKNOWN")]          // no object at all
    public void From_object_reads_the_objects_scene_tag(string? tag, string expected)
    {
        Engine.Scene.GameObject? obj = null;
        if (tag != null)
        {
            obj = new Engine.Scene.GameObject("o", new Engine.Scene.World());
            if (tag != "Untagged") obj.Tag = tag;
        }
        Assert.Equal(expected, ObjectType.fromObject(obj).ToString());
    }

    [Fact]
    public void Named_kind_differs_from_predefined_but_shares_its_tag_and_hash()
    {
        var named = ObjectType.fromString("HOUSE_1:x");
        Assert.NotEqual(ObjectType.HOUSE_1, named);
        Assert.Equal("HOUSE_1", named.getTag());
        Assert.Equal(ObjectType.fromString("cross_4"), ObjectType.CROSS_4);
        Assert.Equal(ObjectType.CROSS_4.GetHashCode(), ObjectType.LIGHT.GetHashCode());
    }

    [Fact]
    public void Kind_predicates()
    {
        // The luminaires and the lit surface's kinds, both crossroad squares among them; nothing else.
        var lit = new[]
        {
            ObjectType.LIGHT, ObjectType.LIGHT_MAST, ObjectType.LIGHT_TORCHERE, ObjectType.LINE_ROAD,
            ObjectType.CROSS_4, ObjectType.CROSS_CIRC, ObjectType.ELLIPSE, ObjectType.ARC,
        };
        Assert.All(ObjectType.predefined, t => Assert.Equal(lit.Contains(t), t.affectIllumination()));
        Assert.True(ObjectType.LIGHT_TORCHERE.isLight());
        Assert.False(ObjectType.ARC.isLight());
        Assert.All(ObjectType.decorations, d => Assert.True(d.isDecoration() && !d.isLight()));
        // Every predefined kind is found again from its tag in any letter case.
        Assert.All(ObjectType.predefined, t => Assert.Same(t, ObjectType.fromString(t.tag.ToLowerInvariant())));
    }

    [Fact]
    public void Support_form_follows_kind()
    {
        Assert.Equal(FormType.PYLONE, FormTypeExtension.get(FormType.NONE, ObjectType.LIGHT));
        Assert.Equal(FormType.MAST, FormTypeExtension.get(FormType.NONE, ObjectType.LIGHT_MAST));
        Assert.Equal(FormType.TORCHERE, FormTypeExtension.get(FormType.NONE, ObjectType.LIGHT_TORCHERE));
    }

    [Fact]
    public void Highlight_tag_keeps_its_spelling() => Assert.Equal("HIGHLIGHTED", Tags.HIGHLIGHTED);
}
