using System.Text.Json.Serialization;

namespace Velt.Cli.Pack;

/// <summary>The JSON of the pack cache's stamps, written at build time so packing needs no reflection.</summary>
[JsonSerializable(typeof(BundleStamp))]
internal sealed partial class PackJson : JsonSerializerContext;
