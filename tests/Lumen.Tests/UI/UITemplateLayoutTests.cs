/*
 * Checks that a child rectangle ends up in the right place even when its parent gets a rectangle
 * after the child was placed. One test builds a page from a JSON template with the canvas
 * components in different orders, the other adds the parent's rectangle by hand. In both, the
 * child's anchored position has to survive, while its transform position is worked out against the
 * new parent rectangle.
 */
using System.Numerics;

namespace Lumen.Tests.UI;

/// <summary>Elements placed before their parent has a rectangle move into it when it appears.</summary>
public sealed class UITemplateLayoutTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    // A canvas listed without a rectangle gets one only when it is created, after its children's fields were set.
    [Theory]
    [InlineData("""{ "type": "UICanvas" }, { "type": "UIRaycaster" }""")]
    [InlineData("""{ "type": "UICanvas" }, { "type": "UIRect" }""")]
    [InlineData("""{ "type": "UIRect" }, { "type": "UICanvas" }""")]
    public void Template_children_are_placed_in_the_canvas_rectangle_whatever_the_component_order(string canvasComponents)
    {
        // Three dollar signs make triple braces the placeholder, so the single and double braces
        // of the JSON stay literal.
        var json = $$$"""
        {"objects":[{"name":"Page","components":[{{{canvasComponents}}}],"children":[
          {"name":"Corner","components":[{"type":"UIRect","fields":{"AnchorMin":[0,0],"AnchorMax":[0,0],"Pivot":[0,0],"AnchoredPosition":[10,20],"SizeDelta":[30,40]}}]},
          {"name":"Bar","components":[{"type":"UIRect","fields":{"AnchorMin":[0.5,1],"AnchorMax":[0.5,1],"Pivot":[0.5,1],"AnchoredPosition":[0,-5],"SizeDelta":[200,50]}}],"children":[
            {"name":"Fill","components":[{"type":"UIRect","fields":{"AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[-8,-8]}}]}
          ]}
        ]}]}
        """;
        var root = ObjectTemplate.Parse(json, "page").Instantiate();
        UISystem.For(_f.Engine).Refresh();

        Assert.Equal(new Vector2(800, 600), root.GetComponent<UIRect>()!.Size);
        var corner = root.Transform.Find("Corner")!.SceneObject.GetComponent<UIRect>()!;
        Assert.Equal(new Vector3(10, 20, 0), corner.GetWorldCorners()[0]);
        Assert.Equal(new Vector2(10, 20), corner.AnchoredPosition);
        var bar = root.Transform.Find("Bar")!.SceneObject.GetComponent<UIRect>()!;
        // The pivot is the bar's top centre, 5 below the middle of the screen's top edge: (400,
        // 595). Going 100 left and 50 down gives (300, 545).
        Assert.Equal(new Vector3(300, 545, 0), bar.GetWorldCorners()[0]);
        var fill = root.Transform.Find("Bar/Fill")!.SceneObject.GetComponent<UIRect>()!;
        // The centre pivot splits the -8 evenly, so the fill is inset by 4 on each side.
        Assert.Equal(new Vector3(304, 549, 0), fill.GetWorldCorners()[0]);
        Assert.Equal(new Vector2(192, 42), fill.Size);
    }

    [Fact]
    public void A_rectangle_added_to_a_parent_later_takes_in_the_children_placed_before()
    {
        var panel = new SceneObject("Panel");
        var child = new SceneObject("Child", panel.Transform).AddComponent<UIRect>();
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.SizeDelta = new Vector2(10, 10);
        child.AnchoredPosition = new Vector2(5, 5);
        Assert.Equal(new Vector3(5, 5, 0), child.Transform.LocalPosition); // zero rectangle at the origin

        var rect = panel.AddComponent<UIRect>();
        // The new rectangle is 100 by 100 by default, which puts its bottom-left corner at (-50,
        // -50) and the child 5 further in.
        Assert.Equal(new Vector3(-45, -45, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);

        // Resizing moves that corner to (-150, -50), and the child follows it.
        rect.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector3(-145, -45, 0), child.Transform.LocalPosition);
    }
}
