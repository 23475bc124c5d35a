using App.Workbench;

namespace App.Tests.Workbench;

public class SceneEventsTests
{
    readonly SceneEvents events = new();

    void Hear(params string[] lines)
    {
        foreach (string line in lines) events.Receive(line);
        events.Apply();
    }

    [Fact]
    public void Status_parameters_and_their_ranges_come_from_the_events()
    {
        Hear("{ \"name\":\"project_status\",\"is_modified\":\"True\",\"can_undo\":\"True\",\"can_redo\":\"False\" }",
            "{ \"name\":\"parameter\",\"pname\":\"road_width\",\"value\":\"7.5\"}",
            "{ \"name\":\"parameter\", \"pname\":\"light_tilt\",\"value\":\"35\",\"min\":\"0\",\"max\":\"60\"}",
            "touch_event", "not json {", "{\"name\":42}");
        Assert.Equal(new ProjectStatus(true, true, false), events.Status);
        Assert.Equal("7.5", events.Parameter("road_width"));
        Assert.Equal((35f, 0f, 60f), (SceneEvents.Number(events.Parameter("light_tilt")), events.Parameters["light_tilt"].Min, events.Parameters["light_tilt"].Max));
        Assert.Null(events.Parameters["road_width"].Min);
        Assert.Equal(6, events.Log.Count);
    }

    [Fact]
    public void The_edited_object_shows_its_own_values_until_a_later_parameter_event_changes_one()
    {
        Hear("{ \"name\":\"parameter\",\"pname\":\"light_overhang\",\"value\":\"-1\"}",
            "{ \"name\":\"ios_edit_light\",\"height\":\"10\",\"overhang\":\"1.5\",\"tilt\":\"30\",\"angle\":\"0\",\"light_type\":\"СУ-30-40\",\"form_type\":\"LIGHT_MAST\",\"id\":\"L-1\" }");
        Assert.Equal("LIGHT_MAST", events.Editing!.Kind);
        // The store's -1 (the support's default) came before the edit event: the object's 1.5 holds.
        Assert.Equal("1.5", events.Current("light_overhang", "overhang"));
        // The placeholder announced after a new luminaire's edit event is the same object.
        Hear("{ \"name\":\"placeholder_added\",\"value\":\"LIGHT_MAST\"}");
        Assert.Equal("1.5", events.Current("light_overhang", "overhang"));
        Hear("{ \"name\":\"parameter\",\"pname\":\"light_overhang\",\"value\":\"2.5\"}");
        Assert.Equal("2.5", events.Current("light_overhang", "overhang"));
        Hear("{ \"name\":\"light_overhang\",\"value\":\"3\"}");
        Assert.Equal("3", events.Current("light_overhang", "overhang"));
        Hear("{ \"name\":\"project_loaded\"}");
        Assert.Null(events.Editing);
    }

    [Theory]
    [InlineData("{ \"name\":\"edit_square_object\",\"type\":\"cross_4\",\"square_angle\":\"0\",\"square_width\":\"10\" ,\"square_length\":\"12\" ,\"square_mark_type\":\"Double\"  }", "CROSS_4")]
    [InlineData("{ \"name\":\"edit_ellipse_object\",\"type\":\"ellipse\",\"square_angle\":\"0\",\"square_width\":\"10\" ,\"square_length\":\"10\",\"width\":\"7\",\"markType\":\"Strip\" }", "ELLIPSE")]
    [InlineData("{ \"name\":\"edit_arc\",\"type\":\"arc\",\"width\":\"7\",\"markType\":\"None\"}", "ARC")]
    [InlineData("{ \"name\":\"edit_solid_object\",\"type\":\"house_1\",\"angle\":\"90\" }", "HOUSE_1")]
    [InlineData("{ \"name\":\"ios_edit_road\",\"width\":\"7.5\",\"markType\":\"Strip\" }", "LINE_ROAD")]
    [InlineData("{ \"name\":\"placeholder_added\",\"value\":\"LIGHT\"}", "LIGHT")]
    public void Every_edit_event_names_the_kind_being_edited(string line, string kind)
    {
        Hear(line);
        Assert.Equal(kind, events.Editing!.Kind);
        Assert.NotEmpty(PaletteKinds.Rows(kind));
    }

    [Fact]
    public void A_result_is_kept_until_one_without_a_result_drops_it_with_the_evaluation()
    {
        Hear("{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"True\",\"average\":\"12.5\",\"uniformity\":\"0.4\",\"max\":\"30\",\"min\":\"5\",\"average_road\":\"14\",\"min_road\":\"6\",\"min_to_average_road\":\"0.43\"}",
            "{\"name\":\"road_evaluation\",\"status\":\"True\",\"maintenance_factor\":\"0.8\",\"objects\":[]}",
            "{\"name\":\"energy_evaluation\",\"status\":\"True\",\"power\":\"\",\"d_p\":\"\",\"missing_power\":[],\"areas\":[]}");
        Assert.Equal("12.5", events.LightData!["average"]);
        Assert.NotNull(events.RoadEvaluation);
        Assert.NotNull(events.EnergyEvaluation);
        Hear("{\"name\":\"light_data\",\"status\":\"False\"}");
        Assert.Null(events.LightData);
        Assert.Null(events.RoadEvaluation);
        Assert.Null(events.EnergyEvaluation);
        // The energy figures also go on their own when the scene drops them.
        Hear("{\"name\":\"energy_evaluation\",\"status\":\"True\",\"areas\":[]}", "{\"name\":\"energy_evaluation\",\"status\":\"False\"}");
        Assert.Null(events.EnergyEvaluation);
    }

    [Fact]
    public void Progress_shows_while_running_and_errors_wait_to_be_shown()
    {
        Hear("{ \"name\":\"lights_loading_progress\",\"value\":\"0.45\"}", "{ \"name\":\"unzip_progress\",\"value\":\"1\"}",
            "{ \"name\":\"pdf_progress\",\"value\":\"42\"}", "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}",
            "{ \"name\":\"block_operation\",\"value\":\"project_loading\"}");
        Assert.Equal(0.45f, events.LightsLoading!.Value, 3);
        Assert.Null(events.Unzip);   // finished: no bar
        Assert.Equal(42, events.PdfProgress);
        Assert.True(events.ProjectBlocked);
        Assert.Contains("не найден", events.TakeError());
        Assert.Null(events.TakeError());
        Hear("{ \"name\":\"pdf_generated\",\"value\":\"/r/a.pdf\"}", "{ \"name\":\"unblock_operation\",\"value\":\"project_loading\"}");
        Assert.Null(events.PdfProgress);
        Assert.Equal("/r/a.pdf", events.LastPdf);
        Assert.False(events.ProjectBlocked);
    }

    [Fact]
    public void A_load_built_over_several_frames_stays_blocked_until_its_unblock_and_answers_once()
    {
        Hear("{ \"name\":\"block_operation\",\"value\":\"project_loading\"}", "{ \"name\":\"project_loaded\"}");
        Assert.True(events.ProjectBlocked);
        Hear("{ \"name\":\"project_loaded\"}", "{ \"name\":\"unblock_operation\",\"value\":\"project_loading\"}", "{ \"name\":\"project_loaded\"}");
        Assert.False(events.ProjectBlocked);
        var outcomes = new List<ProjectOutcome>();
        while (events.TryTakeProjectOutcome(out ProjectOutcome o)) outcomes.Add(o);
        // the load's answer, then a save's or a new project's after the unblock
        Assert.Equal(new[] { ProjectOutcome.LoadedByCommand, ProjectOutcome.Loaded }, outcomes);
    }

    [Fact]
    public void Pictures_are_known_by_their_name()
    {
        Hear("{\"name\":\"texture\",\"lightId\":\"L-1\",\"texture\":\"polar_kss\",\"width\":512,\"height\":427,\"file\":\"/o/0001_polar_kss_L-1.png\"}");
        Assert.Equal("/o/0001_polar_kss_L-1.png", events.Picture(SceneEvents.PolarPicture));
        Assert.Null(events.Picture(SceneEvents.CartesianPicture));
    }

    [Fact]
    public void The_catalog_becomes_a_tree_with_every_group_and_the_parameters_by_name()
    {
        Hear("""
            {"lightGroupRoot":{"lightGroups":[
              {"id":"G-A","name":"Group A","thumb":"a_small.png","picture":"a.png","description":"d","lightRefs":{"ids":["L-A1","L-MISSING"]}},
              {"id":"G-B","name":"Group B","thumb":"","picture":"","description":"","lightRefs":{"ids":["L-B1"]}}]},
             "lightRoot":{"lightDescrs":[
              {"id":"L-A1","name":"A-1","lightParamRefs":{"code":["000000101","999"],"value":["100"]},"outdated":false},
              {"id":"L-B1","name":"B-1","lightParamRefs":{"code":[],"value":[]},"outdated":true}]},
             "paramDescrRoot":{"section":{"id":"1","parameters":{"paramDescrs":[{"code":"000000101","name":"Мощность","unit":"Вт","ranking":"1"}]}}},
             "sections":[{"id":"S1","name":"Main","description":"","iconPath":"","lightGroupIds":["G-A","G-UNKNOWN"]}],
             "templates":[{"id":"T-STREET","name":"Street","fileName":"/p/street.xml","iconPath":"","lightIds":["G-A"]}],
             "path":"/c/lights/","outdatedPath":"","name":"light_db"}
            """.ReplaceLineEndings(""));
        CatalogTree tree = events.Catalog!;
        Assert.Equal(new[] { "Main", CatalogTree.OtherSection }, tree.Sections.Select(s => s.Name));
        Assert.Equal("G-A", Assert.Single(tree.Sections[0].Groups).Id);
        Assert.Equal("G-B", Assert.Single(tree.Sections[1].Groups).Id);
        CatalogModification a1 = tree.FindModification("L-A1")!;
        Assert.Equal(new[] { new CatalogParameter("Мощность", "100", "Вт"), new CatalogParameter("999", "", "") }, a1.Parameters);
        Assert.True(tree.FindModification("L-B1")!.Outdated);
        Assert.Equal("G-B", tree.GroupOf("L-B1")!.Id);
        Assert.Equal("/p/street.xml", Assert.Single(tree.Templates).FileName);
        // Picture names from outside never leave the catalog's folders.
        Assert.Null(tree.PictureFile("../../etc/passwd"));
    }

    [Fact]
    public void A_report_that_failed_is_told_in_russian_and_shows_no_progress_any_more()
    {
        events.PdfStarted();
        Hear("{ \"name\":\"pdf_progress\",\"value\":\"40\"}",
            "{\"name\":\"qorra_error\",\"value\":\"pdf_not_generated\",\"path\":\"/d/lights/r.pdf\",\"message\":\"Refused to write the report into /d/lights\"}");
        Assert.Null(events.PdfProgress);
        string? error = events.TakeError();
        Assert.StartsWith(SceneEvents.PdfNotGeneratedStart + "/d/lights/r.pdf", error);
        Assert.Contains("Refused to write the report into /d/lights", error);
    }

    [Theory]
    // the answer to a save, and what the user reads
    [InlineData("{ \"name\":\"qorra_error\",\"value\":\"project_not_saved\"}", "нет места")]
    [InlineData("{\"name\":\"qorra_error\",\"value\":\"project_not_saved\",\"reason\":\"program_folder\",\"path\":\"/d/projects/p.xml\",\"message\":\"Refused\"}",
        "папка /d/projects принадлежит программе")]
    public void A_save_that_wrote_nothing_is_told_in_russian_with_its_reason(string answer, string told)
    {
        Hear(answer);
        string? error = events.TakeError();
        Assert.StartsWith(SceneEvents.NotSavedStart, error);
        Assert.Contains(told, error);
        Assert.True(events.TryTakeProjectOutcome(out ProjectOutcome outcome));
        Assert.Equal(ProjectOutcome.NotSaved, outcome);
    }

    [Fact]
    public void A_rows_preview_is_its_last_answer_until_forgotten_and_a_refused_row_is_told_in_russian()
    {
        Hear("{\"name\":\"light_row_preview\",\"value\":\"4\",\"length\":\"100\",\"reason\":\"\",\"message\":\"\"}");
        Assert.Equal(new LightRowPreview(4, 100f, ""), events.LightRow);
        Hear("{\"name\":\"light_row_preview\",\"value\":\"0\",\"length\":\"100\",\"reason\":\"spacing\",\"message\":\"The spacing 0 m\"}");
        Assert.Equal(new LightRowPreview(0, 100f, "spacing"), events.LightRow);
        events.ForgetLightRow();
        Assert.Null(events.LightRow);

        Hear("{\"name\":\"qorra_error\",\"value\":\"light_row_not_added\",\"reason\":\"count\",\"message\":\"The row would have 3000 poles\"}");
        Assert.Equal("Ряд светильников не поставлен: " + LightRowForm.Reason("count") + ".", events.TakeError());
        Assert.Contains("больше 2000", LightRowForm.Reason("count"));
    }

    [Fact]
    public void A_dxf_export_is_counted_even_to_the_same_path_and_a_refused_one_says_why_in_russian()
    {
        Hear("{ \"name\":\"dxf_exported\",\"value\":\"/w/plan.dxf\"}");
        Hear("{ \"name\":\"dxf_exported\",\"value\":\"/w/plan.dxf\"}");
        Assert.Equal(("/w/plan.dxf", 2), (events.LastDxf, events.DxfExportedCount));

        Hear("{\"name\":\"qorra_error\",\"value\":\"dxf_not_exported\",\"path\":\"/no/plan.dxf\",\"reason\":\"folder\",\"message\":\"The folder does not exist: /no\"}");
        string error = events.TakeError()!;
        Assert.StartsWith(SceneEvents.DxfNotExportedStart + "папки нет. /no/plan.dxf\nThe folder does not exist: /no", error);
        Assert.EndsWith("не изменён.", error);
        Assert.Equal(2, events.DxfExportedCount);
    }

    [Fact]
    public void A_spacing_search_shows_progress_only_while_asked_and_its_answer_replaces_the_progress()
    {
        // Progress of a search the workbench did not ask for (a console's) shows nothing.
        Hear("{ \"name\":\"light_row_fit_progress\",\"value\":\"0.5\"}");
        Assert.Null(events.LightRowFitProgress);

        events.LightRowFitStarted();
        Assert.Equal(0f, events.LightRowFitProgress);
        Hear("{ \"name\":\"light_row_fit_progress\",\"value\":\"0.25\"}");
        Assert.Equal(0.25f, events.LightRowFitProgress);
        Hear("{\"name\":\"light_row_fit\",\"status\":\"True\",\"road\":\"r\",\"class\":\"M4\",\"spacing\":\"33.5\",\"count\":\"4\",\"reason\":\"\","
            + "\"message\":\"\",\"failing\":[],\"criteria\":[{\"id\":\"Lav\",\"value\":\"0.76\",\"required\":\">=0.75\",\"unit\":\"cd/m2\",\"pass\":\"True\"}]}");
        Assert.Null(events.LightRowFitProgress);
        LightRowFitAnswer met = events.LightRowFit!;
        Assert.Equal((true, 33.5f, 4, "", "M4", 1), (met.Met, met.Spacing, met.Count, met.Reason, met.Class, met.Criteria.GetArrayLength()));

        // A refusal before any spacing was judged has no spacing; a new question forgets the old answer.
        events.LightRowFitStarted();
        Assert.Null(events.LightRowFit);
        Hear("{\"name\":\"light_row_fit\",\"status\":\"False\",\"road\":\"r\",\"class\":\"\",\"spacing\":\"\",\"count\":\"0\",\"reason\":\"class\","
            + "\"message\":\"m\",\"failing\":[],\"criteria\":[]}");
        LightRowFitAnswer refused = events.LightRowFit!;
        Assert.Equal((false, (float?)null, "class"), (refused.Met, refused.Spacing, refused.Reason));
        Assert.True(refused.Order > met.Order);
        Assert.Contains("класс освещения", LightRowForm.FitReason("class"));
        Assert.Equal(LightRowForm.Reason("offset"), LightRowForm.FitReason("offset"));
    }

    [Fact]
    public void The_spacing_search_carries_the_dialogs_row_and_range()
    {
        var form = new LightRowForm { Arrangement = 2, Spacing = 27.5f, Offset = 0.5f, First = 12f, MinSpacing = 15f, MaxSpacing = 45f, FitStep = 1f };
        Assert.Equal("{\"name\":\"fit_light_row\",\"type\":\"light\",\"arrangement\":\"opposite\",\"offset\":0.5,\"first\":12,\"min_spacing\":15,\"max_spacing\":45,\"step\":1}",
            form.FitText());
    }

    [Fact]
    public void The_rows_command_carries_the_dialogs_values_and_the_palettes_support()
    {
        var form = new LightRowForm { Arrangement = 3, Spacing = 27.5f, Offset = 0.5f, First = 12f };
        form.TakeSupport("LIGHT_MAST");
        Assert.Equal("{\"name\":\"add_light_row\",\"type\":\"light_mast\",\"spacing\":27.5,\"arrangement\":\"staggered\",\"offset\":0.5,\"first\":12,\"preview\":true}",
            form.Text(preview: true));
        // A decoration chosen in the palette is no support: the last support stays.
        form.TakeSupport("TREE_PYR");
        Assert.Contains("\"type\":\"light_mast\"", form.Text(preview: false));
        // Centred, the row and its spacing search say so; otherwise the texts are those of before.
        form.Centred = true;
        Assert.Equal("{\"name\":\"add_light_row\",\"type\":\"light_mast\",\"spacing\":27.5,\"arrangement\":\"staggered\",\"offset\":0.5,\"first\":12,\"centred\":true,\"preview\":false}",
            form.Text(preview: false));
        Assert.Contains(",\"first\":12,\"centred\":true,\"min_spacing\":", form.FitText());
        // A power typed goes with the row; 0 (each pole's file's figure) is left out, as before.
        form.Power = 75f;
        Assert.EndsWith("\"first\":12,\"centred\":true,\"power\":75,\"preview\":false}", form.Text(preview: false));
        Assert.Contains("100000 Вт", LightRowForm.Reason("power"));
    }

    [Theory]
    [InlineData("60", "из файла: 60 Вт", false)]
    [InlineData("0", "в файле нет мощности", true)]
    [InlineData("", null, false)]                        // not heard yet: nothing shown
    public void The_power_field_says_what_its_files_figure_is(string heard, string? text, bool missing)
    {
        var hint = InspectorWindow.FilePowerHint(heard);
        Assert.Equal(text, hint?.Text);
        if (hint is { } h) Assert.Equal(missing, h.Missing);
    }
}
