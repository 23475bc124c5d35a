// GeneralDrawHelper: base of every edit overlay element. It reads the selection frame's axis
// (BB_START, BB_END) and width (BB_SIZE.y) from the edit's pivot table every frame; sizes are
// given in screen pixels and converted to metres at the active camera's zoom each frame, so
// the overlays keep their size on screen while the plan zooms.
using System.Numerics;
using Engine.Components;
using Engine.Physics;
using Engine.Rendering;

namespace Scene.Selection.Overlays;

public class GeneralDrawHelper : Component
{
    public const int RENDER_QUEUE = 2950;
    public const int TOP_RENDER_QUEUE = 3950;
    public const float LINE_LENGTH = 50f;
    public const float LINE_WIDTH_PIXEL = 8f;
    public const float POINT_SIZE = 16f;

    public const string Z_TEST = "_ZTest";
    public const string PIXEL_WIDTH = "_PixelWidth";
    public const string STRIP_LEN = "_StripLen";

    /// <summary>When set, init gives the element a fresh material of this shader with <see cref="texture"/>.</summary>
    public string? shader;
    public Texture? texture;

    public PivotHolder pivots = new();
    public Renderer? renderer;
    public BoxCollider? boxColider;

    public Vector3 bbStart, bbEnd;
    public bool hasBB;
    public Vector3 bbVector, bbDir;
    public float bbLength;
    public float bbWidth;

    public virtual void init(PivotHolder pivots)
    {
        this.pivots = pivots;
        renderer = GetComponent<Renderer>();
        boxColider = GetComponent<BoxCollider>();
        if (shader != null && renderer != null)
            renderer.Material = new Material(shader) { MainTexture = texture, RenderQueue = RENDER_QUEUE, Name = GetType().Name };
    }

    public Material? material => renderer?.Material;

    /// <summary>Draws the element over everything: no depth test, render queue TOP_RENDER_QUEUE + level.</summary>
    public void makeTop(int level)
    {
        if (material == null) return;
        material.SetFloat(Z_TEST, 0f);
        material.RenderQueue = TOP_RENDER_QUEUE + level;
    }

    public float pixelsToMeters(float pixels) => Picking.pixelsToMeters(pixels);

    /// <summary>Set on outlines whose owner redraws them (only when they or the zoom change) instead of every frame.</summary>
    public bool drawnByOwner;

    protected override void Update()
    {
        if (!drawnByOwner) frameUpdate();
    }

    /// <summary>The per-frame redraw; the highlighter's outlines are redrawn by their set (KindOutlines).</summary>
    public virtual void frameUpdate()
    {
        bbStart = pivots.getPivot(Pivot.BB_START);
        bbEnd = pivots.getPivot(Pivot.BB_END);
        hasBB = !PivotHolder.isMissing(bbStart) && !PivotHolder.isMissing(bbEnd);
        bbWidth = pivots.getPivot(Pivot.BB_SIZE).Y;
        if (hasBB)
        {
            bbVector = bbEnd - bbStart;
            bbLength = bbVector.Length();
            bbDir = bbLength > 0f ? bbVector / bbLength : Vector3.Zero;
        }
        if (boxColider != null)
        {
            Vector3 s = Transform.LocalScale;
            float side = pixelsToMeters(LINE_LENGTH);
            boxColider.Size = new Vector3(FiniteValues.safeDiv(side, s.X), FiniteValues.safeDiv(side, s.Z), FiniteValues.safeDiv(25f, s.Y));
        }
    }
}
