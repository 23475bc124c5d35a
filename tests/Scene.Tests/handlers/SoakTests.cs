using System.Numerics;
using System.Reflection;

/// <summary>
/// A long run of random host commands on the assembled scene: every command word with hostile
/// field values, objects placed by touch and by operation, undo and redo, calculations, saves
/// and loads, new projects. Fixed seeds, so a failure repeats; one run builds every loaded
/// project a step a frame, as a busy machine spreads a build over frames, so that what a build
/// over frames does not wait for shows on every machine. At checkpoints and at the end:
/// nothing has thrown or been logged as a failed command, undoing everything gives the project
/// as it was opened (the empty project before the first load), redoing everything brings the
/// objects back, and save, load, save writes the same bytes.
/// </summary>
public class SoakTests
{
    const int STEPS = 3000, CHECK_EVERY = 250;

    // Values that reach the commands' fields: wrong types, out of range, not finite, texts a file cannot hold.
    static readonly string[] Values =
    {
        "0", "-1", "12.5", "-0.0", "1e30", "-1e39", "3.4028236e38", "99999999999", "true", "false", "null", "[]", "{}",
        "\"\"", "\" \"", "\"-1\"", "\"NaN\"", "\"Infinity\"", "\"abc\"", "\"\\u0001\"", "\"road1\\u0000\"", "\"\\ud800\"",
        "\"road9\"", "\"../outside\"", "\"CROSS_4\"", "\"ELLIPSE\"", "\"ARC\"", "\"LIGHT\"", "\"TREE_PYR\"", "\"LINE_ROAD\"",
        "\"strip\"", "\"DOUBLE\"", "\"road3\"", "\"ground1\"", "\"L-SU60-080\"", "\"" + new string('x', 5000) + "\"",
    };

    // Words sent by steps of their own: those whose values name files (with paths in the test's
    // folder) and the new project, after which the project as opened is the empty one.
    static readonly HashSet<string> OwnSteps = new() { "save", "load", "generate_pdf", "create_project" };

    static readonly string[] Kinds = { "LINE_ROAD", "CROSS_4", "CROSS_CIRC", "ELLIPSE", "ARC", "TREE_PYR", "HOUSE_1", "CAR_2" };

    sealed class Run : IDisposable
    {
        public readonly HandlerScene s = new();
        public readonly string folder = Directory.CreateTempSubdirectory("soak").FullName;
        readonly Random random;
        readonly (string word, string[] fields)[] words;
        // The objects of the project as it was opened; undoing everything must come back to them.
        string[] opened = Array.Empty<string>();
        readonly List<string> sent = new();

        public Run(int seed, bool buildAStepAFrame)
        {
            random = new Random(seed);
            if (buildAStepAFrame) s.f.world.Services.Set(new BuildBudget(TimeSpan.Zero));
            words = CommandFactory.commands.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Where(kv => !OwnSteps.Contains(kv.Key))
                .Select(kv => (kv.Key, kv.Value.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => f.Name != nameof(Command.name)).Select(f => f.Name).ToArray()))
                .ToArray();
        }

        string path(string name) => Path.Combine(folder, name);

        string pick(IReadOnlyList<string> from) => from[random.Next(from.Count)];

        public void send(string text)
        {
            sent.Add(text);
            try
            {
                s.send(text);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException("\"" + text + "\" in " + StateManager.manager.currentState + " threw " + e +
                    "\nlast commands:\n" + string.Join("\n", sent.TakeLast(20)));
            }
        }

        void settle() => Assert.True(s.settle(), "the scene did not settle after " + sent.LastOrDefault());

        Vector3 somewhere() => new(random.Next(-45, 46), 0, random.Next(-45, 46));

        /// <summary>One random step.</summary>
        public void step()
        {
            int roll = random.Next(100);
            if (roll < 45)
            {
                var (word, fields) = words[random.Next(words.Length)];
                send(fields.Length == 0 || random.Next(4) == 0
                    ? word
                    : "{\"name\":\"" + word + "\"" + string.Concat(fields.Select(f => ",\"" + f + "\":" + pick(Values))) + "}");
            }
            else if (roll < 60)
            {
                // Place an object as the host does: a select mode, a long touch, finish.
                send("2d_mode");
                send("{\"name\":\"select_mode\",\"value\":\"" + pick(Kinds) + "\"}");
                s.script("@longtouch " + random.Next(100, 1180) + " " + random.Next(80, 720));
                if (random.Next(3) == 0) s.script("@tap " + random.Next(100, 1180) + " " + random.Next(80, 720));
                send("finish_operation");
            }
            else if (roll < 70)
            {
                if (StateManager.manager.currentState is EditorState or PhotometryModeState) send("2d_mode");
                switch (random.Next(3))
                {
                    case 0: s.addRoad(somewhere(), somewhere()); break;
                    case 1: s.addSquare(somewhere()); break;
                    default: s.addLight(somewhere()); break;
                }
            }
            else if (roll < 84) send(random.Next(2) == 0 ? "undo" : "redo");
            else if (roll < 88) send("calculate_light");
            else if (roll < 93) send("{\"name\":\"save\",\"value\":" + json(pick(new[] { path("soak.xml"), path("other.xml"), folder, "" })) + "}");
            else if (roll < 97)
            {
                string project = pick(new[] { path("soak.xml"), path("other.xml"), path("missing.xml"), folder });
                bool exists = File.Exists(project);
                send("{\"name\":\"load\",\"value\":" + json(project) + "}");
                settle();
                if (exists) opened = s.objectsNow();
            }
            else if (roll < 98)
            {
                send("create_project");
                settle();
                opened = Array.Empty<string>();
            }
            else send(pick(new[] { "2d_mode", "3d_mode", "edit_light", "add_line_road", "{\"name\":\"photometry_mode\",\"value\":true}" }));
        }

        static string json(string text) => System.Text.Json.JsonSerializer.Serialize(text);

        public void check(int at)
        {
            settle();
            string where = "at step " + at + " (seed run), after " + sent.LastOrDefault();
            string[] faults = s.f.host.plainLines
                .Where(l => l.StartsWith("Exception in", StringComparison.Ordinal) || l.StartsWith("Command failed", StringComparison.Ordinal))
                .ToArray();
            Assert.True(faults.Length == 0, where + ": " + string.Join(" | ", faults));

            // Leave any edit or photometry view (without recording), as undo and redo would.
            if (StateManager.manager.currentState is PhotometryModeState) StateManager.manager.restorePrevious();
            if (StateManager.manager.currentState is EditorState) StateManager.manager.activate(new Mode2DState());
            OperationManager h = s.history;
            while (h.canRedo()) h.redo();
            string[] all = s.objectsNow();
            while (h.canUndo()) h.undo();
            Assert.True(opened.SequenceEqual(s.objectsNow()), where + ": undoing everything left " + string.Join(",", s.objectsNow()) +
                " instead of " + string.Join(",", opened));
            while (h.canRedo()) h.redo();
            Assert.True(all.SequenceEqual(s.objectsNow()), where + ": redoing everything gave " + string.Join(",", s.objectsNow()));

            string first = path("check-1.xml"), second = path("check-2.xml");
            send("{\"name\":\"save\",\"value\":" + json(first) + "}");
            send("{\"name\":\"load\",\"value\":" + json(first) + "}");
            settle();
            send("{\"name\":\"save\",\"value\":" + json(second) + "}");
            Assert.True(File.Exists(first) && File.Exists(second), where + ": a checkpoint save wrote nothing");
            byte[] a = File.ReadAllBytes(first), b = File.ReadAllBytes(second);
            Assert.True(a.SequenceEqual(b), where + ": save, load, save wrote different files (" + firstDifference(a, b) + ")");
            opened = s.objectsNow();
            s.take();
            s.f.host.clearLog();
        }

        static string firstDifference(byte[] a, byte[] b)
        {
            int i = 0;
            while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
            string around(byte[] x) => System.Text.Encoding.UTF8.GetString(x, Math.Max(0, i - 80), Math.Min(x.Length, i + 80) - Math.Max(0, i - 80));
            return "byte " + i + ": ..." + around(a) + "... against ..." + around(b) + "...";
        }

        public void Dispose()
        {
            s.Dispose();
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(15, false)]
    [InlineData(2026, false)]
    [InlineData(15, true)]
    public void Random_commands_keep_the_history_and_the_project_file_sound(int seed, bool buildAStepAFrame)
    {
        using var run = new Run(seed, buildAStepAFrame);
        for (int i = 1; i <= STEPS; i++)
        {
            run.step();
            if (i % CHECK_EVERY == 0) run.check(i);
        }
    }
}
