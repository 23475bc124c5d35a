// Rect: x, y (bottom-left corner) and width, height, in pixels or normalised units.
namespace Engine.Maths;

public struct Rect
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
