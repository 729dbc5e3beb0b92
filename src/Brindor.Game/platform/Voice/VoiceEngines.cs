namespace Brindor.Game.Platform.Voice;

/// <summary>
/// Where the game gets its voice engine: one per application id for the life of the device, made on first
/// request, until <see cref="Destroy"/>.
/// </summary>
public sealed class VoiceEngines(Func<string, IVoiceEngine> create)
{
    private readonly Dictionary<string, IVoiceEngine> _engines = new(StringComparer.Ordinal);

    public IVoiceEngine GetEngine(string appId)
    {
        if (!_engines.TryGetValue(appId, out var engine)) _engines[appId] = engine = create(appId);
        return engine;
    }

    /// <summary>The engine made for the id, without making one.</summary>
    public IVoiceEngine? Find(string appId) => _engines.GetValueOrDefault(appId);

    /// <summary>Destroys every engine made; a later request makes a new one.</summary>
    public void Destroy()
    {
        foreach (var engine in _engines.Values) engine.Destroy();
        _engines.Clear();
    }
}
