using System.Text.Json;

namespace Flindle.Engine;

/// <summary>Build-time values (addresses, ids, key phrases) with defaults in code, overridable
/// from flindle.json beside the executable or from FLINDLE_* environment variables.</summary>
public static class Settings
{
    static readonly Dictionary<string, string> overrides = new(StringComparer.OrdinalIgnoreCase);
    static Dictionary<string, string>? fromFile;
    static readonly object gate = new();

    /// <summary>Where flindle.json is looked for; the executable's folder unless changed.</summary>
    public static string FileDirectory { get; set; } = AppContext.BaseDirectory;

    public static string Get(string key, string defaultValue)
    {
        lock (gate)
        {
            if (overrides.TryGetValue(key, out var v)) return v;
        }
        var env = Environment.GetEnvironmentVariable(EnvName(key));
        if (env != null) return env;
        var file = LoadFile();
        return file.TryGetValue(key, out var f) ? f : defaultValue;
    }

    /// <summary>A number setting; a value that is not a finite number gives the default.</summary>
    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : defaultValue;

    /// <summary>Whether the key has a value from an override, the environment or flindle.json.</summary>
    public static bool IsSet(string key)
    {
        lock (gate)
        {
            if (overrides.ContainsKey(key)) return true;
        }
        return Environment.GetEnvironmentVariable(EnvName(key)) != null || LoadFile().ContainsKey(key);
    }

    /// <summary>Sets a value for this process (tests, command-line flags); null removes it.</summary>
    public static void Override(string key, string? value)
    {
        lock (gate)
        {
            if (value == null) overrides.Remove(key); else overrides[key] = value;
        }
    }

    public static string EnvName(string key)
    {
        var chars = key.Select(c => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray();
        return "FLINDLE_" + new string(chars);
    }

    static Dictionary<string, string> LoadFile()
    {
        lock (gate)
        {
            if (fromFile != null) return fromFile;
            fromFile = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var path = Path.Combine(FileDirectory, "flindle.json");
            if (!File.Exists(path)) return fromFile;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var p in doc.RootElement.EnumerateObject())
                    fromFile[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Write($"flindle.json ignored: {e.Message}");
            }
            return fromFile;
        }
    }
}
