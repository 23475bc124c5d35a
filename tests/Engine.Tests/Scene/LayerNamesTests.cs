using Engine.Scene;

namespace Engine.Tests.Scene;

public class LayerNamesTests
{
    [Fact]
    public void A_name_given_in_one_world_is_unknown_in_another_and_every_world_knows_the_built_in_names()
    {
        var named = new World();
        var other = new World();
        named.LayerNames.SetName(24, "PlanLabels");

        Assert.Equal(24, named.LayerNames.NameToLayer("PlanLabels"));
        Assert.Equal(-1, other.LayerNames.NameToLayer("PlanLabels"));
        foreach (World w in new[] { named, other })
        {
            Assert.Equal(Layers.Default, w.LayerNames.NameToLayer("Default"));
            Assert.Equal(Layers.IgnoreRaycast, w.LayerNames.NameToLayer("Ignore Raycast"));
            Assert.Equal(Layers.UI, w.LayerNames.NameToLayer("UI"));
        }
    }

    [Fact]
    public void Renaming_a_layer_replaces_its_old_name_and_layers_outside_0_to_31_are_refused()
    {
        var names = new World().LayerNames;
        names.SetName(8, "Legend");
        names.SetName(8, "ReportLegend");

        Assert.Equal(-1, names.NameToLayer("Legend"));
        Assert.Equal(8, names.NameToLayer("ReportLegend"));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.SetName(32, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.SetName(-1, "x"));
    }
}
