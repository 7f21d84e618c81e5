/*
 * Gives tag comparisons one shared spelling, since a difference in case alone makes two tags
 * unequal.
 */
namespace Fletch.Game;

/// <summary>Tags the game compares, exactly and case-sensitively.</summary>
public static class Tags
{
    public const string Arrow = "Arrow";
    public const string Border = "border";
    public const string Tree = "tree";
    public const string Road = "road";
    public const string Bird = "bird";
    /// <summary>
    /// Under exact comparison this doesn't match Bird, though it contains "bird".
    /// </summary>
    public const string BlueBird = "bluebird";
    public const string OrangeBird = "orangebird";
    public const string Bird1 = "bird1";
    public const string BigDuck = "bigduck";
    public const string MediumDuck = "mediumduck";
    public const string SmallDuck = "smallduck";
    public const string Player = "Player";
    public const string Ground = "ground";
    /// <summary>
    /// Lower case, unlike the object name ObjectNames.Basket ("Basket"), so the two aren't
    /// interchangeable.
    /// </summary>
    public const string Basket = "basket";
    public const string Dalkhi = "dalkhi";
    public const string Horse = "horse";
}
