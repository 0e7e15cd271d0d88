/*
 * Builds a heavy benchmark level by rewriting a copy of the content directory. Write first copies
 * the tree, then turns level1.tmj into a wider map saved as levels/stress.tmj, and last appends a
 * scene entry pointing at it to the copy's scenes.json. The source directory is only read. One id
 * counter runs through the generated objects, so slimes can name their patrol points by id.
 */
using System.Text.Json.Nodes;

namespace Skyhop.Bench;

/// <summary>
/// A copy of the game's content with one more scene: a long flat level built from level 1's ground and
/// tileset, with many coins in rows over it and patrolling slimes along it, each between two patrol points.
/// </summary>
internal static class StressContent
{
    public const int Coins = 10_000, Enemies = 200;
    const int WidthTiles = 1400, GroundColumn = 5, CoinRows = 8, Tile = 16, GroundTopPixels = 224;
    const int FirstEnemyPixels = 400, EnemySpacingPixels = 104, PatrolHalfPixels = 24;

    /// <summary>Writes the copy into <paramref name="outDir"/>; returns the new scene's index.</summary>
    public static int Write(string content, string outDir)
    {
        // Must come first: the later writes need the copied levels directory, and scenes.json is
        // edited in the copy.
        Copy(content, outDir);
        var level1 = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(content, "levels", "level1.tmj")))!;
        int w1 = (int)level1["width"]!, h = (int)level1["height"]!;
        var layers = new JsonArray();
        int nextId = 1;
        foreach (var node in (JsonArray)level1["layers"]!)
        {
            // A JsonNode can have only one parent, so the layer is cloned before it joins the new
            // array.
            var layer = (JsonObject)node!.DeepClone();
            if ((string?)layer["type"] == "tilelayer")
            {
                var src = (JsonArray)layer["data"]!;
                var data = new JsonArray();
                bool ground = (string?)layer["name"] == "Ground";
                // Tile data is row-major. Each ground row repeats that row's cell from
                // GroundColumn across the new width, and other tile layers are filled with 0. The
                // height stays that of level 1.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < WidthTiles; x++)
                        data.Add(ground ? (int)src[y * w1 + GroundColumn]! : 0);
                layer["data"] = data;
                layer["width"] = WidthTiles;
                layers.Add(layer);
            }
            else if ((string?)layer["type"] == "objectgroup")
            {
                var objects = new JsonArray();
                objects.Add(Point(nextId++, "level/start_marker", 56, GroundTopPixels));
                objects.Add(Point(nextId++, "level/finish", (WidthTiles - 4) * Tile, GroundTopPixels));
                // Rounds up so that the coins fit in CoinRows rows: (10,000 + 7) / 8 gives 1,250
                // per row, spaced 22,080 / 1,250 = 17.664 pixels apart.
                int perRow = (Coins + CoinRows - 1) / CoinRows;
                float spacing = (WidthTiles - 20) * Tile / (float)perRow;
                for (int i = 0; i < Coins; i++)
                    objects.Add(Point(nextId++, "actors/coin", 160 + i % perRow * spacing, GroundTopPixels - 40 - i / perRow * 20));
                for (int i = 0; i < Enemies; i++)
                {
                    float x = FirstEnemyPixels + i * EnemySpacingPixels;
                    // Both point ids are taken before the slime's own, because its property text
                    // lists them; the first slime is 10005 and patrols [10003, 10004].
                    int a = nextId++, b = nextId++;
                    objects.Add(Point(a, "actors/patrol_point", x - PatrolHalfPixels, GroundTopPixels));
                    objects.Add(Point(b, "actors/patrol_point", x + PatrolHalfPixels, GroundTopPixels));
                    var slime = Point(nextId++, "actors/enemy_slime", x, GroundTopPixels);
                    slime["properties"] = new JsonArray(new JsonObject { ["name"] = "Enemy.pointsToPatrol", ["type"] = "string", ["value"] = $"[{a}, {b}]" });
                    objects.Add(slime);
                }
                layer["objects"] = objects;
                layers.Add(layer);
            }
        }
        level1["layers"] = layers;
        level1["width"] = WidthTiles;
        level1["nextobjectid"] = nextId;
        File.WriteAllText(Path.Combine(outDir, "levels", "stress.tmj"), level1.ToJsonString());

        var scenesPath = Path.Combine(outDir, "scenes.json");
        var scenes = (JsonObject)JsonNode.Parse(File.ReadAllText(scenesPath))!;
        var list = (JsonArray)scenes["scenes"]!;
        // The new scene inherits every setting of the second entry except name and map, so the
        // list needs at least two entries.
        var stress = (JsonObject)list[1]!.DeepClone();
        stress["name"] = "Stress";
        stress["map"] = "levels/stress.tmj";
        list.Add(stress);
        File.WriteAllText(scenesPath, scenes.ToJsonString());
        return list.Count - 1;
    }

    static JsonObject Point(int id, string type, float x, float y) => new()
    {
        ["id"] = id, ["name"] = "", ["type"] = type, ["x"] = x, ["y"] = y,
        ["width"] = 0, ["height"] = 0, ["rotation"] = 0, ["visible"] = true, ["point"] = true,
    };

    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        // Overwriting restores scenes.json on a rerun into the same directory, so the stress scene
        // is not appended twice.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
