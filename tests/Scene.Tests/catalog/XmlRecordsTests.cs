using System.Text;

public class XmlRecordsTests : IDisposable
{
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    static T Read<T>(string xml) where T : class => XmlFiles.readXml<T>(new MemoryStream(Encoding.UTF8.GetBytes(xml)));

    static string Write<T>(T record) where T : class
    {
        var stream = new MemoryStream();
        XmlFiles.writeXml(stream, record);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    [Fact]
    public void Root_without_items_gives_empty_lists_and_lookups()
    {
        XML.LightGroupRoot root = Read<XML.LightGroupRoot>("<data></data>");
        root.orderData();

        Assert.Empty(root.lightGroups);
        Assert.Empty(root.byId);
        Assert.Empty(root.byModifId);
    }

    [Fact]
    public void Parameter_codes_and_values_pair_up_and_surplus_is_ignored()
    {
        XML.LightRoot root = Read<XML.LightRoot>(
            "<data><luminaire_m><id>L</id><parameters><Param_code>A</Param_code><Param_code>B</Param_code>" +
            "<Param_value>1</Param_value></parameters></luminaire_m></data>");

        XML.LightParamRefs p = root.lightDescrs[0].lightParamRefs!;
        Assert.Equal(1, p.count);
        Assert.Equal(("A", "1"), (p.code[0], p.value[0]));
    }

    [Fact]
    public void Interleaved_codes_and_values_are_read_in_document_order_and_written_codes_first()
    {
        XML.LightRoot root = Read<XML.LightRoot>(
            "<data><luminaire_m><parameters><Param_code>A</Param_code><Param_value>1</Param_value>" +
            "<Param_code>B</Param_code><Param_value>2</Param_value></parameters></luminaire_m></data>");

        XML.LightParamRefs p = root.lightDescrs[0].lightParamRefs!;
        Assert.Equal(new[] { "A", "B" }, p.code);
        Assert.Equal(new[] { "1", "2" }, p.value);
        string written = Write(root);
        Assert.True(written.IndexOf("<Param_code>B</Param_code>") < written.IndexOf("<Param_value>1</Param_value>"), written);
    }

    [Fact]
    public void Outdated_defaults_to_false_and_round_trips_true()
    {
        XML.LightRoot root = Read<XML.LightRoot>("<data><luminaire_m><id>L</id></luminaire_m></data>");
        Assert.False(root.lightDescrs[0].outdated);

        root.lightDescrs[0].outdated = true;
        XML.LightRoot back = Read<XML.LightRoot>(Write(root));

        Assert.True(back.lightDescrs[0].outdated);
    }

    [Fact]
    public void Unknown_elements_attributes_and_namespaces_are_ignored_and_not_written_back()
    {
        XML.LightRoot root = Read<XML.LightRoot>(
            "<?xml version=\"1.0\"?><data xmlns=\"urn:other\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" a=\"1\">" +
            "<luminaire_m extra=\"x\"><colour>red</colour><name>Имя</name><id>L</id></luminaire_m></data>");

        Assert.Equal(("L", "Имя"), (root.lightDescrs[0].id, root.lightDescrs[0].name));
        Assert.DoesNotContain("colour", Write(root));
    }

    [Fact]
    public void Empty_element_gives_empty_text_and_missing_element_gives_none()
    {
        XML.LightGroupRoot root = Read<XML.LightGroupRoot>("<data><luminaire><id>G</id><name/><description>  два  </description><thumb>  </thumb></luminaire></data>");
        XML.LightGroup g = root.lightGroups[0];

        Assert.Equal("", g.name);
        Assert.Equal("  ", g.thumb);
        Assert.Null(g.picture);
        Assert.Null(g.lightRefs);
        Assert.Equal("  два  ", g.description);
        string written = Write(root);
        Assert.Contains("<name />", written);
        Assert.DoesNotContain("picture", written);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", written);
    }

    [Fact]
    public void Members_are_written_in_their_listed_order()
    {
        var s = new XML.Section { luminaires = new XML.Luminaires(), description = "d", id = "S", name = "n", icon = "i", diagram = new XML.Diagram() };
        var root = new XML.SectionRoot();
        root.sections.Add(s);

        string written = Write(root);

        string[] order = { "<id_section>", "<name>", "<icon>", "<description>", "<diagram", "<luminaires" };
        int[] at = order.Select(e => written.IndexOf(e, StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, written));
        Assert.Equal(at.OrderBy(i => i), at);
    }

    [Fact]
    public void Modification_listed_in_two_groups_stops_the_rebuild_at_the_second_group()
    {
        XML.LightGroupRoot root = Read<XML.LightGroupRoot>(
            "<data><luminaire><id>G1</id><modifications><id>A</id></modifications></luminaire>" +
            "<luminaire><id>G2</id><modifications><id>B</id><id>A</id></modifications></luminaire>" +
            "<luminaire><id>G3</id><modifications><id>C</id></modifications></luminaire></data>");

        Assert.ThrowsAny<ArgumentException>(root.orderData);

        Assert.Equal("G1", root.byModifId["A"].id);
        Assert.Equal("G2", root.byModifId["B"].id);
        Assert.False(root.byModifId.ContainsKey("C"));
        Assert.True(root.byId.ContainsKey("G2"));
    }

    [Fact]
    public void Duplicate_group_id_is_logged_before_the_rebuild_stops()
    {
        XML.LightGroupRoot root = Read<XML.LightGroupRoot>(
            "<data><luminaire><id>G</id><modifications/></luminaire><luminaire><id>G</id><modifications/></luminaire></data>");

        Assert.ThrowsAny<ArgumentException>(root.orderData);
        Assert.Contains("x.id G", log.lines);
    }

    [Fact]
    public void Group_without_modifications_and_section_without_luminaires_stop_the_rebuild()
    {
        XML.LightGroupRoot groups = Read<XML.LightGroupRoot>("<data><luminaire><id>G</id></luminaire></data>");
        XML.SectionRoot sections = Read<XML.SectionRoot>("<data><section><id_section>S</id_section></section></data>");

        Assert.ThrowsAny<Exception>(groups.orderData);
        Assert.ThrowsAny<Exception>(sections.orderData);
    }

    [Fact]
    public void Parameter_lookup_stays_empty_without_parameters()
    {
        XML.ParameterDescrRoot root = Read<XML.ParameterDescrRoot>("<data><section><id>1</id></section></data>");
        root.section.parameters = null!;

        root.orderData();

        Assert.Empty(root.byCode);
    }

    [Fact]
    public void Merge_appends_only_new_identifiers_in_order()
    {
        var refs = new XML.LightRefs { ids = { "A", "B" } };

        refs.merge(new XML.LightRefs { ids = { "C", "A", "D", "C" } });

        Assert.Equal(new[] { "A", "B", "C", "D" }, refs.ids);
    }

    [Fact]
    public void Groups_and_sections_are_equal_by_identifier()
    {
        Assert.Equal(new XML.LightGroup { id = "G", name = "a" }, new XML.LightGroup { id = "G", name = "b" });
        Assert.NotEqual(new XML.LightGroup { id = "G" }, new XML.LightGroup { id = "g" });
        Assert.Equal(new XML.Section { id = "S" }, new XML.Section { id = "S", name = "x" });
        Assert.Equal(0, new XML.Section().GetHashCode());
        Assert.Equal(new XML.LightGroup { id = "G" }.GetHashCode(), new XML.LightGroup { id = "G", thumb = "t" }.GetHashCode());
    }

    [Fact]
    public void Deep_copies_share_no_list_or_nested_record()
    {
        var light = new XML.LightDescription { id = "L", lightParamRefs = new XML.LightParamRefs { code = { "A" }, value = { "1" } } };
        var group = new XML.LightGroup { id = "G", lightRefs = new XML.LightRefs { ids = { "L" } } };
        var section = new XML.Section { id = "S", luminaires = new XML.Luminaires { ids = { "G" } }, diagram = new XML.Diagram { legend = new XML.Legend { item = { "x" } } } };
        var param = new XML.ParameterDescrRoot();
        param.section.parameters.paramDescrs.Add(new XML.ParameterDescr { code = "A" });

        XML.LightDescription lc = light.deepCopy();
        XML.LightGroup gc = group.deepCopy();
        XML.Section sc = section.deepCopy();
        XML.ParameterDescrRoot pc = param.deepCopy();
        lc.lightParamRefs!.code.Add("B");
        gc.lightRefs!.ids.Add("M");
        sc.luminaires!.ids.Add("H");
        sc.diagram!.legend!.item.Add("y");
        pc.section.parameters.paramDescrs[0].code = "Z";

        Assert.Equal(new[] { "A" }, light.lightParamRefs.code);
        Assert.Equal(new[] { "L" }, group.lightRefs.ids);
        Assert.Equal(new[] { "G" }, section.luminaires.ids);
        Assert.Equal(new[] { "x" }, section.diagram.legend.item);
        Assert.Equal("A", param.section.parameters.paramDescrs[0].code);
    }

    [Fact]
    public void Attached_files_round_trip_as_base_64_in_nested_files_elements()
    {
        var files = new XML.Files();
        files.files.Add(new XML.FileData { path = "files/", name = "a.ies", bytes = new byte[] { 1, 2, 3 } });
        files.files.Add(new XML.FileData { path = "preload/", name = "b.png" });

        string written = Write(files);
        XML.Files back = Read<XML.Files>(written);

        Assert.Contains("<FileData>", written);
        Assert.Contains("AQID", written);
        Assert.Equal(new byte[] { 1, 2, 3 }, back.files[0].bytes);
        Assert.Null(back.files[1].bytes);
    }
}
