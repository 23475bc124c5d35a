using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Xml.Serialization;

/// <summary>
/// The hand-written project writer against XmlSerializer, which wrote project files before it:
/// the same bytes for every project, or a failure of both.
/// </summary>
public class ProjectWriterTests
{
    static byte[] written(SceneDTO scene)
    {
        using var ms = new MemoryStream();
        ProjectFile.write(ms, scene);
        return ms.ToArray();
    }

    static byte[] serialized(SceneDTO scene)
    {
        using var ms = new MemoryStream();
        ProjectFile.writeThroughSerializer(ms, scene);
        return ms.ToArray();
    }

    /// <summary>Both writers' bytes, or the failure of each (null when it wrote).</summary>
    static (byte[]? bytes, Exception? failure) attempt(Func<SceneDTO, byte[]> writer, SceneDTO scene)
    {
        try
        {
            return (writer(scene), null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }

    static void assertSame(SceneDTO scene, string what)
    {
        var (mine, myFailure) = attempt(written, scene);
        var (reference, referenceFailure) = attempt(serialized, scene);
        Assert.True((myFailure == null) == (referenceFailure == null),
            what + ": the writer " + (myFailure == null ? "wrote" : "failed: " + myFailure.Message) +
            ", the serializer " + (referenceFailure == null ? "wrote" : "failed: " + referenceFailure.Message));
        if (mine == null) return;
        if (mine.AsSpan().SequenceEqual(reference)) return;
        string a = Encoding.UTF8.GetString(mine), b = Encoding.UTF8.GetString(reference!);
        int at = a.Zip(b).TakeWhile(p => p.First == p.Second).Count();
        Assert.Fail(what + ": differs at character " + at + ": writer \"" + a.Substring(Math.Max(0, at - 40), Math.Min(80, a.Length - Math.Max(0, at - 40))) +
                    "\", serializer \"" + b.Substring(Math.Max(0, at - 40), Math.Min(80, b.Length - Math.Max(0, at - 40))) + "\"");
    }

    [Fact]
    public void Random_projects_are_written_as_the_serializer_writes_them()
    {
        // Every public field of every record class is filled (a field the writer leaves out
        // fails this), with nulls, empty lists, odd numbers and texts that need escapes.
        for (int seed = 0; seed < 300; seed++)
            assertSame((SceneDTO)new RandomRecords(new Random(seed)).make(typeof(SceneDTO), 0), "seed " + seed);
    }

    [Theory]
    [InlineData("assets/catalog/projects/files/template_street.xml")]
    [InlineData("assets/catalog/projects/files/template_crossroads.xml")]
    [InlineData("project/fixtures/hand-embedded.xml")]
    [InlineData("project/fixtures/hand-nofiles.xml")]
    [InlineData("project/fixtures/hand-hostile.xml")]
    [InlineData("project/fixtures/hand-version2.xml")]
    public void Templates_and_fixtures_are_written_as_the_serializer_writes_them(string file)
    {
        SceneDTO scene = ProjectFile.read(Path.Combine(AppContext.BaseDirectory, file))!;
        Assert.NotNull(scene);
        assertSame(scene, file);
    }

    [Theory]
    // what the record holds that no file can
    [InlineData("a control character in a text")]
    [InlineData("a lone surrogate in a text")]
    [InlineData("a choice that names no member")]
    [InlineData("a record of a class the file format does not know")]
    public void What_the_serializer_refuses_the_writer_refuses(string what)
    {
        var scene = new SceneDTO { version = "1.0" };
        scene.decors.Add(new DecorationDTO { objectType = "TREE" });
        switch (what)
        {
            case "a control character in a text": scene.decors[0].objectType = "TR\u0001EE"; break;
            case "a lone surrogate in a text": scene.parameters.Add(new ParameterItem { name = "N", value = "\uD800x" }); break;
            case "a choice that names no member": scene.arcs.Add(new ArcDto { markType = (RoadMarkType)77 }); break;
            case "a record of a class the file format does not know": scene.decors.Add(new ProjectFileTests.StrangeDecoration()); break;
        }
        Assert.ThrowsAny<Exception>(() => written(scene));
        assertSame(scene, what);
    }

    [Fact]
    public void Content_larger_than_the_writer_holds_at_once_is_written_as_the_serializer_writes_it()
    {
        // An attached file of several megabytes, and a long text with surrogate pairs on every
        // position where the writer could cut it into pieces.
        var bytes = new byte[(3 << 20) + 1];
        new Random(5).NextBytes(bytes);
        var scene = new SceneDTO { version = "1.0", files = new XML.Files() };
        scene.files.files.Add(new XML.FileData { path = "files/", name = "big.ies", bytes = bytes });
        // Three characters a step: a high surrogate on every third position, none to escape.
        scene.parameters.Add(new ParameterItem { name = "NOTE", value = string.Concat(Enumerable.Repeat("\U0001F600ж", 40_000)) });
        assertSame(scene, "large content");
    }

    [Fact]
    public void A_file_past_the_limit_fails_and_leaves_no_file()
    {
        using var dir = new TempDir();
        var scene = new SceneDTO { version = "1.0", files = new XML.Files() };
        scene.files.files.Add(new XML.FileData { path = "files/", name = "big.ies", bytes = new byte[3 << 20] });
        Assert.Throws<IOException>(() => ProjectFile.save(dir.path + "p.xml", scene, 1 << 20));
        Assert.Empty(Directory.GetFileSystemEntries(dir.path));
    }

    /// <summary>Records with every public field filled at random, by the field's type.</summary>
    sealed class RandomRecords(Random random)
    {
        static readonly string[] Pieces =
        {
            "a", "LIGHT", "L-SU90-100", " ", "  ", "<", ">", "&", "\"", "'", "]]>", "\t", "\n", "\r", "\r\n",
            "Уличный", "Ш (широкая)", "6,8", "\u00A0", "\u0085", "\u2028", "\uFEFF", "\uE000", "\uFFFD", "\U0001F600", "é", "x=\"1\"",
        };

        static readonly float[] Floats =
        {
            0f, -0f, 1f, -1f, 0.1f, 1.5f, 7.5f, 10f, 1e-45f, -1e-45f, 1.17549435E-38f, float.MaxValue, float.MinValue,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e7f, 1e8f, 123456789f, 16777216f, 1e-5f, -7.6293945E-06f,
            83.333336f, 0.99999994f, 3.4e38f,
        };

        public object? make(Type type, int depth)
        {
            if (type == typeof(string)) return text();
            if (type == typeof(float)) return number();
            if (type == typeof(int)) return random.Next(4) switch { 0 => 0, 1 => int.MinValue, 2 => int.MaxValue, _ => random.Next(-1000, 1000) };
            if (type == typeof(bool)) return random.Next(2) == 0;
            if (type.IsEnum)
            {
                Array values = Enum.GetValues(type);
                return values.GetValue(random.Next(values.Length));
            }
            if (type == typeof(Vector3)) return new Vector3(number(), number(), number());
            if (type == typeof(byte[]))
            {
                if (random.Next(5) == 0) return null;
                var bytes = new byte[random.Next(4) == 0 ? 0 : random.Next(1, 200)];
                random.NextBytes(bytes);
                return bytes;
            }
            if (type.IsArray) return array(type.GetElementType()!, depth);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return list(type, depth);
            if (type.IsClass)
            {
                if (depth > 0 && random.Next(8) == 0) return null;
                // Now and then a record of a class derived from the member's (an area among decorations).
                Type[] derived = type.Assembly.GetTypes().Where(t => t.IsSubclassOf(type)).ToArray();
                return record(derived.Length > 0 && random.Next(4) == 0 ? derived[random.Next(derived.Length)] : type, depth);
            }
            throw new InvalidOperationException("No random value for " + type + ": teach RandomRecords this type");
        }

        object record(Type type, int depth)
        {
            object record = Activator.CreateInstance(type)!;
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly) continue;
                bool ignored = field.IsDefined(typeof(XmlIgnoreAttribute));
                // Of the members the serializer skips, only the "was it given" flags change what it writes.
                if (ignored && !(field.Name.EndsWith("Specified") && field.FieldType == typeof(bool))) continue;
                field.SetValue(record, make(field.FieldType, depth + 1));
            }
            return record;
        }

        object? list(Type type, int depth)
        {
            if (random.Next(8) == 0) return null;
            var list = (IList)Activator.CreateInstance(type)!;
            Type item = type.GetGenericArguments()[0];
            int count = random.Next(4) == 0 ? 0 : random.Next(1, depth == 1 ? 6 : 3);
            for (int i = 0; i < count; i++) list.Add(random.Next(10) == 0 && !item.IsValueType ? null : make(item, depth));
            return list;
        }

        object? array(Type item, int depth)
        {
            if (random.Next(8) == 0) return null;
            var array = Array.CreateInstance(item, random.Next(4));
            for (int i = 0; i < array.Length; i++) array.SetValue(make(item, depth), i);
            return array;
        }

        string? text()
        {
            int kind = random.Next(10);
            if (kind == 0) return null;
            if (kind == 1) return "";
            var sb = new StringBuilder();
            for (int i = random.Next(1, 6); i > 0; i--) sb.Append(Pieces[random.Next(Pieces.Length)]);
            return sb.ToString();
        }

        float number() => random.Next(3) switch
        {
            0 => Floats[random.Next(Floats.Length)],
            1 => BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)),
            _ => (float)Math.Round((random.NextDouble() - 0.5) * 2000, random.Next(5)),
        };
    }
}
