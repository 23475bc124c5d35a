// Light: a light source the renderer shades lit materials with. A directional light shines
// along its transform's forward (+Z); Shadows says whether it casts shadows and of what kind.
using Engine.Components;
using Engine.Maths;

namespace Engine.Rendering;

public enum LightType { Directional, Point }

public enum LightShadows { None, Hard, Soft }

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
}
