using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindor.Engine;

/// <summary>
/// The device's key/value store: integers, floats and texts by key, persisted as one JSON file. Changes
/// are written at the end of the frame they happen in (and on Save), through a temporary file, so the
/// store survives a restart and a crash never leaves it half written.
/// </summary>
public sealed class KeyValueStore
{
    private enum Kind { Int, Float, String }

    /// <summary>A kept value, with its number read once (components read some keys every frame).</summary>
    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly string Value;
        public readonly bool IsInt, IsFloat;
        public readonly int Int;
        public readonly float Float;

        public Entry(Kind kind, string value)
        {
            Kind = kind;
            Value = value;
            IsInt = kind == Kind.Int && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out Int);
            IsFloat = kind == Kind.Float && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out Float);
        }
    }

    private readonly Dictionary<string, Entry> _values = new();
    private readonly string? _path;
    private bool _dirty;

    /// <summary>A store kept in memory only.</summary>
    public KeyValueStore() { }

    /// <summary>A store persisted at the path; a missing file is an empty store, an unreadable one is kept aside.</summary>
    public KeyValueStore(string path)
    {
        _path = path;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                string kind = entry["t"]?.GetValue<string>() ?? "";
                string value = entry["v"]?.GetValue<string>() ?? "";
                _values[key] = new Entry(kind switch { "i" => Kind.Int, "f" => Kind.Float, _ => Kind.String }, value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Keep the damaged file for inspection rather than overwrite it silently.
            File.Move(path, path + ".damaged", overwrite: true);
            _values.Clear();
        }
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.IsFloat ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Kind kind, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = new Entry(kind, value);
        _dirty = true;
    }

    /// <summary>Why the last save could not write the file; null once a save has worked.</summary>
    public string? SaveError { get; private set; }

    /// <summary>
    /// Writes pending changes now. When the folder cannot be written (full, read-only, gone) the values stay
    /// here, still marked changed, so a later save writes them; the answer is false and SaveError says why.
    /// </summary>
    public bool Save()
    {
        if (!_dirty || _path == null) { _dirty = false; return true; }
        var root = new JsonObject();
        foreach (var (key, entry) in _values)
            root[key] = new JsonObject { ["t"] = entry.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = entry.Value };
        try
        {
            DataFolders.Ensure(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            DataFolders.WriteAtomically(_path, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveError = e.Message;
            return false;
        }
        _dirty = false;
        SaveError = null;
        return true;
    }
}
