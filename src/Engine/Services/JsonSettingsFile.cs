using Microsoft.Extensions.Configuration;

namespace Deadwave.Engine;

/// <summary>A JSON settings file as a configuration source that a damaged file cannot turn into a crash at start.</summary>
public static class JsonSettingsFile
{
    /// <summary>
    /// Adds the file when it parses; a missing file adds nothing, and a damaged one (bad JSON, a
    /// duplicate key, a directory in its place, no permission) adds nothing and is named to
    /// <paramref name="leftOut"/>, so the other sources still apply. A byte-order mark is read.
    /// </summary>
    public static IConfigurationBuilder AddJsonSettingsFile(this IConfigurationBuilder builder, string path, Action<string> leftOut)
    {
        if (!Path.Exists(path)) return builder;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path);
            // Parsed here by the same reader the builder uses, so a bad file fails now and not in Build.
            new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            leftOut($"{path} could not be read and was left out ({ex.Message.TrimEnd('.')})");
            return builder;
        }
        return builder.AddJsonStream(new MemoryStream(bytes));
    }
}
