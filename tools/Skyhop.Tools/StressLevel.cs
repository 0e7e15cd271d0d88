using System.Text.Json.Nodes;
using Skyhop.Engine.Content;

namespace Skyhop.Tools;

/// <summary>
/// Makes copies of the content folder with a level built for measuring how the game's costs grow:
/// <list type="bullet">
/// <item><see cref="Write"/>: level 1 many times larger. The map is repeated side by side, with its objects or (only
/// coins) without them; only the first copy keeps the start and the finish, so a scripted run of level 1 plays
/// exactly as before while the rest of the level sits beyond it. Extra coins can be scattered high over the
/// copies after the first.</item>
/// <item><see cref="WriteFlat"/>: one more scene, a long flat level built from level 1's ground and tileset, with
/// many coins in rows over it and patrolling slimes along it, each between two patrol points.</item>
/// </list>
/// </summary>
public static class StressLevel
{
    public const string LevelFile = "levels/level1.tmj";
    const string CoinTemplate = "actors/coin", StartTemplate = "level/start_marker", FinishTemplate = "level/finish";
    const string PatrolPointTemplate = "actors/patrol_point", SlimeTemplate = "actors/enemy_slime";
    static readonly string[] FirstCopyOnly = { StartTemplate, FinishTemplate };
    /// <summary>Height of the first row of extra coins below the map's top, in tiles, and the rows under it.</summary>
    const int ExtraCoinTopRow = 2, ExtraCoinRows = 4;

    /// <summary>What the flat level holds.</summary>
    public const int FlatCoins = 10_000, FlatEnemies = 200;
    const string FlatLevelFile = "levels/stress.tmj", FlatSceneName = "Stress";
    /// <summary>The flat level's length in tiles, and the column of level 1's ground it repeats.</summary>
    const int FlatWidthTiles = 1400, FlatGroundColumn = 5;
    const int FlatCoinRows = 8, FlatGroundTopPixels = 224;
    const int FlatFirstEnemyPixels = 400, FlatEnemySpacingPixels = 104, FlatPatrolHalfPixels = 24;

    /// <summary>Copies <paramref name="content"/> to <paramref name="outDir"/> with level 1 repeated <paramref name="repeat"/>
    /// times (its objects too, unless <paramref name="onlyCoins"/>) and, when <paramref name="coins"/> is more
    /// than the repeated map has, extra coins up to that many.</summary>
    public static (int Objects, int Coins) Write(string content, string outDir, int repeat, int coins, bool onlyCoins = false)
    {
        if (repeat < 1) throw new ArgumentOutOfRangeException(nameof(repeat), "repeat at least once");
        CopyFolder(content, outDir);
        var map = ReadLevel1(content);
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
                            var type = TemplateOf(o!);
                            if (k > 0 && Array.IndexOf(FirstCopyOnly, type) >= 0) continue;
                            all.Add(Shifted((JsonObject)o!, k * width * tileWidth, k * idStride));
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
                firstObjects.Add(PointObject(nextId++, CoinTemplate, left + (col + 0.5f) * span / perRow, (ExtraCoinTopRow + row) * tileHeight));
                coinCount++;
            }
        }
        map["nextobjectid"] = nextId;
        return (firstObjects?.Count ?? 0, coinCount);
    }

    /// <summary>How many coins level 1 of <paramref name="content"/> holds.</summary>
    public static int Level1Coins(string content)
    {
        int coins = 0;
        foreach (var layer in (JsonArray)ReadLevel1(content)["layers"]!)
            if (layer?["objects"] is JsonArray objects)
                foreach (var o in objects) if (o != null && TemplateOf(o) == CoinTemplate) coins++;
        return coins;
    }

    /// <summary>Copies <paramref name="content"/> to <paramref name="outDir"/> with the flat level added at the end of the
    /// scene list (it plays like level 1: the scene list's entry of level 1 is copied for it); returns its scene index.</summary>
    public static int WriteFlat(string content, string outDir)
    {
        CopyFolder(content, outDir);
        var level1 = ReadLevel1(content);
        int w1 = Int(level1, "width"), h = Int(level1, "height"), tile = Int(level1, "tilewidth");
        var layers = new JsonArray();
        int nextId = 1;
        foreach (var node in (JsonArray)level1["layers"]!)
        {
            var layer = (JsonObject)node!.DeepClone();
            switch (layer["type"]?.ToString())
            {
                case "tilelayer":
                    var src = (JsonArray)layer["data"]!;
                    var data = new JsonArray();
                    bool ground = layer["name"]?.ToString() == "Ground";
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < FlatWidthTiles; x++)
                            data.Add(ground ? (int)src[y * w1 + FlatGroundColumn]! : 0);
                    layer["data"] = data;
                    layer["width"] = FlatWidthTiles;
                    layers.Add(layer);
                    break;
                case "objectgroup":
                    var objects = new JsonArray();
                    objects.Add(PointObject(nextId++, StartTemplate, 56, FlatGroundTopPixels));
                    objects.Add(PointObject(nextId++, FinishTemplate, (FlatWidthTiles - 4) * tile, FlatGroundTopPixels));
                    int perRow = (FlatCoins + FlatCoinRows - 1) / FlatCoinRows;
                    float spacing = (FlatWidthTiles - 20) * tile / (float)perRow;
                    for (int i = 0; i < FlatCoins; i++)
                        objects.Add(PointObject(nextId++, CoinTemplate, 160 + i % perRow * spacing, FlatGroundTopPixels - 40 - i / perRow * 20));
                    for (int i = 0; i < FlatEnemies; i++)
                    {
                        float x = FlatFirstEnemyPixels + i * FlatEnemySpacingPixels;
                        int a = nextId++, b = nextId++;
                        objects.Add(PointObject(a, PatrolPointTemplate, x - FlatPatrolHalfPixels, FlatGroundTopPixels));
                        objects.Add(PointObject(b, PatrolPointTemplate, x + FlatPatrolHalfPixels, FlatGroundTopPixels));
                        var slime = PointObject(nextId++, SlimeTemplate, x, FlatGroundTopPixels);
                        slime["properties"] = new JsonArray(new JsonObject { ["name"] = "Enemy.pointsToPatrol", ["type"] = "string", ["value"] = $"[{a}, {b}]" });
                        objects.Add(slime);
                    }
                    layer["objects"] = objects;
                    layers.Add(layer);
                    break;
            }
        }
        level1["layers"] = layers;
        level1["width"] = FlatWidthTiles;
        level1["nextobjectid"] = nextId;
        File.WriteAllText(Path.Combine(outDir, FlatLevelFile), level1.ToJsonString());

        var scenesPath = Path.Combine(outDir, "scenes.json");
        var scenes = (JsonObject)JsonNode.Parse(File.ReadAllText(scenesPath))!;
        var list = (JsonArray)scenes["scenes"]!;
        var stress = (JsonObject)list[1]!.DeepClone();
        stress["name"] = FlatSceneName;
        stress["map"] = FlatLevelFile;
        list.Add(stress);
        File.WriteAllText(scenesPath, scenes.ToJsonString());
        return list.Count - 1;
    }

    static JsonObject ReadLevel1(string content) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(content, LevelFile))) as JsonObject
        ?? throw new ContentException(LevelFile, null, null, "must be a JSON object");

    static string TemplateOf(JsonNode o) => o["type"]?.ToString() ?? o["class"]?.ToString() ?? "";

    /// <summary>A Tiled point object placing <paramref name="template"/> at (x, y) in map pixels.</summary>
    static JsonObject PointObject(int id, string template, float x, float y) => new()
    {
        ["id"] = id, ["name"] = "", ["type"] = template, ["x"] = x, ["y"] = y,
        ["width"] = 0, ["height"] = 0, ["rotation"] = 0, ["visible"] = true, ["point"] = true,
    };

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
