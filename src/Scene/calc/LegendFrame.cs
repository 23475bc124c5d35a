// LegendFrame: the legend's frame in overlay pixels. Its transform's position is the frame's
// top-left corner; the background quad spans width × height below and to the right of it.
using System.Numerics;
using Engine.Components;
using Engine.Scene;

namespace Scene.Calc;

public sealed class LegendFrame : Component
{
    public float width;
    public float height;
    public Transform? background;

    public void setSize(float w, float h)
    {
        width = w;
        height = h;
        if (background == null) return;
        background.LocalScale = new Vector3(w, h, 1f);
        background.LocalPosition = new Vector3(w / 2f, -h / 2f, 1f);
    }
}
