// SelectionSetup: puts the editing components on the assembled scene (the program calls this
// from the assembler's furnish step): the selection editors on their editor state processors,
// each with the canvas that holds the rotation marker's label, the select-mode controller on
// the select mode's processor, and the overlay element templates.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Selection;

public static class SelectionSetup
{
    public static void furnish(SceneAssembly scene)
    {
        GameManager gm = scene.gameManager;
        OverlayTemplates.register(gm.World, gm);
        foreach (ObjectKind kind in ObjectKinds.all) add(gm, kind);
        GameObject? select = processor(gm, nameof(SelectModeState));
        if (select != null && select.GetComponent<SelectModeController>() == null) select.AddComponent<SelectModeController>();
    }

    static GameObject? processor(GameManager gm, string name) =>
        gm.view2D.Transform.Children.FirstOrDefault(c => c.Name == name)?.GameObject;

    static void add(GameManager gm, ObjectKind kind)
    {
        GameObject? obj = processor(gm, kind.editorState.Name);
        if (obj == null || obj.GetComponent<SelectionEditor>() != null) return;
        obj.AddComponent(kind.editor());
        addCanvas(obj);
    }

    /// <summary>The "Canvas/info/Text" panel an editor's rotation marker writes its label into.</summary>
    public static void addCanvas(GameObject editor)
    {
        var canvas = new GameObject("Canvas", editor.Transform);
        canvas.AddComponent<UICanvas>();
        var info = new GameObject("info", canvas.Transform);
        info.AddComponent<UIPanel>();
        var text = new GameObject("Text", info.Transform);
        text.AddComponent(new TextLabel { Anchor = TextAnchor.MiddleLeft, Color = Color.White });
        info.Transform.Position = new Vector3(1000000f, 1000000f, 1000000f);
        info.SetActive(false);
    }
}
