/*
 * Draws the bow string as two lines that meet at pos2. OnStart builds both line objects through
 * MakeLine, and OnFrame then copies the current positions of pos1, pos2 and pos3 into them, so the
 * string follows those objects as they move.
 */
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>The bow string: two straight segments from one knot through the drawn-back point to the other.</summary>
public class BowString : Behaviour
{
    public SceneObject? pos1;
    public SceneObject? pos2;
    public SceneObject? pos3;
    public LineRenderer? line1;
    public LineRenderer? line2;
    public SceneObject? go1;
    public SceneObject? go2;

    protected override void OnStart()
    {
        go1 = Runtime.CreateEmpty("Line");
        var material = Runtime.LoadMaterial("BowLine");
        // Sorting orders 3 and 5 keep the two halves apart, leaving 4 free between them.
        line1 = MakeLine(go1, material, 3);
        go1.Name = ObjectNames.Line1;
        go2 = Runtime.CreateEmpty("Line");
        line2 = MakeLine(go2, material, 5);
        go2.Name = ObjectNames.Line2;
    }

    private static LineRenderer MakeLine(SceneObject o, Material? material, int order)
    {
        var line = o.AddComponent<LineRenderer>();
        line.material = material;
        line.startWidth = 0.02f;
        line.endWidth = 0.02f;
        line.sortingLayerName = "";
        line.sortingOrder = order;
        return line;
    }

    protected override void OnFrame()
    {
        if (line1 is null || line2 is null || pos1 is null || pos2 is null || pos3 is null) return;
        // Read once and used for both lines, so the halves share exactly the same corner.
        var p2 = pos2.Position;
        line1.SetPoint(0, pos1.Position);
        line1.SetPoint(1, p2);
        line2.SetPoint(0, p2);
        line2.SetPoint(1, pos3.Position);
    }
}
