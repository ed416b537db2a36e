using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

/// <summary>
/// The templates a session can spawn, by a stable name ("moto/0", "ragdoll"): the server names the template of each
/// copy it spawns and every client makes its copy from the template registered under that name. Each peer builds
/// its registry the same way, before or while the session starts; a source answers names not registered yet.
/// </summary>
public sealed class NetworkTemplates
{
    private readonly Dictionary<string, GameObject> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, string> byTemplate = new(ReferenceEqualityComparer.Instance);
    private readonly List<Func<string, GameObject?>> sources = new();

    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>Registers a template under a name; true when registered (or already registered the same way).</summary>
    public bool Register(string name, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        string? problem =
            string.IsNullOrEmpty(name) ? "o nome está vazio" :
            FixedUtf8.GetBytes(name).Length > NetworkMessage.MaxNameBytes ? $"o nome tem mais de {NetworkMessage.MaxNameBytes} bytes" :
            !template.IsTemplate ? "não é um modelo" :
            template.GetComponent<NetworkObject>() is null ? "ele não tem NetworkObject" :
            byName.TryGetValue(name, out var other) && other != template ? "outro modelo já tem esse nome" :
            byTemplate.TryGetValue(template, out var otherName) && otherName != name ? $"ele já está registrado como '{otherName}'" :
            null;
        if (problem is not null)
        {
            Log.Error($"O modelo '{template.Name}' não pode ser registrado na rede como '{name}': {problem}.");
            return false;
        }
        byName[name] = template;
        byTemplate[template] = name;
        return true;
    }

    /// <summary>Adds a source asked for names not registered (it may build the template on demand; it is registered then).</summary>
    public void AddSource(Func<string, GameObject?> source) => sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    public GameObject? Resolve(string name)
    {
        if (byName.TryGetValue(name, out var t) && !t.IsDestroyed) return t;
        foreach (var s in sources)
        {
            GameObject? made;
            try { made = s(name); }
            catch (Exception e) { Log.Exception(e); continue; }
            if (made is not null && Register(name, made)) return made;
        }
        return null;
    }

    public string? NameOf(GameObject? template) => template is not null && byTemplate.TryGetValue(template, out var n) ? n : null;

    public void Clear()
    {
        byName.Clear();
        byTemplate.Clear();
        sources.Clear();
    }
}
