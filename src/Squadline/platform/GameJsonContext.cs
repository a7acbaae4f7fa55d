using System.Text.Json.Serialization;
using Squadline.Match;

namespace Squadline.Platform;

/// <summary>
/// The shapes the game writes and reads as JSON, described at compile time: a cold start then
/// serialises without building the descriptions by reflection first. Each caller keeps its own
/// options (indentation, converters, escaping) and takes only the descriptions from here.
/// </summary>
[JsonSerializable(typeof(SettingsStore.FileModel))]
[JsonSerializable(typeof(RunSummary))]
[JsonSerializable(typeof(RunRecord))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
