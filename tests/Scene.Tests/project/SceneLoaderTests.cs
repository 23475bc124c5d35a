using System.Numerics;
using System.Xml;

/// <summary>Saving the scene into a project file and rebuilding it from one.</summary>
public class SceneLoaderTests
{
    static SceneDTO sceneWithEveryKind()
    {
        SceneDTO s = ProjectFileTests.fullScene();
        s.lights.Add(new LightDTO { id = "L2", objectType = "LIGHT_TORCHERE", height = 4, startPosition = new Vector3(1, 0, 1), direction = Vector3.UnitX });
        s.lights.Add(new LightDTO { id = "L1", objectType = "LIGHT", height = 8, startPosition = new Vector3(2, 0, 1), direction = Vector3.UnitZ });
        s.roads.Add(new LineRoadDTO { width = 5, zOrder = 0, points = new[] { Vector3.Zero, new Vector3(0, 0, 40) } });
        return s;
    }

    static byte[] objectBytes(SceneDTO objects)
    {
        var only = new SceneDTO();
        new RecordScene(Path.GetTempPath()) { objects = objects }.collectObjects(only);
        using var ms = new MemoryStream();
        ProjectFile.write(ms, only);
        return ms.ToArray();
    }

    [Fact]
    public void A_saved_scene_loads_back_with_the_same_objects_parameters_and_luminaire_data()
    {
        using var c = new ProjectContext();
        c.scene.objects = sceneWithEveryKind();
        Parameter.ROAD_WIDTH.set(8.25f, false, false);
        Parameter.ROAD_MARK_TYPE.set(RoadMarkType.Double, false, false);
        Parameter.ENABLE_GRID.set(false, false, false);
        string path = c.work.path + "projects/p.xml";

        Assert.True(new SceneLoader(c.scene).save(path));
        Assert.Equal(path, c.scene.lastProjectPath);
        Assert.Contains("Save project:" + path, c.log);

        // Independent read: the luminaires used and their files travel with the project.
        var doc = new XmlDocument();
        doc.Load(path);
        XmlElement root = doc.DocumentElement!;
        Assert.Equal(new[] { "G1" }, root.SelectNodes("lightGroupRoot/luminaire/id")!.Cast<XmlNode>().Select(n => n.InnerText));
        Assert.Equal(new[] { "L1", "L2" }, root.SelectNodes("lightGroupRoot/luminaire/modifications/id")!.Cast<XmlNode>().Select(n => n.InnerText));
        Assert.Equal(new[] { "L1", "L2" }, root.SelectNodes("lightRoot/luminaire_m/id")!.Cast<XmlNode>().Select(n => n.InnerText));
        Assert.Equal(2, root.SelectNodes("paramDescrRoot/section/parameters/parameter")!.Count);
        Assert.Equal(new[] { "files/G1.png", "preload/G1_s.png", "files/L1.ies", "files/L2.ies" },
            root.SelectNodes("files/files/FileData")!.Cast<XmlElement>().Select(e => e["path"]!.InnerText + e["name"]!.InnerText));
        Assert.Equal(Convert.ToBase64String("content of files/L1.ies"u8.ToArray()),
            root.SelectNodes("files/files/FileData/bytes")![2]!.InnerText);

        byte[] before = objectBytes(c.scene.objects);
        c.scene.createProject();
        c.scene.calls.Clear();
        Assert.Equal("success", c.load(path));

        Assert.Equal(before, objectBytes(c.scene.objects));
        Assert.Equal(8.25f, Parameter.ROAD_WIDTH.get());
        Assert.Equal(RoadMarkType.Double, Parameter.ROAD_MARK_TYPE.get());
        Assert.Equal(false, Parameter.ENABLE_GRID.get());
        Assert.Equal(new[] { "loadCatalog", "sendCatalog", "createProject", "buildObjects", "orderRoads", "onProjectLoaded" }, c.scene.calls);
        Assert.Equal(new[] { c.catalogDir.path, c.temp }, c.scene.catalog.searchPaths);
        Assert.Equal("content of files/L1.ies", File.ReadAllText(c.temp + "files/L1.ies"));
        Assert.Equal("content of preload/G1_s.png", File.ReadAllText(c.temp + "preload/G1_s.png"));
        Assert.Contains(c.log, l => l.StartsWith("Total time:") || l.Contains("Total time:"));
    }

    [Fact]
    public void An_empty_scene_writes_empty_lists_empty_catalog_roots_and_the_whole_parameter_list()
    {
        using var c = new ProjectContext();
        string path = c.work.path + "empty.xml";
        Assert.True(new SceneLoader(c.scene).save(path));
        var doc = new XmlDocument();
        doc.Load(path);
        XmlElement root = doc.DocumentElement!;
        Assert.Equal(
            new[] { "roads", "lights", "decors", "squares", "ellipses", "arcs", "parameters", "lightGroupRoot", "lightRoot", "paramDescrRoot", "files" },
            root.ChildNodes.OfType<XmlElement>().Select(e => e.Name));
        Assert.Empty(root["lightGroupRoot"]!.ChildNodes);
        Assert.Empty(root["lightRoot"]!.ChildNodes);
        Assert.Equal(2, root.SelectNodes("paramDescrRoot/section/parameters/parameter")!.Count);
        Assert.Equal("files", root["files"]!.FirstChild!.Name);
        Assert.Empty(root["files"]!.FirstChild!.ChildNodes);
        Assert.Equal(ParameterManager.instance.getMap().Count, root["parameters"]!.ChildNodes.Count);
    }

    [Fact]
    public void Duplicate_road_orders_are_reported_and_still_written()
    {
        using var c = new ProjectContext();
        c.scene.objects.roads.Add(new LineRoadDTO { zOrder = 2, points = new[] { Vector3.Zero, Vector3.UnitX } });
        c.scene.objects.roads.Add(new LineRoadDTO { zOrder = 2, points = new[] { Vector3.Zero, Vector3.UnitZ } });
        string path = c.work.path + "p.xml";
        Assert.True(new SceneLoader(c.scene).save(path));
        Assert.Single(c.log, "Incorrect zOrder found");
        Assert.Equal(2, ProjectFile.read(path)!.roads.Count);
    }

    [Fact]
    public void A_save_that_fails_leaves_the_previous_file_and_reports_failure()
    {
        using var c = new ProjectContext();
        string path = c.work.path + "p.xml";
        c.scene.objects.lights.Add(new LightDTO { id = "L1", objectType = "LIGHT" });
        Assert.True(new SceneLoader(c.scene).save(path));
        byte[] first = File.ReadAllBytes(path);

        // A record the writer cannot write fails halfway through the file.
        c.scene.objects.decors.Add(new ProjectFileTests.StrangeDecoration());
        Assert.False(new SceneLoader(c.scene).save(path));
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Contains(c.log, l => l.StartsWith("Could not save scene: "));

        // A path that cannot be written.
        c.work.file("blocker", "x");
        Assert.False(new SceneLoader(c.scene).save(c.work.path + "blocker/p.xml"));
    }

    [Theory]
    // size of the luminaire's photometric file against the most a project file may carry
    [InlineData(0)]    // at the limit: saved and read back whole, without the file held twice
    [InlineData(1)]    // over it: the save is refused, naming the file, and the previous file stays
    public void A_linked_file_is_saved_only_when_the_project_can_carry_it_back_whole(int over)
    {
        using var c = new ProjectContext();
        string path = c.work.path + "p.xml";
        c.scene.objects.lights.Add(new LightDTO { id = "L1", objectType = "LIGHT" });
        Assert.True(new SceneLoader(c.scene).save(path));
        byte[] first = File.ReadAllBytes(path);
        using (var ies = new FileStream(c.catalogDir.path + "files/L1.ies", FileMode.Open)) ies.SetLength(ProjectReader.MAX_ATTACHED_FILE_BYTES + over);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool saved = new SceneLoader(c.scene).save(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(over == 0, saved);
        Assert.True(allocated < 2L * ProjectReader.MAX_ATTACHED_FILE_BYTES, allocated + " bytes allocated");
        if (saved)
        {
            Assert.Equal("success", c.load(path));
            Assert.DoesNotContain(c.log, l => l.Contains("Project read with a loss"));
            Assert.Equal(ProjectReader.MAX_ATTACHED_FILE_BYTES, new FileInfo(c.temp + "files/L1.ies").Length);
        }
        else
        {
            Assert.Equal(first, File.ReadAllBytes(path));
            Assert.Contains(c.log, l => l.StartsWith("Could not save scene: ") && l.Contains("files/L1.ies"));
            Assert.Equal(new[] { "p.xml" }, Directory.GetFiles(c.work.path).Select(Path.GetFileName));
        }
    }

    [Theory]
    // where the save goes once the unpacked copy of the project's own photometric file is gone
    // (emptied by a cleaner of temporary files), and what that file then carries for it
    [InlineData("same file", "l7 photometry")]            // the file being replaced still holds it: kept
    [InlineData("new file", null)]                          // nothing to keep it from
    [InlineData("another project", null)]                   // a file of the same name for another luminaire is not taken
    public void A_linked_file_that_cannot_be_read_keeps_the_content_the_replaced_file_holds_for_the_same_luminaire(string target, string? kept)
    {
        using var c = new ProjectContext();
        string body =
            "<lights><LightingPole id=\"L7\" objectType=\"LIGHT\"/></lights>" +
            "<lightGroupRoot><luminaire><id>G7</id><modifications><id>L7</id></modifications></luminaire></lightGroupRoot>" +
            "<lightRoot><luminaire_m><id>L7</id><ies>l7.ies</ies></luminaire_m></lightRoot>" +
            "<files><files>" + fileData("files/", "l7.ies", "l7 photometry") + "</files></files>";
        string path = projectFile(c, body);
        Assert.Equal("success", c.load(path));
        File.Delete(c.temp + "files/l7.ies");
        string to = target switch
        {
            "same file" => path,
            "new file" => c.work.path + "new.xml",
            _ => c.work.file("other.xml", "<SceneDTO version=\"1.0\">" + body.Replace("L7", "L8").Replace("l7 photometry", "l8 photometry") + "</SceneDTO>"),
        };

        Assert.True(new SceneLoader(c.scene).save(to));

        XML.FileData saved = Assert.Single(ProjectFile.read(to)!.files!.files);
        Assert.Equal("l7.ies", saved.name);
        Assert.Equal(kept, saved.bytes == null ? null : System.Text.Encoding.UTF8.GetString(saved.bytes));
    }

    [Theory]
    // the identifier of a luminaire placed before a type was chosen, or of a type the catalog no longer has
    [InlineData("")]
    [InlineData("NOPE")]
    public void A_luminaire_without_a_known_type_is_saved_without_catalog_data(string id)
    {
        using var c = new ProjectContext();
        using var log = new LogCapture();
        string path = c.work.path + "p.xml";
        c.scene.objects.lights.Add(new LightDTO { id = "L1", objectType = "LIGHT" });
        c.scene.objects.lights.Add(new LightDTO { id = id, objectType = "LIGHT_MAST" });

        Assert.True(new SceneLoader(c.scene).save(path));

        SceneDTO saved = ProjectFile.read(path)!;
        Assert.Equal(new[] { "L1", id }, saved.lights.Select(l => l.id ?? ""));
        Assert.Equal(new[] { "L1" }, saved.lightRoot!.lightDescrs.Select(d => d.id));
        Assert.Contains(log.Lines, l => l.Contains("Saved without catalog data") && l.Contains("\"" + id + "\""));
        Assert.Equal("success", c.load(path));
        Assert.Equal(2, c.scene.objects.lights.Count);
    }

    [Fact]
    public void Loading_a_project_removes_the_temporary_files_an_interrupted_save_left_beside_it()
    {
        using var c = new ProjectContext();
        string path = c.work.path + "p.xml";
        Assert.True(new SceneLoader(c.scene).save(path));
        string killed = c.work.file(ProjectFile.temporaryName(path), "a save killed halfway");
        string older = c.work.file(".p.xml." + Guid.NewGuid().ToString("N") + ".tmp", "a save killed halfway");
        string other = c.work.file(ProjectFile.temporaryName(c.work.path + "q.xml"), "another project's save");
        // Left long enough ago to count as nobody's (a save under way keeps its file locked and fresh).
        foreach (string file in new[] { killed, older, other }) File.SetLastWriteTimeUtc(file, DateTime.UtcNow - ProjectFile.STALE_AGE * 2);

        Assert.Equal("success", c.load(path));

        Assert.False(File.Exists(killed) || File.Exists(older));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void Texts_a_project_file_cannot_hold_are_read_without_those_characters_and_the_project_saves_again()
    {
        using var c = new ProjectContext();
        string path = projectFile(c,
            "<lights><LightingPole id=\"L&#1;1\" lightType=\"Type&#x1F;A\" objectType=\"LIGHT\"/></lights>" +
            "<parameters><ParameterItem name=\"ROAD_TEXTURE\" value=\"road1&#1;\"/></parameters>");

        Assert.Equal("success", c.load(path));

        LightDTO light = Assert.Single(c.scene.objects.lights);
        Assert.Equal(("L1", "TypeA"), (light.id, light.lightType));
        Assert.Equal("road1", Parameter.ROAD_TEXTURE.get());
        Assert.Equal(3, c.log.Count(l => l.StartsWith("Project read with a loss: ") && l.Contains("characters a project file cannot hold")));
        // Each loss names the member it was found in.
        foreach (string where in new[] { "project.lights[0].id:", "project.lights[0].lightType:", "project.parameters[0].value:" })
            Assert.Contains(c.log, l => l.Contains(where));
        Assert.Contains(ClientMessages.formatValue("project_loaded_with_losses", 3), c.host.events);
        string again = c.work.path + "again.xml";
        Assert.True(new SceneLoader(c.scene).save(again));
        Assert.Equal("L1", ProjectFile.read(again)!.lights[0].id);
    }

    static string projectFile(ProjectContext c, string body, string version = "1.0") =>
        c.work.file("hand.xml", "<?xml version=\"1.0\" encoding=\"utf-8\"?><SceneDTO version=\"" + version + "\">" + body + "</SceneDTO>");

    [Fact]
    public void Another_version_is_reported_and_still_loaded()
    {
        using var c = new ProjectContext();
        string path = projectFile(c, "<roads><LineRoad width=\"4\"><points><Vector3/><Vector3><x>1</x></Vector3></points></LineRoad></roads>", "2.0");
        Assert.Equal("success", c.load(path));
        Assert.Contains("Unsupported scene version: 2.0 Current version is 1.0", c.log);
        Assert.Single(c.scene.objects.roads);
    }

    [Fact]
    public void Parameters_are_matched_in_any_case_and_bad_items_are_skipped()
    {
        using var c = new ProjectContext();
        string path = projectFile(c, "<parameters>" +
            "<ParameterItem name=\"road_width\" value=\"9.5\"/>" +
            "<ParameterItem name=\"NO_SUCH_PARAMETER\" value=\"1\"/>" +
            "<ParameterItem name=\"5\" value=\"1\"/>" +
            "<ParameterItem name=\"Enable_Grid\" value=\"false\"/>" +
            "<ParameterItem name=\"LIGHT_TYPE\"/>" +
            "</parameters>");
        c.host.take();
        Assert.Equal("success", c.load(path));
        Assert.Equal(9.5f, Parameter.ROAD_WIDTH.get());
        Assert.Equal(false, Parameter.ENABLE_GRID.get());
        Assert.Null(Parameter.LIGHT_TYPE.get());
        Assert.Contains("Could not read parameter: NO_SUCH_PARAMETER", c.log);
        Assert.Contains("Could not read parameter: 5", c.log);
        Assert.Contains(c.log, l => l.StartsWith("Converted: road_width 9.5 -> 9.5 System.Single"));
        Assert.Contains(c.host.events, e => e.Contains("road_width") && e.Contains("9.5"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<SceneDTO")]
    [InlineData("<data/>")]
    [InlineData("\u0000\u0001binary")]
    public void An_unreadable_file_runs_the_error_action_and_leaves_the_scene(string content)
    {
        using var c = new ProjectContext();
        c.scene.objects.roads.Add(new LineRoadDTO());
        string path = c.work.file("bad.xml", content);
        Assert.Equal("error", c.load(path));
        Assert.Contains("Could not load file: " + path, c.log);
        Assert.Contains("Could not load scene: " + path, c.log);
        Assert.Empty(c.scene.calls);
        Assert.Single(c.scene.objects.roads);
    }

    [Theory]
    [InlineData(SceneLoader.MAX_OBJECTS, "success")]
    [InlineData(SceneLoader.MAX_OBJECTS + 1, "error")]
    public void A_project_with_too_many_objects_is_refused(int count, string outcome)
    {
        using var c = new ProjectContext();
        string path = projectFile(c, "<decors>" + string.Concat(Enumerable.Repeat("<Decoration/>", count)) + "</decors>");
        Assert.Equal(outcome, c.load(path));
        Assert.Equal(outcome == "success" ? count : 0, c.scene.objects.decors.Count);
    }

    [Fact]
    public void A_missing_file_runs_the_error_action()
    {
        using var c = new ProjectContext();
        Assert.Equal("error", c.load(c.work.path + "none.xml"));
        Assert.Empty(c.scene.calls);
    }

    [Fact]
    public void A_failure_while_rebuilding_ends_with_an_empty_project_and_the_error_action()
    {
        using var c = new ProjectContext();
        string path = projectFile(c, "<roads><LineRoad><points><Vector3/><Vector3/></points></LineRoad></roads>");
        c.scene.duringBuild = () => throw new InvalidOperationException("broken template");
        Assert.Equal("error", c.load(path));
        Assert.Equal(new[] { "loadCatalog", "sendCatalog", "createProject", "buildObjects", "createProject" }, c.scene.calls);
        Assert.Empty(c.scene.objects.roads);
    }

    [Fact]
    public void Records_that_cannot_be_built_are_left_out_and_the_rest_loads()
    {
        using var c = new ProjectContext();
        string path = projectFile(c,
            "<roads>" +
            "<LineRoad zOrder=\"1\"><points><Vector3/></points></LineRoad>" +
            "<LineRoad zOrder=\"2\"><points><Vector3/><Vector3><x>NaN</x></Vector3></points></LineRoad>" +
            "<LineRoad zOrder=\"3\"><points><Vector3/><Vector3><x>5</x></Vector3><Vector3><x>9</x></Vector3></points></LineRoad>" +
            "</roads>" +
            "<lights><LightingPole height=\"INF\" objectType=\"LIGHT\"/><LightingPole height=\"6\" objectType=\"LIGHT\"/></lights>" +
            "<arcs><Arcs radius=\"-INF\"/></arcs>");
        Assert.Equal("success", c.load(path));
        Assert.Equal(3, Assert.Single(c.scene.objects.roads).zOrder);
        Assert.Equal(new Vector3(5, 0, 0), c.scene.objects.roads[0].points[1]);
        Assert.Equal(6f, Assert.Single(c.scene.objects.lights).height);
        Assert.Empty(c.scene.objects.arcs);
        Assert.Equal(4, c.log.Count(l => l.StartsWith("Skipped unusable ")));
    }

    static string fileData(string path, string name, string content) =>
        "<FileData><path>" + path + "</path><name>" + name + "</name><bytes>" +
        Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(content)) + "</bytes></FileData>";

    [Fact]
    public void Attached_files_go_into_the_temporary_folder_and_hostile_names_are_skipped()
    {
        using var c = new ProjectContext();
        string outside = c.paths.root.path + "cache/";
        string path = projectFile(c, "<files><files>" +
            fileData("/files", "ok.ies", "ok") +
            fileData("preload/", "thumb.png", "thumb") +
            fileData("", "top.txt", "top") +
            fileData("../", "escape1.txt", "x") +
            fileData("files/", "../../escape2.txt", "x") +
            fileData("/", "..\\escape3.txt", "x") +
            fileData(c.paths.root.path, "inside.txt", "joined below the folder") +
            fileData("C:\\", "escape4.txt", "x") +
            fileData("files/sub/../../..", "escape5.txt", "x") +
            fileData("files/", "", "x") +
            "<FileData><path>files/</path><name>empty.ies</name></FileData>" +
            "</files></files>");
        Assert.Equal("success", c.load(path));

        Assert.Equal("ok", File.ReadAllText(c.temp + "files/ok.ies"));
        Assert.Equal("thumb", File.ReadAllText(c.temp + "preload/thumb.png"));
        Assert.Equal("top", File.ReadAllText(c.temp + "top.txt"));
        Assert.False(File.Exists(c.temp + "files/empty.ies"));
        Assert.Empty(Directory.GetFiles(c.paths.root.path, "escape*", SearchOption.AllDirectories));
        Assert.True(File.Exists(c.temp + c.paths.root.path.TrimStart('/') + "inside.txt"));
        Assert.Equal(6, c.log.Count(l => l.StartsWith("Skipped attached file outside the project files folder: ")));
        Assert.Contains("LoadFiles: writeBytes to " + c.temp + "files/ok.ies", c.log);
        Assert.Contains("Scene files copied to: " + c.temp, c.log);
        Assert.Equal(c.temp, outside + "VardelMobile/" + Environment.ProcessId + "/");
    }

    [Fact]
    public void An_attached_file_that_is_no_base64_is_left_out_as_a_loss_and_the_project_loads()
    {
        using var c = new ProjectContext();
        string path = projectFile(c, "<files><files>" +
            "<FileData><path>files/</path><name>bad.ies</name><bytes>AQI!AQID</bytes></FileData>" +
            fileData("files/", "ok.ies", "ok") +
            "</files></files><lights><LightingPole id=\"L1\" objectType=\"LIGHT\"/></lights>");

        Assert.Equal("success", c.load(path));

        Assert.Equal("L1", Assert.Single(c.scene.objects.lights).id);
        Assert.Equal("ok", File.ReadAllText(c.temp + "files/ok.ies"));
        Assert.False(File.Exists(c.temp + "files/bad.ies"));
        Assert.Contains("Project read with a loss: files item 0 (files/bad.ies): no Base64: the character '!'", c.log);
        Assert.Contains(ClientMessages.formatValue("project_loaded_with_losses", 1), c.host.events);
    }

    [Fact]
    public void A_load_leaves_the_project_files_of_other_running_programs_and_removes_those_of_ended_ones()
    {
        using var c = new ProjectContext();
        string beside = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(c.temp))! + "/";
        // a program that has ended: a process that ran and is gone
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true"))!;
        ended.WaitForExit();
        // the folders beside ours: of a running program (process 1 always runs), of the ended one, and one that is no program's
        foreach (string folder in new[] { "1", ended.Id.ToString(), "files" })
        {
            Directory.CreateDirectory(beside + folder);
            File.WriteAllText(beside + folder + "/own.ies", folder);
        }

        Assert.Equal("success", c.load(projectFile(c, "<files><files>" + fileData("files/", "mine.ies", "1") + "</files></files>")));

        Assert.True(File.Exists(c.temp + "files/mine.ies"));
        Assert.Equal("1", File.ReadAllText(beside + "1/own.ies"));
        Assert.Equal("files", File.ReadAllText(beside + "files/own.ies"));
        Assert.False(Directory.Exists(beside + ended.Id));
    }

    [Fact]
    public void A_second_load_leaves_only_its_own_files_and_a_file_without_files_still_adds_the_folder()
    {
        using var c = new ProjectContext();
        Assert.Equal("success", c.load(projectFile(c, "<files><files>" + fileData("files/", "first.ies", "1") + "</files></files>")));
        Assert.True(File.Exists(c.temp + "files/first.ies"));

        Assert.Equal("success", c.load(projectFile(c, "")));
        Assert.True(Directory.Exists(c.temp));
        Assert.Empty(Directory.GetFileSystemEntries(c.temp));
        Assert.Equal(new[] { c.catalogDir.path, c.temp }, c.scene.catalog.searchPaths);
    }

    [Fact]
    public void Project_catalog_entries_missing_from_the_catalog_are_merged_as_outdated()
    {
        using var c = new ProjectContext();
        string path = projectFile(c,
            "<lightGroupRoot><luminaire><id>G1</id><modifications><id>L9</id></modifications></luminaire>" +
            "<luminaire><id>G7</id><picture>g7.png</picture><modifications><id>L7</id></modifications></luminaire></lightGroupRoot>" +
            "<lightRoot><luminaire_m><id>L9</id><ies>l9.ies</ies></luminaire_m><luminaire_m><id>L7</id><ies>l7.ies</ies></luminaire_m></lightRoot>" +
            "<files><files>" + fileData("files/", "l7.ies", "IESNA") + "</files></files>");
        Assert.Equal("success", c.load(path));
        Catalog cat = c.scene.catalog;
        Assert.True(cat.getLight("L7")!.outdated);
        Assert.Contains("L9", cat.getGroupByLight("L9")!.lightRefs!.ids);
        Assert.Equal(c.temp + "files/l7.ies", cat.getIesPath("L7"));
        Assert.False(cat.getLight("L1")!.outdated);
    }

    [Theory]
    [InlineData("ru-RU", "7.5", 7.5f)]
    [InlineData("ru-RU", "7,5", 7.5f)]
    [InlineData("en-US", "7.5", 7.5f)]
    [InlineData("de-DE", "0.33333334", 0.33333334f)]
    [InlineData("ru-RU", "1E-07", 1e-7f)]
    public void Number_parameters_read_in_any_locale(string culture, string text, float expected)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, SceneLoader.parameterValue(Parameter.ROAD_WIDTH, text));
            Assert.Equal(text.Contains(',') ? "7.5" : text, SceneLoader.parameterItem(Parameter.ROAD_WIDTH, expected).value);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Parameters_other_than_numbers_keep_their_text_form()
    {
        Assert.Equal("Double", SceneLoader.parameterItem(Parameter.ROAD_MARK_TYPE, RoadMarkType.Double).value);
        Assert.Equal("True", SceneLoader.parameterItem(Parameter.ENABLE_GRID, true).value);
        Assert.Null(SceneLoader.parameterItem(Parameter.LIGHT_TYPE, null).value);
        Assert.Equal("road2", SceneLoader.parameterItem(Parameter.ROAD_TEXTURE, "road2").value);
        Assert.Equal(RoadMarkType.Strip, SceneLoader.parameterValue(Parameter.ROAD_MARK_TYPE, "strip"));
        Assert.Equal("1.5", SceneLoader.parameterValue(Parameter.ROAD_TEXTURE, "1.5"));
    }
}
