using System.Numerics;

/// <summary>Every command word, bare and with fields, in every plan state: nothing throws and the history stays consistent.</summary>
public class CommandsInEveryStateTests
{
    // Commands that write files, start the report or load a project are left to their own tests.
    static readonly HashSet<string> excluded = new() { "save", "load", "generate_pdf", "cancel_pdf", "create_project", "render_kss" };

    static readonly Func<EditingScene, bool>[] states =
    {
        s => true,                                                                 // the plain plan
        s => { s.command("select_mode"); return true; },
        s => { s.command("add_line_road"); s.longTouch(EditingScene.screenOf(-10, 0)); return true; },   // adding, unfinished
        s => { s.command("add_line_road"); s.longTouch(EditingScene.screenOf(-10, 0)); s.tap(EditingScene.screenOf(10, 0)); return true; },
        s => { s.command("edit_light"); s.longTouch(EditingScene.screenOf(0, 20)); return true; },
        s => { s.command("{\"name\":\"select_mode\",\"value\":\"arc\"}"); s.longTouch(EditingScene.screenOf(-5, -20)); return true; },
        s => { s.command("{\"name\":\"select_mode\",\"value\":\"cross_4\"}"); s.longTouch(EditingScene.screenOf(20, -20)); return true; },
        s => { s.command("{\"name\":\"select_mode\",\"value\":\"ellipse\"}"); s.longTouch(EditingScene.screenOf(-25, 25)); return true; },
        s => { s.command("{\"name\":\"select_mode\",\"value\":\"bush_1\"}"); s.longTouch(EditingScene.screenOf(30, 30)); return true; },
        s => { s.command("3d_mode"); return true; },
    };

    public static TheoryData<int> stateIndices => new(Enumerable.Range(0, states.Length));

    [Theory]
    [MemberData(nameof(stateIndices))]
    public void Every_command_in_a_shuffled_order_never_throws(int stateIndex)
    {
        var words = CommandFactory.commands.Keys.Where(w => !excluded.Contains(w)).OrderBy(w => w, StringComparer.Ordinal).ToList();
        var random = new Random(stateIndex);
        foreach (string form in new[] { "bare", "empty", "value" })
        {
            using var s = new EditingScene();
            states[stateIndex](s);
            foreach (string word in words.OrderBy(_ => random.Next()))
            {
                string text = form switch
                {
                    "bare" => word,
                    "empty" => "{\"name\":\"" + word + "\",\"value\":\"\"}",
                    _ => "{\"name\":\"" + word + "\",\"value\":\"3\",\"x\":10,\"y\":10,\"width\":20,\"height\":20}",
                };
                s.command(text);
                var h = s.history;
                Assert.Equal(h.getUndoStackSize() > 0, h.canUndo());
                Assert.InRange(h.getUndoStackSize(), 0, h.getOperations().Count);
                Assert.NotNull(s.state);
            }
            s.f.step(3);
        }
    }
}
