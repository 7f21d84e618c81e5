using System.Numerics;
using System.Text.Json;

namespace Fletch.Game;

/// <summary>
/// A level, bow or dog of a shop: the name its button passes, which is also its stored key (and a
/// level's scene), and its price in coins. A free item (price 0) is never locked.
/// </summary>
public record ShopItem(string Name, int Price)
{
    public bool IsFree => Price == 0;
}

/// <summary>A bow: its sprite and its arrow's, and where the arrow puts the two ends of the string ("Knot 1", "Knot 2").</summary>
public sealed record BowItem(string Name, int Price, string BowSprite, string ArrowSprite, Vector3 UpperKnot, Vector3 LowerKnot)
    : ShopItem(Name, Price);

/// <summary>
/// Every level, bow and dog in shop order, read from shop.json next to this file (built into the
/// assembly). The scene writer, tools/scenes.py, reads the same file for the shop cards' pictures
/// and price labels, so a price is changed there and nowhere else, and the label on a card is the
/// price its purchase takes.
/// </summary>
public static class ShopTable
{
    public static readonly IReadOnlyList<ShopItem> Levels;
    public static readonly IReadOnlyList<BowItem> Bows;
    public static readonly IReadOnlyList<ShopItem> Dogs;

    static ShopTable()
    {
        using var stream = typeof(ShopTable).Assembly.GetManifestResourceStream("Fletch.Game.shop.json")
            ?? throw new InvalidDataException("shop.json is not built into the game");
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        Levels = Read(root, "levels", (e, name, price) => new ShopItem(name, price));
        Bows = Read(root, "bows", (e, name, price) => new BowItem(name, price,
            Text(e, "bow"), Text(e, "arrow"), Point(e, "upperKnot"), Point(e, "lowerKnot")));
        Dogs = Read(root, "dogs", (e, name, price) => new ShopItem(name, price));
    }

    /// <summary>Where the item of that name stands in the list, or -1 when none has it (a button's argument that names nothing).</summary>
    public static int IndexOf<T>(IReadOnlyList<T> items, string name) where T : ShopItem
    {
        for (int k = 0; k < items.Count; k++)
            if (items[k].Name == name) return k;
        return -1;
    }

    private static T[] Read<T>(JsonElement root, string list, Func<JsonElement, string, int, T> make) where T : ShopItem
    {
        var rows = root.GetProperty(list);
        var items = new T[rows.GetArrayLength()];
        int k = 0;
        foreach (var row in rows.EnumerateArray()) items[k++] = make(row, Text(row, "name"), row.GetProperty("price").GetInt32());
        return items;
    }

    private static string Text(JsonElement row, string key) =>
        row.GetProperty(key).GetString() ?? throw new InvalidDataException($"shop.json: an item has no {key}");

    private static Vector3 Point(JsonElement row, string key)
    {
        var p = row.GetProperty(key);
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }
}
