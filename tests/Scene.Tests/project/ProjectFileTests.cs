/*
 * Exercises the project file format end to end, from scene objects to bytes and back, and the
 * handling of files on disk. The format tests write a scene to memory and inspect the result
 * through XmlDocument, so the project's own reader cannot hide a mistake of the writer; the
 * reading tests feed hand-made text to the reader. The later tests work on real paths in a
 * temporary folder, with the log captured where a failure is reported there. The bytes of an
 * in-memory write serve as the yardstick for what a save must leave on disk, which holds only
 * while equal scenes give equal bytes.
 */
using System.Numerics;
using System.Text;
using System.Xml;

/// <summary>The project file format: names, kinds and order on writing; tolerance on reading.</summary>
public class ProjectFileTests
{
    /// <summary>
    /// ToArray copies the whole buffer whatever the stream's position, and works even after the
    /// stream has been closed, so it does not matter how the writer leaves the stream.
    /// </summary>
    static byte[] bytesOf(SceneDTO scene)
    {
        using var ms = new MemoryStream();
        ProjectFile.write(ms, scene);
        return ms.ToArray();
    }

    static XmlDocument documentOf(SceneDTO scene)
    {
        // Load throws on malformed XML, so every test that goes through here also checks that the
        // output is well formed.
        var doc = new XmlDocument();
        using var ms = new MemoryStream(bytesOf(scene));
        doc.Load(ms);
        return doc;
    }

    static SceneDTO readText(string xml, bool bom = false)
    {
        byte[] body = Encoding.UTF8.GetBytes(xml);
        // GetBytes never emits a byte order mark, so the three preamble bytes have to be put in
        // front by hand to imitate a file that starts with one.
        byte[] all = bom ? Encoding.UTF8.GetPreamble().Concat(body).ToArray() : body;
        return ProjectFile.read(new MemoryStream(all));
    }

    /// <summary>
    /// Looks at direct child elements only, in document order; text and whitespace nodes are
    /// dropped, so indentation in the output cannot upset a comparison.
    /// </summary>
    static string[] childNames(XmlNode node) =>
        node.ChildNodes.OfType<XmlElement>().Select(e => e.Name).ToArray();

    /// <summary>
    /// XmlDocument lists namespace declarations among the attributes; they are filtered out so that
    /// the expected lists hold only the members of a record. The document order is kept, because
    /// the tests compare it.
    /// </summary>
    static string[] attributeNames(XmlNode node) =>
        node.Attributes!.OfType<XmlAttribute>().Where(a => !a.Name.StartsWith("xmlns")).Select(a => a.Name).ToArray();

    /// <summary>One object of every kind, with values that tell the members apart.</summary>
    internal static SceneDTO fullScene()
    {
        // Each call builds a new scene, so a test can change its copy, as the failing save does,
        // without touching what other tests compare against.
        var scene = new SceneDTO { version = SceneDTO.VERSION };
        scene.roads.Add(new LineRoadDTO
        {
            width = 7.5f, markType = RoadMarkType.Double, zOrder = 3,
            points = new[] { new Vector3(-20, 0, 1.25f), new Vector3(30, 0, -4) },
        });
        scene.lights.Add(new LightDTO
        {
            height = 10, overhang = 1.5f, tilt = 15, id = "L1", slope = 60, turnAngle = 90, topConstraint = true,
            lightType = "Консольный", formType = FormType.MAST, objectType = "LIGHT_MAST",
            startPosition = new Vector3(3, 0, -4), direction = new Vector3(0, 0, 1),
        });
        // Length and width are left unset here, yet the order test expects both elements for a
        // decoration: default numbers are written, not omitted.
        scene.decors.Add(new DecorationDTO { center = new Vector3(5, 0, 5), direction = new Vector3(1, 0, 0), objectType = "HOUSE_1" });
        scene.squares.Add(new SquareDTO
        {
            center = new Vector3(1, 0, 2), direction = new Vector3(0.6f, 0, 0.8f), objectType = "CROSS_4",
            length = 12, width = 14, zOrder = 4, markType = RoadMarkType.Strip,
        });
        scene.ellipses.Add(new EllipseDTO
        {
            center = new Vector3(-3, 0, 2), direction = new Vector3(1, 0, 0), objectType = "ELLIPSE",
            length = 30, width = 20, zOrder = 5, markType = RoadMarkType.Single, roadWidth = 6,
        });
        scene.arcs.Add(new ArcDto
        {
            markType = RoadMarkType.None, radius = 25, startAngle = 0.5f, angle = 1.5f, roadWidth = 7, zOrder = 6,
            center = new Vector3(9, 0, -9),
        });
        scene.parameters.Add(new ParameterItem { name = "ROAD_WIDTH", value = "7.5" });
        // A null value next to a filled one lets the tests check both forms. The filled item must
        // stay first, because the order test looks at the first record of each kind.
        scene.parameters.Add(new ParameterItem { name = "LIGHT_TYPE", value = null });
        scene.files = new XML.Files();
        // Four bytes do not divide into groups of three, so their Base64 needs padding, and 250
        // brings in the "+" character.
        scene.files.files.Add(new XML.FileData { path = "files/", name = "L1.ies", bytes = new byte[] { 1, 2, 3, 250 } });
        scene.files.files.Add(new XML.FileData { path = "preload/", name = "missing.png" });
        return scene;
    }

    [Fact]
    public void Written_file_starts_with_bom_and_declaration_and_reads_in_an_independent_reader()
    {
        byte[] bytes = bytesOf(fullScene());
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes.Take(3).ToArray());
        // Decoding starts after the three mark bytes; GetString would otherwise keep them as a
        // U+FEFF character ahead of the declaration.
        string text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);

        var doc = documentOf(fullScene());
        XmlElement root = doc.DocumentElement!;
        Assert.Equal("SceneDTO", root.Name);
        Assert.Equal("1.0", root.GetAttribute("version"));
        Assert.Equal(
            new[] { "roads", "lights", "decors", "squares", "ellipses", "arcs", "parameters", "files" },
            childNames(root));
    }

    [Theory]
    [InlineData("roads/LineRoad", "width,markType,zOrder", "points")]
    [InlineData("lights/LightingPole", "height,overhang,tilt,id,slope,turnAngle,topConstraint,lightType,formType,objectType", "startPosition,direction")]
    [InlineData("decors/Decoration", "", "center,direction,objectType,length,width")]
    [InlineData("squares/Squares", "markType", "center,direction,objectType,length,width,zOrder")]
    [InlineData("ellipses/Ellipses", "markType,roadWidth", "center,direction,objectType,length,width,zOrder")]
    [InlineData("arcs/Arcs", "markType,radius,startAngle,angle,roadWidth,zOrder", "center")]
    [InlineData("parameters/ParameterItem", "name,value", "")]
    [InlineData("files/files/FileData", "", "path,name,bytes")]
    public void Each_record_has_its_attributes_and_elements_in_order(string xpath, string attributes, string elements)
    {
        // The path uses names without a prefix, which in XPath match only elements in no
        // namespace, so a default namespace on the output would fail here too. Of several matches
        // the first is taken: the parameter that has a value and the file that has bytes.
        XmlNode node = documentOf(fullScene()).DocumentElement!.SelectSingleNode(xpath)!;
        Assert.NotNull(node);
        // Splitting an empty string gives one empty entry; removing it turns "" into the empty
        // list that a record without attributes or without child elements yields.
        Assert.Equal(attributes.Split(',', StringSplitOptions.RemoveEmptyEntries), attributeNames(node));
        Assert.Equal(elements.Split(',', StringSplitOptions.RemoveEmptyEntries), childNames(node));
    }

    [Fact]
    public void Values_are_written_in_their_file_forms()
    {
        XmlElement root = documentOf(fullScene()).DocumentElement!;
        var road = (XmlElement)root.SelectSingleNode("roads/LineRoad")!;
        Assert.Equal("Double", road.GetAttribute("markType"));
        Assert.Equal(new[] { "Vector3", "Vector3" }, childNames(road["points"]!));
        XmlNode p0 = road.SelectSingleNode("points/Vector3")!;
        Assert.Equal(new[] { "x", "y", "z" }, childNames(p0));
        // The invariant decimal point is part of the format: 1.25 must not become "1,25" under
        // another culture. The zero y is written as well.
        Assert.Equal(new[] { "-20", "0", "1.25" }, p0.ChildNodes.OfType<XmlElement>().Select(e => e.InnerText).ToArray());

        var pole = (XmlElement)root.SelectSingleNode("lights/LightingPole")!;
        Assert.Equal("true", pole.GetAttribute("topConstraint"));
        Assert.Equal("MAST", pole.GetAttribute("formType"));
        Assert.Equal("Консольный", pole.GetAttribute("lightType"));

        // The bytes 1, 2, 3 make "AQID". The remaining 250 is 11111010 in bits: 111110 is 62, or
        // "+", and 10 filled up with zeros is 32, or "g", followed by two padding signs.
        Assert.Equal("AQID+g==", root.SelectSingleNode("files/files/FileData/bytes")!.InnerText);
        // A file that could not be read is written without content; an absent value without "value".
        var missing = root.SelectNodes("files/files/FileData")![1]!;
        Assert.Equal(new[] { "path", "name" }, childNames(missing));
        // HasAttribute is needed because GetAttribute returns "" for a missing attribute as well,
        // which would not tell an absent value from an empty one.
        Assert.False(((XmlElement)root.SelectNodes("parameters/ParameterItem")![1]!).HasAttribute("value"));
    }

    [Fact]
    public void Empty_scene_writes_seven_empty_lists()
    {
        XmlElement root = documentOf(new SceneDTO { version = SceneDTO.VERSION }).DocumentElement!;
        // The seven lists appear even without items, whereas "files" is left out because the new
        // scene's member is null. The full scene sets it and therefore shows eight elements.
        Assert.Equal(new[] { "roads", "lights", "decors", "squares", "ellipses", "arcs", "parameters" }, childNames(root));
        Assert.All(root.ChildNodes.OfType<XmlElement>(), e => Assert.Empty(childNames(e)));
    }

    [Fact]
    public void Support_without_luminaire_kind_writes_no_light_type()
    {
        var scene = new SceneDTO();
        scene.lights.Add(new LightDTO { objectType = "LIGHT" });
        var pole = (XmlElement)documentOf(scene).DocumentElement!.SelectSingleNode("lights/LightingPole")!;
        // Unset strings leave no attribute at all, while the unset boolean below is still written
        // as "false".
        Assert.False(pole.HasAttribute("lightType"));
        Assert.False(pole.HasAttribute("id"));
        Assert.Equal("false", pole.GetAttribute("topConstraint"));
    }

    /// <summary>
    /// Shortest form means the fewest digits that parse back to the same float: a third needs
    /// eight, 0.33333334, and 0.1 needs just one. The rows also cover both exponent forms, the
    /// largest finite float and 16777216, which is 2 to the power 24, the end of the range where
    /// every whole number fits a float.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(7.5f, "7.5")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(-0f, "-0")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(16777216f, "16777216")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    public void Floats_are_written_in_shortest_round_trip_form(float value, string text)
    {
        var scene = new SceneDTO();
        scene.roads.Add(new LineRoadDTO { width = value });
        var road = (XmlElement)documentOf(scene).DocumentElement!.SelectSingleNode("roads/LineRoad")!;
        Assert.Equal(text, road.GetAttribute("width"));
        // Checks the way back from text to number. The sign of -0 is pinned by the text comparison
        // above, since -0 and 0 count as equal floats.
        Assert.Equal(value, XmlConvert.ToSingle(text));
    }

    [Fact]
    public void Everything_written_reads_back_the_same()
    {
        SceneDTO back = ProjectFile.read(new MemoryStream(bytesOf(fullScene())));
        // Comparing a second write with the first covers every member the format holds without
        // needing equality on the scene classes: a member lost or altered in reading would change
        // the bytes. The checks below look at typed values directly.
        Assert.Equal(bytesOf(fullScene()), bytesOf(back));
        Assert.Equal(new Vector3(-20, 0, 1.25f), back.roads[0].points[0]);
        Assert.Equal(6f, back.ellipses[0].roadWidth);
        // IsType accepts the exact class only, so an object of a base or derived class would fail.
        Assert.IsType<EllipseDTO>(back.ellipses[0]);
        // Absent must come back as null, not as an empty string; the same goes for the file
        // without content below, which must not turn into an empty array.
        Assert.Null(back.parameters[1].value);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, back.files!.files[0].bytes);
        Assert.Null(back.files.files[1].bytes);
    }

    /// <summary>
    /// Departs from what the writer produces in many ways at once: a foreign default namespace,
    /// unknown attributes and elements, lists and members in another order, and no "lights" list.
    /// Tests compare exact values out of this text, so any change here has to be matched in their
    /// asserts.
    /// </summary>
    const string HandWritten =
        "<?xml version=\"1.0\"?>\n" +
        "<SceneDTO xmlns=\"urn:other\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" extra=\"1\" version=\"1.0\">\n" +
        "  <unknown><deep><deeper/></deep></unknown>\n" +
        "  <arcs><Arcs zOrder=\"2\" radius=\"12.5\" markType=\"Strip\"><center><z>3</z><x>1</x><y>0</y></center></Arcs></arcs>\n" +
        "  <parameters><ParameterItem value=\"8\" name=\"road_width\" colour=\"red\"/></parameters>\n" +
        "  <roads><LineRoad zOrder=\"1\" width=\"6\" markType=\"None\">" +
        "<points><Vector3><x>0</x><y>0</y><z>0</z></Vector3><Vector3><x>10</x><y>0</y><z>0</z></Vector3>" +
        "<Vector3><x>20</x><y>0</y><z>0</z></Vector3></points><comment>x</comment></LineRoad></roads>\n" +
        "  <squares><Squares markType=\"Double\"><zOrder>7</zOrder><width>9</width><objectType>CROSS_CIRC</objectType>" +
        "<center><x>4</x><y>0</y><z>5</z></center></Squares></squares>\n" +
        "  <lightGroupRoot><luminaire><id>G</id><modifications><id>L</id></modifications></luminaire></lightGroupRoot>\n" +
        "  <files><files><FileData><name>a.ies</name><path>/files</path><bytes>AAEC</bytes></FileData></files></files>\n" +
        "</SceneDTO>";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hand_written_file_reads_in_any_order_with_unknown_content_and_namespaces(bool bom)
    {
        SceneDTO s = readText(HandWritten, bom);
        Assert.Equal("1.0", s.version);
        // The file gives z=3, x=1, y=0 in that order. Matching by name yields (1, 0, 3); taking
        // the numbers by position would give (3, 1, 0).
        Assert.Equal(new Vector3(1, 0, 3), s.arcs[0].center);
        Assert.Equal((2, 12.5f, RoadMarkType.Strip), (s.arcs[0].zOrder, s.arcs[0].radius, s.arcs[0].markType));
        Assert.Equal(("road_width", "8"), (s.parameters[0].name, s.parameters[0].value));
        Assert.Equal(3, s.roads[0].points.Length);
        Assert.Equal((6f, RoadMarkType.None, 1), (s.roads[0].width, s.roads[0].markType, s.roads[0].zOrder));
        Assert.Equal((7, 9f, "CROSS_CIRC", new Vector3(4, 0, 5)), (s.squares[0].zOrder, s.squares[0].width, s.squares[0].objectType, s.squares[0].center));
        // The text has two "id" elements, "G" on the luminaire and "L" inside its modifications.
        // Only the inner one may end up among the light references, so nesting has to be
        // respected.
        Assert.Equal("L", s.lightGroupRoot!.lightGroups[0].lightRefs!.ids[0]);
        Assert.Equal(("/files", "a.ies"), (s.files!.files[0].path, s.files.files[0].name));
        Assert.Equal(new byte[] { 0, 1, 2 }, s.files.files[0].bytes);
        // A list missing from the file reads as empty, while a missing catalog root stays null, so
        // callers can loop over lists without a check but must test the roots.
        Assert.Empty(s.lights);
        Assert.Null(s.lightRoot);
    }

    [Fact]
    public void Missing_lists_read_as_empty_and_missing_catalog_members_as_absent()
    {
        SceneDTO s = readText("<SceneDTO version=\"2.0\"/>");
        // The version is handed on as it stands in the file; one other than 1.0 does not make the
        // read fail.
        Assert.Equal("2.0", s.version);
        Assert.Empty(s.lights);
        Assert.Empty(s.roads);
        Assert.Empty(s.parameters);
        Assert.Null(s.files);
        Assert.Null(s.paramDescrRoot);
    }

    /// <summary>
    /// The rows go from no content and foreign formats to a file cut off inside a tag and
    /// well-formed XML with another root. The last two carry a DOCTYPE: in one, entity b expands to
    /// ten times the ten characters of a, in the other the entity points at a local file. Both must
    /// be refused like the rest.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not xml at all")]
    [InlineData("{\"name\":\"SceneDTO\"}")]
    [InlineData("<SceneDTO version=\"1.0\"><roads><LineRoad width=\"1\"")]
    [InlineData("<data><luminaire/></data>")]
    [InlineData("<!DOCTYPE SceneDTO [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><SceneDTO version=\"&b;\"/>")]
    [InlineData("<!DOCTYPE SceneDTO [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><SceneDTO version=\"&x;\"/>")]
    public void Bad_files_fail_with_the_read_error_and_no_record(string content)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = dir.file("bad.xml", content);
        // Reading by path answers a bad file with null and log lines instead of an exception, so
        // the log is where the reason has to be looked for.
        Assert.Null(ProjectFile.read(path));
        Assert.Contains("Could not load file: " + path, log.Lines);
        // The reason in our words, told apart from a missing file.
        Assert.Contains(log.Lines, l => l.StartsWith("Not a project file: " + path + " (", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bad values are of three kinds: text where a number belongs, a name the enumeration does
    /// not have, and whole numbers beyond the 32-bit range, which ends at 2147483647. Each must
    /// cost its own record and nothing else.
    /// </summary>
    [Theory]
    // list, a good record of it, a record of it that cannot be read
    [InlineData("roads", "<LineRoad width=\"7\"/>", "<LineRoad width=\"wide\"/>")]
    [InlineData("roads", "<LineRoad width=\"7\"/>", "<LineRoad markType=\"Zigzag\"/>")]
    [InlineData("roads", "<LineRoad width=\"7\"/>", "<LineRoad zOrder=\"99999999999\"/>")]
    [InlineData("lights", "<LightingPole height=\"10\" objectType=\"LIGHT\"/>", "<LightingPole height=\"ten\"/>")]
    [InlineData("lights", "<LightingPole height=\"10\" objectType=\"LIGHT\"/>", "<LightingPole formType=\"ROCKET\"/>")]
    [InlineData("decors", "<Decoration><objectType>HOUSE_1</objectType></Decoration>", "<Decoration><center><x>east</x></center></Decoration>")]
    [InlineData("squares", "<Squares markType=\"Double\"/>", "<Squares markType=\"Evil\"/>")]
    [InlineData("ellipses", "<Ellipses roadWidth=\"6\"/>", "<Ellipses roadWidth=\"6m\"/>")]
    [InlineData("arcs", "<Arcs radius=\"15\"/>", "<Arcs zOrder=\"-99999999999\"/>")]
    public void One_unreadable_record_costs_that_record_and_is_named_in_the_losses(string list, string good, string bad)
    {
        // The bad record stands between two good ones, so the second good one proves that the
        // reader finds the start of the next record again. The parameters after the list prove
        // that it also leaves the list at the right place.
        SceneDTO read = readText("<SceneDTO version=\"1.0\"><" + list + ">" + good + bad + good + "</" + list + ">" +
            "<parameters><ParameterItem name=\"ROAD_WIDTH\" value=\"6\"/></parameters></SceneDTO>");

        var lists = new Dictionary<string, System.Collections.IList>
        {
            ["roads"] = read.roads, ["lights"] = read.lights, ["decors"] = read.decors,
            ["squares"] = read.squares, ["ellipses"] = read.ellipses, ["arcs"] = read.arcs,
        };
        Assert.Equal(2, lists[list].Count);
        // The other lists must stay empty, which would catch a record that landed in the wrong
        // one.
        Assert.All(lists.Where(l => l.Key != list), l => Assert.Empty(l.Value));
        Assert.Single(read.parameters);
        string loss = Assert.Single(read.losses);
        // Positions count from zero in file order, bad records included, so the middle one of
        // three is item 1.
        Assert.StartsWith(list + " item 1: ", loss);
    }

    [Fact]
    public void An_attached_file_past_the_size_limit_is_refused_while_it_is_read_and_the_others_are_kept()
    {
        using var dir = new TempDir();
        string path = dir.path + "big.xml";
        using (var w = new StreamWriter(path))
        {
            w.Write("<SceneDTO version=\"1.0\"><files><files>");
            w.Write("<FileData><path>files/</path><name>huge.ies</name><bytes>");
            // Base64 for one byte more than the limit, written in pieces.
            var chunk = new string('A', 4 * 1024 * 1024);
            // Rounds up to whole groups of four characters, each holding three bytes, so the
            // content always exceeds the limit. With a limit of 10: 13 / 3 gives 4 groups, hence
            // 16 characters and 12 bytes. The 3L keeps the sum in 64 bits.
            long chars = (ProjectReader.MAX_ATTACHED_FILE_BYTES + 3L) / 3 * 4;
            // The counter moves by whole chunks while Math.Min cuts the last piece, so exactly the
            // computed number of characters is written.
            for (long written = 0; written < chars; written += chunk.Length) w.Write(chunk, 0, (int)Math.Min(chunk.Length, chars - written));
            w.Write("</bytes></FileData>");
            w.Write("<FileData><path>files/</path><name>small.ies</name><bytes>AQID</bytes></FileData>");
            w.Write("</files></files><roads><LineRoad width=\"4\"/></roads></SceneDTO>");
        }

        // The counter covers this thread only and sums up everything allocated, including what has
        // been collected since. The text held as one string would take about 2.67 times the limit
        // (4/3 characters per byte, two bytes each); with the decoded bytes beside it that makes
        // about 3.67, above the factor of 3 allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SceneDTO read = ProjectFile.read(path)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The small file and the road come after the huge one, so the reader must skip the rest of
        // the refused content and carry on behind it.
        XML.FileData kept = Assert.Single(read.files!.files);
        Assert.Equal("small.ies", kept.name);
        Assert.Equal(new byte[] { 1, 2, 3 }, kept.bytes);
        Assert.Single(read.roads);
        Assert.Contains("huge.ies", Assert.Single(read.losses));
        // Decoded in pieces: never the whole text as a string, nor more than the limit as bytes.
        Assert.True(allocated < 3L * ProjectReader.MAX_ATTACHED_FILE_BYTES, allocated + " bytes allocated");
    }

    [Theory]
    // Base64 forms that files written so far may hold, and what they read as
    [InlineData("AQID", "010203")]
    [InlineData("AQ\r\n  ID\n", "010203")]   // wrapped lines
    [InlineData("AQ==", "01")]
    [InlineData("AQ", "01")]                  // a last group without its padding
    [InlineData("AQ===", "01")]               // more padding than needed
    [InlineData("", "")]
    public void Attached_file_content_reads_as_before(string bytes, string hex)
    {
        SceneDTO read = readText("<SceneDTO version=\"1.0\"><files><files><FileData><name>a.ies</name><bytes>" + bytes +
            "</bytes></FileData></files></files></SceneDTO>");
        // ToHexString throws on null, so an empty "bytes" element has to read as an empty array,
        // unlike a missing element, which reads as null.
        Assert.Equal(hex, Convert.ToHexString(Assert.Single(read.files!.files).bytes!));
        Assert.Empty(read.losses);
    }

    [Fact]
    public void A_large_attached_file_reads_back_byte_for_byte_across_the_pieces_it_is_decoded_in()
    {
        // 300,001 is one more than a multiple of three, so the text ends in a padded group, and it
        // is long enough for groups to fall across the borders of decoding pieces.
        var content = new byte[300_001];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(content);
        var scene = new SceneDTO { files = new XML.Files() };
        scene.files.files.Add(new XML.FileData { path = "files/", name = "big.ies", bytes = content });
        Assert.Equal(content, ProjectFile.read(new MemoryStream(bytesOf(scene))).files!.files[0].bytes);
    }

    /// <summary>
    /// Two rows are awkward for the XML reader itself: the nested element must be passed over up to
    /// the end of its record, and the character reference stands for a character XML 1.0 forbids,
    /// yet neither may end the load of the whole project.
    /// </summary>
    [Theory]
    // content of the attached file "bad.ies" that is no Base64
    [InlineData("AQI!")]               // a character outside the alphabet
    [InlineData("A=QI")]               // padding inside the text
    [InlineData("AQID====AQID")]       // text after the padding
    [InlineData("AQ<b>ID</b>")]        // an element inside the content
    [InlineData("AQID&#x1;")]          // a control character
    public void An_attached_file_that_is_no_base64_costs_that_file_and_the_rest_loads(string bytes)
    {
        SceneDTO read = readText("<SceneDTO version=\"1.0\"><files><files>" +
            "<FileData><path>files/</path><name>first.ies</name><bytes>AAEC</bytes></FileData>" +
            "<FileData><path>files/</path><name>bad.ies</name><bytes>" + bytes + "</bytes></FileData>" +
            "<FileData><name>last.png</name><path>preload/</path><bytes>AQID</bytes></FileData>" +
            "</files></files><roads><LineRoad width=\"4\"/></roads>" +
            "<parameters><ParameterItem name=\"ROAD_WIDTH\" value=\"6\"/></parameters></SceneDTO>");

        Assert.Equal(new[] { ("first.ies", "AAEC"), ("last.png", "AQID") },
            read.files!.files.Select(f => (f.name, Convert.ToBase64String(f.bytes!))));
        Assert.Equal(4f, Assert.Single(read.roads).width);
        Assert.Equal("6", Assert.Single(read.parameters).value);
        string loss = Assert.Single(read.losses);
        // For attached files the loss also names the file, as path followed by name, so "files/"
        // and "bad.ies" give "files/bad.ies".
        Assert.StartsWith("files item 1 (files/bad.ies): ", loss);
    }

    /// <summary>
    /// Opening a pipe that has no writer blocks, and /dev/zero never ends, so reading either would
    /// hang instead of failing. The kind of the path must be settled before it is opened.
    /// </summary>
    [Theory]
    // a path that is not a regular file is refused at once, without opening it
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public async Task A_path_that_is_not_a_regular_file_fails_at_once(string what)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = what switch
        {
            "fifo" => dir.path + "pipe.xml",
            "folder" => dir.path + "folder.xml",
            _ => what,
        };
        // Waits for the command to finish, so that the pipe exists before the read starts;
        // otherwise the test would meet a missing file instead.
        if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        if (what == "folder") Directory.CreateDirectory(path);

        // The read runs on another thread because a blocked call cannot be timed out from its own.
        // If the ten-second delay wins, WhenAny returns a different task and Assert.Same fails, so
        // a hang shows up as a failed test.
        Task<SceneDTO?> read = Task.Run(() => ProjectFile.read(path));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Null(await read);
        Assert.Contains("Could not load file: " + path, log.Lines);
    }

    [Fact]
    public void Missing_folder_and_oversized_files_are_refused_each_with_its_reason()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        Assert.Null(ProjectFile.read(dir.path + "none.xml"));
        Assert.Contains("Project file not found: " + dir.path + "none.xml", log.Lines);
        Directory.CreateDirectory(dir.path + "folder.xml");
        Assert.Null(ProjectFile.read(dir.path + "folder.xml"));
        Assert.Contains("Project path is a folder, not a file: " + dir.path + "folder.xml", log.Lines);

        string huge = dir.path + "huge.xml";
        // SetLength gives the file its size without any content being written, one byte over the
        // limit. As the content is not XML either, the "too large" message shows that the size was
        // what decided.
        using (var f = new FileStream(huge, FileMode.Create)) f.SetLength(ProjectFile.MAX_FILE_BYTES + 1);
        Assert.Null(ProjectFile.read(huge));
        Assert.Contains(log.Lines, l => l.Contains("too large"));
        Assert.Contains("Could not load file: " + huge, log.Lines);
    }

    [Fact]
    public void Deeply_nested_unknown_content_is_skipped()
    {
        // A reader that descended with one call per level could exhaust the stack at 20,000
        // levels, and .NET cannot catch that: the whole process would end. The road behind the
        // nesting shows that reading resumes at the right depth.
        var sb = new StringBuilder("<SceneDTO version=\"1.0\">");
        for (int i = 0; i < 20000; i++) sb.Append("<u>");
        for (int i = 0; i < 20000; i++) sb.Append("</u>");
        sb.Append("<roads><LineRoad width=\"3\"/></roads></SceneDTO>");
        Assert.Equal(3f, readText(sb.ToString()).roads[0].width);
    }

    /// <summary>A record the serializer does not know: writing fails halfway through the file.</summary>
    public class StrangeDecoration : DecorationDTO { }

    [Fact]
    public void Save_replaces_the_file_whole_and_a_failure_leaves_the_previous_file()
    {
        using var dir = new TempDir();
        string path = dir.path + "sub/folder/p.xml";
        // Neither "sub" nor "folder" exists yet, so the save has to create the missing folders.
        ProjectFile.save(path, fullScene());
        byte[] first = File.ReadAllBytes(path);
        Assert.Equal(bytesOf(fullScene()), first);

        var broken = fullScene();
        // Decorations come after roads and lights in the file, so part of the output is already
        // produced when the unknown type makes the write fail.
        broken.decors.Add(new StrangeDecoration());
        Assert.ThrowsAny<Exception>(() => ProjectFile.save(path, broken));
        Assert.Equal(first, File.ReadAllBytes(path));

        // The new content is shorter than the old, so writing over the file without cutting it
        // would leave a tail of the previous project behind.
        var smaller = new SceneDTO { version = "1.0" };
        ProjectFile.save(path, smaller);
        Assert.Equal(bytesOf(smaller), File.ReadAllBytes(path));
        // The listing includes names that start with a dot, so a temporary file left by any of the
        // three saves, the failed one too, would be seen.
        Assert.Equal(new[] { "p.xml" }, Directory.GetFiles(dir.path + "sub/folder").Select(Path.GetFileName).ToArray());
    }

    [Theory]
    // the most a project file may have, against the size of the file the scene makes
    [InlineData(0)]     // exactly that size: written
    [InlineData(-1)]    // one byte less: refused, as the reader would refuse the file
    public void Save_refuses_a_file_larger_than_the_reader_reads_and_leaves_the_previous_one(int margin)
    {
        using var dir = new TempDir();
        string path = dir.file("p.xml", "previous");
        long size = bytesOf(fullScene()).Length;

        // Record.Exception returns null when nothing is thrown, which lets both rows share the
        // asserts below.
        Exception? failure = Record.Exception(() => ProjectFile.save(path, fullScene(), size + margin));

        // Either the save succeeds at exactly the permitted size, or it fails with an IOException;
        // the next check shows that the old content survives in the second case.
        Assert.Equal(margin < 0, failure is IOException);
        Assert.Equal(margin < 0 ? "previous"u8.ToArray() : bytesOf(fullScene()), File.ReadAllBytes(path));
        Assert.Equal(new[] { "p.xml" }, Directory.GetFiles(dir.path).Select(Path.GetFileName));
    }

    [Fact]
    public void Save_into_a_folder_that_cannot_be_made_fails_without_leftovers()
    {
        using var dir = new TempDir();
        dir.file("blocker", "a file where a folder should be");
        // A file stands where the path needs a folder, so the folder cannot be created. The
        // listing that follows counts folders as well as files.
        Assert.ThrowsAny<IOException>(() => ProjectFile.save(dir.path + "blocker/p.xml", fullScene()));
        Assert.Equal(new[] { "blocker" }, Directory.GetFileSystemEntries(dir.path).Select(Path.GetFileName).ToArray());
    }

    [Theory]
    // what stands at the path before the save
    [InlineData("a symbolic link")]
    [InlineData("a file with its own permission bits")]
    [InlineData("a name of 250 bytes")]
    [InlineData("leftovers of interrupted saves")]
    // Permission bits are a Unix notion.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Save_replaces_the_file_the_user_means_and_leaves_nothing_beside_it(string what)
    {
        using var dir = new TempDir();
        // 246 letters and ".xml" make 250 bytes, close to the 255 that common file systems allow
        // for one name. A temporary name built around it with two dots, 32 digits and "tmp" would
        // need 288 and could not be created.
        string name = what == "a name of 250 bytes" ? new string('p', 246) + ".xml" : "p.xml";
        string path = dir.path + name, target = path;
        File.WriteAllText(path, "old");
        var others = new List<string>();
        switch (what)
        {
            case "a symbolic link":
                // The real file moves aside and the link points to it by a relative name, resolved
                // from the link's own folder. The save must write through to the target and keep
                // the link a link.
                target = dir.path + "real.xml";
                File.Move(path, target);
                File.CreateSymbolicLink(path, "real.xml");
                break;
            case "a file with its own permission bits":
                // These bits differ from those a new file usually gets, so a save that swaps in a
                // new file must carry them over.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
                break;
            case "leftovers of interrupted saves":
                // Left long enough ago to count as nobody's (a save under way keeps its file locked and fresh).
                File.SetLastWriteTimeUtc(dir.file("." + name + "." + Guid.NewGuid().ToString("N") + ".tmp", "killed save, older name"), DateTime.UtcNow - ProjectFile.STALE_AGE * 2);
                File.SetLastWriteTimeUtc(dir.file(ProjectFile.temporaryName(path), "killed save"), DateTime.UtcNow - ProjectFile.STALE_AGE * 2);
                // Not leftovers of this project: another project's, and a file that only looks alike.
                others.Add(dir.file(".q.xml." + Guid.NewGuid().ToString("N") + ".tmp", "another project"));
                others.Add(dir.file(ProjectFile.temporaryName(dir.path + "q.xml"), "another project"));
                // Shares the beginning and the ending of an older temporary name but has no 32
                // digits in between, so it must be left alone.
                others.Add(dir.file("." + name + ".notes.tmp", "a user's file"));
                break;
        }
        // Taken before the save and from the target, since that is the file whose bits must
        // survive.
        UnixFileMode mode = File.GetUnixFileMode(target);

        ProjectFile.save(path, fullScene());

        Assert.Equal(bytesOf(fullScene()), File.ReadAllBytes(target));
        Assert.Equal(mode, File.GetUnixFileMode(target));
        if (what == "a symbolic link") Assert.Equal("real.xml", new FileInfo(path).LinkTarget);
        // Without a link, path and target are the same, so Distinct merges them. Both sides are
        // sorted because the order of a folder listing is not defined.
        var expected = new[] { path, target }.Concat(others).Distinct().Order();
        Assert.Equal(expected, Directory.GetFileSystemEntries(dir.path).Select(Path.GetFullPath).Order());
    }

    /// <summary>
    /// Only a file that is both old and unlocked may go. Age alone would delete the file of a slow
    /// save; the lock alone would delete one that has just been closed and is about to be renamed.
    /// </summary>
    [Theory]
    // a temporary file of this project beside it: how old, and whether a save (here or in another
    // running program) holds it open and locked as it writes; whether a save or a load removes it
    [InlineData("old", false, true)]        // left by a killed save
    [InlineData("old", true, false)]        // a long save of another program, still writing
    [InlineData("fresh", true, false)]      // another program's save, writing
    [InlineData("fresh", false, false)]     // another program's save between its close and its rename
    public void Only_temporary_files_nobody_is_writing_are_removed(string age, bool locked, bool removed)
    {
        foreach (string how in new[] { "save", "load" })
        {
            using var dir = new TempDir();
            string path = dir.path + "p.xml";
            // This first save must come before the temporary file is placed, as a save clears
            // leftovers itself.
            ProjectFile.save(path, fullScene());
            string temp = dir.file(ProjectFile.temporaryName(path), "another program's save, half written");
            // Has to follow the creation of the file, which sets a fresh time, and come before the
            // lock below, which shuts out other access. Five minutes beyond the limit keeps the
            // row clear of the boundary.
            if (age == "old") File.SetLastWriteTimeUtc(temp, DateTime.UtcNow - ProjectFile.STALE_AGE - TimeSpan.FromMinutes(5));
            // FileShare.None takes the lock that a running save would hold, and it lasts until the
            // cleanup is over. A using statement accepts null, so the unlocked rows need no branch
            // of their own.
            using (FileStream? writer = locked ? new FileStream(temp, FileMode.Open, FileAccess.Write, FileShare.None) : null)
            {
                if (how == "save") ProjectFile.save(path, fullScene());
                else ProjectFile.removeLeftovers(path);   // as a load does
            }
            // A file still there is one its save can go on to rename into place.
            Assert.Equal(!removed, File.Exists(temp));
            Assert.Equal(bytesOf(fullScene()), File.ReadAllBytes(path));
        }
    }

    [Fact]
    // Permission bits are a Unix notion.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_project_file_is_not_replaced()
    {
        using var dir = new TempDir();
        string path = dir.file("p.xml", "old");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        // On Unix, renaming over a file needs write permission on the folder, not on the file, so
        // the system would let the replacement through. The save has to look at the file's own
        // bits to refuse.
        Assert.Throws<UnauthorizedAccessException>(() => ProjectFile.save(path, fullScene()));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.path).Select(Path.GetFullPath));
    }

    [Fact]
    public void The_temporary_name_is_short_and_fixed_whatever_the_name_of_the_project()
    {
        string[] names = { "a.xml", new string('x', 255), "Проект дороги.xml" };
        // The result is a bare name without the folder, always 29 characters, so even a project
        // name of 255 characters, itself at the usual limit, leaves room for it.
        Assert.All(names, n => Assert.Equal(29, ProjectFile.temporaryName("/tmp/" + n).Length));
        // The first twelve characters must already differ between two projects, so that clearing
        // leftovers by that beginning does not touch another project's files.
        Assert.NotEqual(ProjectFile.temporaryName("/tmp/a.xml")[..12], ProjectFile.temporaryName("/tmp/b.xml")[..12]);
    }
}
