// RotationPointRenderer: the rotation knob's icon, lying flat on the ground and turned along
// the object's axis, with a label beside the end of the frame: length and angle (roads,
// luminaires), angle only (decorations), or length, width and angle (squares, ellipses); on the
// plan a label that would run over the view's edge is kept inside it.
using System.Globalization;
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Selection.Overlays;

public class RotationPointRenderer : GeneralDrawHelper
{
    public const float ROTATION_POINT_SIZE = 20f;
    public const float LABEL_HEIGHT = 30f;
    public const int FONT_SIZE = 20;
    static readonly Vector3 FAR = new(1000000f, 1000000f, 1000000f);

    public GameObject? panel;
    public TextLabel? text;

    public override void init(PivotHolder pivots)
    {
        base.init(pivots);
        panel = findChild(Transform.Parent?.GameObject, "Canvas", "info");
        text = panel == null ? null : findChild(panel, "Text")?.GetComponent<TextLabel>();
        if (panel != null)
        {
            panel.Transform.Position = FAR;
            panel.SetActive(false);
        }
        if (renderer != null) renderer.Enabled = false;
    }

    static GameObject? findChild(GameObject? from, params string[] path)
    {
        GameObject? o = from;
        foreach (string name in path)
        {
            if (o == null) return null;
            o = o.Transform.Children.FirstOrDefault(c => c.Name == name)?.GameObject;
        }
        return o;
    }

    /// <summary>The label of a TEXT_INFO value: lengths in metres and the angle, one decimal each.</summary>
    public static string labelText(Vector3 info)
    {
        CultureInfo c = CultureInfo.CurrentCulture;
        float x = shown(info.X), y = shown(info.Y), z = shown(info.Z);
        if (info.X < 0f) return string.Format(c, "{0:0.0}°", y);
        if (info.Z > 0f) return string.Format(c, "{0:0.0}м {1:0.0}м {2:0.0}°", x, z, y);
        return string.Format(c, "{0:0.0}м {1:0.0}°", x, y);
    }

    /// <summary>
    /// How far a span starting at <paramref name="start"/> must move to lie between <paramref name="min"/>
    /// and <paramref name="max"/>; a span longer than the room starts at <paramref name="min"/>.
    /// </summary>
    public static float shiftInside(float start, float length, float min, float max)
    {
        if (start + length > max) return Math.Max(min, max - length) - start;
        if (start < min) return min - start;
        return 0f;
    }

    // Headings along +x come out as -0 (and tiny negatives round to it); a label never shows "-0.0".
    static float shown(float v) => MathF.Round(v, 1, MidpointRounding.AwayFromZero) + 0f;

    public override void frameUpdate()
    {
        base.frameUpdate();
        if (renderer != null) renderer.Enabled = true;
        panel?.SetActive(true);
        float size = pixelsToMeters(ROTATION_POINT_SIZE);
        Transform.LocalScale = new Vector3(size, size, size);
        Vector3 position = pivots.getPivot(Pivot.ROTATION);
        if (!PivotHolder.isMissing(position)) Transform.Position = position;

        Vector3 toward = pivots.getPivot(Pivot.ROTATION_POINT_TOWARD);
        if (!PivotHolder.isMissing(toward))
            Transform.Rotation = Rotations.Multiply(Rotations.FromToRotation(Vector3.UnitX, toward - Transform.Position), Rotations.Euler(90f, 180f, 0f));
        else
            Transform.Rotation = Rotations.Multiply(Rotations.FromToRotation(Vector3.UnitX, hasBB ? bbDir : Vector3.UnitX), Rotations.Euler(90f, 0f, 0f));
        updateLabel();
    }

    void updateLabel()
    {
        if (panel == null) return;
        if (!hasBB)
        {
            panel.Transform.Position = FAR;
            return;
        }
        Vector3 at = bbEnd + bbDir * pixelsToMeters(LINE_LENGTH) + new Vector3(pixelsToMeters(15f), 0f, 7f * pixelsToMeters(15f));
        string label = labelText(pivots.getPivot(Pivot.TEXT_INFO));
        var ui = panel.GetComponent<UIPanel>();
        var camera = World.MainCamera;
        if (ui != null && camera != null)
        {
            Vector3 s = camera.WorldToScreenPoint(at);
            var size = new Vector2(UICanvas.getWidth(label, FONT_SIZE, World.TextMetrics) + 20f, LABEL_HEIGHT);
            // Beside an end near the view's edge the label would be cut: on the plan (which looks
            // straight down, screen x along +X and y along +Z) it is moved back into the view.
            if (camera.Orthographic)
            {
                Rect view = camera.PixelRect;
                var shift = new Vector2(shiftInside(s.X, size.X, view.X, view.X + view.Width),
                    shiftInside(s.Y - size.Y / 2f, size.Y, view.Y, view.Y + view.Height));
                at += new Vector3(pixelsToMeters(shift.X), 0f, pixelsToMeters(shift.Y));
                s += new Vector3(shift, 0f);
            }
            ui.screenPosition = new Vector2(s.X, s.Y);
            ui.size = size;
        }
        // The label lies on the ground just above the roads, facing the plan camera.
        panel.Transform.Position = new Vector3(at.X, 1f, at.Z);
        panel.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        if (text != null)
        {
            text.Text = label;
            text.FontSize = FONT_SIZE;
            text.CharacterSize = pixelsToMeters(FONT_SIZE) * 10f / FONT_SIZE;
        }
    }

    protected override void OnDisable() => panel?.SetActive(false);
}
