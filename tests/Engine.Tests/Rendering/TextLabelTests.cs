using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public class TextLabelTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]          // text runs right and down from the point
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void The_anchor_point_of_the_text_block_sits_at_the_transform(TextAnchor anchor, float fx, float fy)
    {
        World world = TestWorld.Create();
        var o = new GameObject("label", world);
        o.Transform.Position = new Vector3(5, 0, 0);
        var label = o.AddComponent<TextLabel>();
        label.Text = "10 м\n20 м";
        label.Anchor = anchor;
        label.CharacterSize = 0.5f;
        label.FontSize = 20;
        Assert.Equal(1f, label.LineHeight);

        var b = label.Bounds;
        Assert.Equal(2f, b.Size.Y, 1e-4f);
        Assert.Equal(5f, b.Min.X + fx * b.Size.X, 1e-4f);
        Assert.Equal(0f, b.Min.Y + fy * b.Size.Y, 1e-4f);
        Assert.Equal(RenderQueue.Transparent, label.RenderQueueValue);
    }
}
