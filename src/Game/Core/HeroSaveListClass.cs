using System.Text.Json;

namespace Deadwave.Game.Core;

/// <summary>The hero records kept under the profile key "HeroSave", at most five.</summary>
[Serializable]
public sealed class HeroSaveListClass
{
    public const int MaxRecords = 5;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public List<HeroSaveClass> _HeroSaveList = new();

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Parses the stored text; throws <see cref="JsonException"/> when it is not the record's layout.</summary>
    public static HeroSaveListClass FromJson(string text)
    {
        var list = JsonSerializer.Deserialize<HeroSaveListClass>(text, Json) ?? throw new JsonException("the hero save is JSON null");
        list._HeroSaveList ??= new List<HeroSaveClass>();
        list._HeroSaveList.RemoveAll(r => r is null);
        foreach (var r in list._HeroSaveList) r.Normalize();
        return list;
    }
}
