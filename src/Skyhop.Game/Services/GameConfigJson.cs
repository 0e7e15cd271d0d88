using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyhop.Game.Services;

/// <summary>
/// How content/config.json is read, made by the compiler: reading it through reflection costs the start-up
/// tens of milliseconds of JIT work.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GameConfig))]
internal sealed partial class GameConfigJson : JsonSerializerContext;
