namespace Fletch.Game;

/// <summary>Object names the game looks up, exactly.</summary>
public static class ObjectNames
{
    public const string Water = "Water";
    public const string End = "end";
    public const string MovePos = "MovePos";
    public const string MainTree = "MainTree";
    public const string Basket = "Basket";
    public const string Knot1 = "Knot 1";
    public const string Knot2 = "Knot 2";
    /// <summary>Looked up by exactly this text; no object is ever named so.</summary>
    public const string ArrowClone = "Arrow(Clone";
    public const string UpTree = "upTree";
    public const string UpTree2 = "upTree2";
    public const string BackTree = "BackTree";
    public const string BackTree2 = "BackTree2";
    public const string Line1 = "Line1";
    public const string Line2 = "Line2";
}
