using System.Text.Json.Nodes;
using Skyhop.Engine.Content;

namespace Skyhop.Tools;

/// <summary>
/// Makes a copy of the content folder whose level 1 is many times larger, for measuring how the game's
/// costs grow with a level's size. The map is repeated side by side, with its objects or (only coins)
/// without them; only the first copy keeps the start and the finish, so a scripted run of level 1 plays
/// exactly as before while the rest of the level sits beyond it. Extra coins can be scattered high over
/// the copies after the first.
/// </summary>
public static class StressLevel
{
    public const string LevelFile = "levels/level1.tmj";
    const string CoinTemplate = "actors/coin";
    static readonly string[] FirstCopyOnly = { "level/start_marker", "level/finish" };
    /// <summary>Height of the first row of extra coins below the map's top, in tiles, and the rows under it.</summary>
    const int ExtraCoinTopRow = 2, ExtraCoinRows = 4;

    /// <summary>Copies <paramref name="content"/> to <paramref name="outDir"/> with level 1 repeated <paramref name="repeat"/>
    /// times (its objects too, unless <paramref name="onlyCoins"/>) and, when <paramref name="coins"/> is more
    /// than the repeated map has, extra coins up to that many.</summary>
    public static (int Objects, int Coins) Write(string content, string outDir, int repeat, int coins, bool onlyCoins = false)
    {
        if (repeat < 1) throw new ArgumentOutOfRangeException(nameof(repeat), "repeat at least once");
        CopyFolder(content, outDir);
        var path = Path.Combine(content, LevelFile);
        var map = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                  ?? throw new ContentException(LevelFile, null, null, "must be a JSON object");
        var result = Repeat(map, repeat, coins, onlyCoins);
        File.WriteAllText(Path.Combine(outDir, LevelFile), map.ToJsonString());
        return result;
    }

    /// <summary>Repeats the map in place; returns its object and coin counts.</summary>
    public static (int Objects, int Coins) Repeat(JsonObject map, int repeat, int coins, bool onlyCoins = false)
    {
        int width = Int(map, "width"), tileWidth = Int(map, "tilewidth"), tileHeight = Int(map, "tileheight");
        int idStride = Int(map, "nextobjectid");
        map["width"] = width * repeat;
        int coinCount = 0;
        JsonArray? firstObjects = null;
        foreach (var layerNode in (JsonArray)map["layers"]!)
        {
            if (layerNode is not JsonObject layer) continue;
            switch (layer["type"]?.ToString())
            {
                case "tilelayer":
                    RepeatTiles(layer, width, repeat);
                    break;
                case "objectgroup":
                    var source = (JsonArray)layer["objects"]!;
                    var all = new JsonArray();
                    for (int k = 0; k < (onlyCoins ? 1 : repeat); k++)
                        foreach (var o in source)
                        {
                            var type = o!["type"]?.ToString() ?? o["class"]?.ToString() ?? "";
                            if (k > 0 && Array.IndexOf(FirstCopyOnly, type) >= 0) continue;
                            all.Add(Shifted((JsonObject)o, k * width * tileWidth, k * idStride));
                            if (type == CoinTemplate) coinCount++;
                        }
                    layer["objects"] = all;
                    firstObjects ??= all;
                    break;
            }
        }
        int nextId = idStride * repeat;
        if (firstObjects != null && coins > coinCount && repeat > 1)
        {
            // Rows of coins high over every copy but the first, evenly spaced.
            int extra = coins - coinCount;
            float left = width * tileWidth, span = width * tileWidth * (repeat - 1f);
            int perRow = (extra + ExtraCoinRows - 1) / ExtraCoinRows;
            for (int i = 0; i < extra; i++)
            {
                int row = i / perRow, col = i % perRow;
                firstObjects.Add(new JsonObject
                {
                    ["id"] = nextId++, ["name"] = "", ["type"] = CoinTemplate,
                    ["x"] = left + (col + 0.5f) * span / perRow, ["y"] = (ExtraCoinTopRow + row) * tileHeight,
                    ["width"] = 0, ["height"] = 0, ["rotation"] = 0, ["visible"] = true, ["point"] = true,
                });
                coinCount++;
            }
        }
        map["nextobjectid"] = nextId;
        return (firstObjects?.Count ?? 0, coinCount);
    }

    static void RepeatTiles(JsonObject layer, int width, int repeat)
    {
        if (layer["data"] is not JsonArray data) throw new ContentException(LevelFile, layer["name"]?.ToString(), "data", "tile data must be a plain list");
        int height = data.Count / width;
        var tiles = new JsonArray();
        for (int y = 0; y < height; y++)
            for (int k = 0; k < repeat; k++)
                for (int x = 0; x < width; x++)
                    tiles.Add(data[y * width + x]!.GetValue<long>());
        layer["data"] = tiles;
        layer["width"] = width * repeat;
    }

    static JsonObject Shifted(JsonObject o, int dx, int dId)
    {
        var copy = (JsonObject)o.DeepClone();
        copy["id"] = o["id"]!.GetValue<int>() + dId;
        copy["x"] = o["x"]!.GetValue<double>() + dx;
        // Object references point into the same copy.
        if (copy["properties"] is JsonArray props)
            foreach (var p in props)
                if (p?["type"]?.ToString() == "object" && p["value"] is JsonValue v && v.TryGetValue<int>(out var id) && id > 0)
                    p["value"] = id + dId;
        return copy;
    }

    static int Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new ContentException(LevelFile, null, key, "missing or not a whole number");

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
