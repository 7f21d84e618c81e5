using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// Scrolls the backdrop right to left without end: seven scenery pieces move left, and each one
/// that touches the manager's trigger area at the left end jumps back to the right, the tree
/// panels leapfrogging their partners one panel width (17.33283) ahead.
/// </summary>
public class TreeManager : Behaviour
{
    public const float PanelWidth = 17.33283f;

    public SceneObject? upTree1;
    public SceneObject? upTree2;
    public SceneObject? backTree1;
    public SceneObject? backTree2;
    public SceneObject? mianTree;
    public SceneObject? road;
    public SceneObject? road1;

    protected override void OnFrame()
    {
        float dt = Runtime.DeltaTime;
        Slide(upTree1, 1f, dt);
        Slide(road, 1f, dt);
        Slide(backTree1, 0.4f, dt);
        Slide(upTree2, 1f, dt);
        Slide(road1, 1f, dt);
        Slide(backTree2, 0.4f, dt);
        Slide(mianTree, 1f, dt);
    }

    private static void Slide(SceneObject? o, float speed, float dt)
    {
        if (o is null) return;
        var p = o.Position;
        o.Position = Placement.MoveToward(p, new Vector3(-20f, p.Y, 0f), speed * dt);
    }

    protected override void OnContactBegin(TriggerArea other)
    {
        var s = other.Object;
        var y = s.Position.Y;
        if (s.Name == ObjectNames.UpTree && upTree2 is not null) s.Position = new Vector3(upTree2.Position.X + PanelWidth, y, 0f);
        if (s.Name == ObjectNames.UpTree2 && upTree1 is not null) s.Position = new Vector3(upTree1.Position.X + PanelWidth, y, 0f);
        if (s.Name == ObjectNames.BackTree && backTree2 is not null) s.Position = new Vector3(backTree2.Position.X + PanelWidth, y, 0f);
        if (s.Name == ObjectNames.BackTree2 && backTree1 is not null) s.Position = new Vector3(backTree1.Position.X + PanelWidth, y, 0f);
        if (s.Tag == Tags.Tree) s.Position = new Vector3(10f, y, 0f);
        if (s.Tag == Tags.Road) s.Position = new Vector3(17.40836f, y, 0f);
    }
}
