using System.Numerics;
using System.Reflection;
using Engine.Input;
using Engine.Scene;

/// <summary>
/// Every command word of the registration table, bare and with its fields, sent in every state
/// the host can reach (plan, 3D view, select modes, adding a road, editing an object, photometry),
/// then all of them once more in a shuffled order: nothing throws, and the history stays
/// consistent (undo all, redo all gives the same objects back, nothing is missing on the way).
/// </summary>
public class CommandSweepTests
{
    /// <summary>Texts for a field of the word's command that mean something to it; other texts get "1".</summary>
    static string textFor(string word, string field, string folder) => (word, field) switch
    {
        ("select_mode", _) => "CROSS_4",
        ("edit_object", _) => "LINE_ROAD",
        ("select_by_type", _) => "LIGHT",
        ("road_texture", _) => "road3",
        ("ground_texture", _) => "ground1",
        ("road_mark", _) or ("road_mark_type", _) => "double",
        ("square_mark", _) or ("square_mark_type", _) => "strip",
        ("get_parameter", _) => "road_width",
        ("save", _) or ("load", _) => Path.Combine(folder, "sweep.xml"),
        ("generate_pdf", _) => Path.Combine(folder, "sweep.pdf"),
        ("set_light_data", "lightType") => "T",
        ("set_light_data", "id") => "X",
        _ => "1",
    };

    static string jsonValue(Type type, string text) =>
        type == typeof(float) ? "12.5"
        : type == typeof(int) ? "1"
        : type == typeof(bool) ? "true"
        : System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>The bare word, its JSON form with every field of its class filled, and with every field null.</summary>
    static IEnumerable<string> forms(string word, Type type, string folder)
    {
        yield return word;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name != nameof(Command.name)).ToList();
        yield return "{\"name\":\"" + word + "\"" + string.Concat(fields.Select(f =>
            ",\"" + f.Name + "\":" + jsonValue(f.FieldType, textFor(word, f.Name, folder)))) + "}";
        if (fields.Count > 0)
            yield return "{\"name\":\"" + word + "\"" + string.Concat(fields.Select(f => ",\"" + f.Name + "\":null")) + "}";
    }

    /// <summary>
    /// How the host reaches each state, and the state class reached (null: not checked). The long
    /// touches land on the road, the square and the luminaire, or on empty ground to place a new object.
    /// </summary>
    static readonly (string state, string? reached, string[] steps)[] States =
    {
        ("plan", "Mode2DState", new[] { "2d_mode" }),
        ("3D view", "Mode3DState", new[] { "3d_mode" }),
        ("general select mode", "SelectModeState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"\"}" }),
        ("road select mode", "SelectModeState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}" }),
        ("adding a road", "AddLineRoadState", new[] { "2d_mode", "add_line_road", "@longtouch 560 720" }),
        ("editing a road", "AddLineRoadState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}", "@longtouch 480 400" }),
        ("editing a square", "EditSquareState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"CROSS_4\"}", "@longtouch 640 160" }),
        ("editing a luminaire", "EditLightState", new[] { "2d_mode", "edit_light", "@longtouch 800 560" }),
        ("placing an ellipse", "EditEllipseState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"ELLIPSE\"}", "@longtouch 320 640" }),
        ("placing an arc", "EditArcState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"ARC\"}", "@longtouch 320 640", "@tap 400 640" }),
        ("placing a decoration", "EditDecorationState", new[] { "2d_mode", "{\"name\":\"select_mode\",\"value\":\"TREE_PYR\"}", "@longtouch 960 160" }),
        ("photometry", null, new[] { "2d_mode", "{\"name\":\"photometry_mode\",\"value\":true}" }),
    };

    sealed class Sweep : IDisposable
    {
        public readonly HandlerScene s = new();
        public readonly string folder = Directory.CreateTempSubdirectory("sweep").FullName;
        public readonly List<string> texts;

        public Sweep()
        {
            furnish();
            texts = CommandFactory.commands.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .SelectMany(kv => forms(kv.Key, kv.Value, folder)).ToList();
            // "load" finds a project to open.
            s.send("{\"name\":\"save\",\"value\":" + System.Text.Json.JsonSerializer.Serialize(Path.Combine(folder, "sweep.xml")) + "}");
            settle();
        }

        /// <summary>A road, a square and a luminaire where the long touches land, when a new or loaded project has none.</summary>
        void furnish()
        {
            if (s.gm.ROAD_ROOT.Transform.ChildCount == 0)
            {
                s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
                s.addSquare(new Vector3(0, 0, -30));
                s.addLight(new Vector3(20, 0, 20));
            }
            // A loaded project starts with an empty history; the check needs something to undo.
            if (s.history.getOperations().Count == 0) s.addLight(new Vector3(-20, 0, -20));
        }

        public void enter(string[] steps)
        {
            furnish();
            foreach (string step in steps)
            {
                if (step.StartsWith('@')) s.script(step);
                else send(step);
            }
        }

        public void send(string text)
        {
            try
            {
                s.send(text);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException("\"" + text + "\" in " + StateManager.manager.currentState + " threw " + e);
            }
        }

        /// <summary>Frames until the worker jobs (project loading) are back and their follow-ups have run.</summary>
        public void settle()
        {
            Assert.True(s.settle());
            s.take();
        }

        /// <summary>The names of the active objects under the object roots (not the deleted-object root).</summary>
        public string[] objects() => s.objectsNow();

        /// <summary>Redoes what can be redone, then undoes everything and redoes everything: the same objects come back.</summary>
        public void assertHistoryConsistent(string after)
        {
            OperationManager h = s.history;
            // An open edit hides its object, and an undo or redo abandons the edit and shows the
            // object again: leave any edit (without saving) before comparing the objects.
            // Photometry mode pauses the state it was entered from (an edit too): go back to it first.
            if (StateManager.manager.currentState is PhotometryModeState) StateManager.manager.restorePrevious();
            if (StateManager.manager.currentState is EditorState) StateManager.manager.activate(new Mode2DState());
            while (h.canRedo()) h.redo();
            string[] all = objects();
            int size = h.getUndoStackSize();
            Assert.Equal(h.getOperations().Count, size);

            while (h.canUndo()) h.undo();
            Assert.Equal(0, h.getUndoStackSize());
            while (h.canRedo()) h.redo();
            Assert.Equal(size, h.getUndoStackSize());
            Assert.True(all.SequenceEqual(objects()), "after " + after + ": " + string.Join(",", all) + " came back as " + string.Join(",", objects()));

            string[] faults = s.f.host.plainLines
                .Where(l => l.StartsWith("Incorrect state", StringComparison.Ordinal)
                    || l.StartsWith("Exception in", StringComparison.Ordinal)
                    || l.StartsWith("Command failed", StringComparison.Ordinal))
                .ToArray();
            Assert.True(faults.Length == 0, "after " + after + ": " + string.Join(" | ", faults));
        }

        public void Dispose()
        {
            s.Dispose();
            Directory.Delete(folder, true);
        }
    }

    public static TheoryData<string> StateNames => new(States.Select(st => st.state));

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Every_command_in_this_state_is_safe(string state)
    {
        using var sweep = new Sweep();
        var (_, reached, steps) = States.Single(st => st.state == state);
        foreach (string text in sweep.texts)
        {
            sweep.enter(steps);
            if (reached != null) Assert.Equal(reached, StateManager.manager.currentState?.ToString());
            sweep.send(text);
            sweep.settle();
            sweep.assertHistoryConsistent(text);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_command_and_state_change_in_a_shuffled_order_is_safe(int seed)
    {
        using var sweep = new Sweep();
        var random = new Random(seed);
        var steps = sweep.texts.Select(t => new[] { t }).Concat(States.Select(st => st.steps)).ToArray();
        random.Shuffle(steps);
        foreach (string[] step in steps)
        {
            sweep.enter(step);
            if (step[0].Contains("\"load\"") || step[0] == "load") sweep.settle();
        }
        sweep.settle();
        sweep.send("2d_mode");
        sweep.assertHistoryConsistent("the shuffled commands");
    }
}
