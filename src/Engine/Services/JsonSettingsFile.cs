using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;

namespace Deadwave.Engine;

/// <summary>
/// A settings file the player may edit by hand: one JSON object whose keys match without regard
/// to case. A damaged file never stops the game; it is set aside like a damaged profile.
/// </summary>
public static class JsonSettingsFile
{
    /// <summary>What was read: the file's object (empty when missing or damaged), and whether the file may be written.</summary>
    /// <param name="MayWrite">False when a damaged file could not be moved aside: it is never written over.</param>
    public sealed record Contents(JsonObject Values, bool MayWrite);

    private static readonly JsonNodeOptions CaseInsensitive = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Reads the file. A missing one reads as empty. A damaged one (bad or cut-off JSON, no object
    /// at the top, a key twice in any case, nesting past the reader's depth, a directory in its
    /// place, no permission) is moved to "PATH.corrupt-TIMESTAMP", told to <paramref name="problem"/>
    /// and read as empty. A byte-order mark is read.
    /// </summary>
    public static Contents Read(string path, Action<string> problem)
    {
        if (!Path.Exists(path)) return new Contents(new JsonObject(CaseInsensitive), true);
        try
        {
            var root = JsonNode.Parse(SafeFile.ReadAllBytes(path), CaseInsensitive, new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new FormatException("the file holds no JSON object");
            // The object builds its lookup on first use, which is where a key repeated in another case fails.
            _ = root.ContainsKey("");
            return new Contents(root, true);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            var reason = ex.Message.TrimEnd('.');
            try
            {
                var aside = SafeFile.SetAside(path);
                problem($"{path} could not be read ({reason}); it was moved to {aside} and the defaults are used");
                return new Contents(new JsonObject(CaseInsensitive), true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                problem($"{path} could not be read ({reason}) nor moved aside ({move.Message.TrimEnd('.')}); the defaults are used and the file is left as it is");
                return new Contents(new JsonObject(CaseInsensitive), false);
            }
        }
    }

    /// <summary>
    /// Adds the file's settings as a configuration source; a missing file adds nothing, and a
    /// damaged one is set aside as <see cref="Read"/> does, named to <paramref name="leftOut"/> and
    /// adds nothing, so the other sources still apply.
    /// </summary>
    public static IConfigurationBuilder AddJsonSettingsFile(this IConfigurationBuilder builder, string path, Action<string> leftOut)
    {
        var contents = Read(path, leftOut);
        return contents.Values.Count == 0 ? builder : builder.AddJsonStream(new MemoryStream(JsonSerializer.SerializeToUtf8Bytes(contents.Values)));
    }
}
