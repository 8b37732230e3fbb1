namespace BeadBreak.Platform;

/// <summary>
/// Templates and audio clips filed under resource paths ("Backgrounds/Greenland/Tiles"), for components that load
/// everything stored under a path when they are created. A path holds its entries in the order they were filed.
/// Templates belong to their scene: those destroyed with it drop out at the scene change.
/// </summary>
public sealed class ResourceLibrary : EngineSystem
{
    private readonly Dictionary<string, List<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AudioClip>> clips = new(StringComparer.Ordinal);

    public void AddTemplate(string path, GameObject template)
    {
        if (template.Builder is null) throw new ArgumentException($"{template.Name} is not a template.", nameof(template));
        if (!templates.TryGetValue(path, out var list)) templates[path] = list = new List<GameObject>();
        if (!list.Contains(template)) list.Add(template);
    }

    /// <summary>Every living template under <paramref name="path"/>; empty when there is none.</summary>
    public GameObject[] LoadAllTemplates(string path)
    {
        if (!templates.TryGetValue(path, out var list)) return Array.Empty<GameObject>();
        list.RemoveAll(static t => !t.Exists);
        return list.ToArray();
    }

    public void AddClip(string path, AudioClip clip)
    {
        if (!clips.TryGetValue(path, out var list)) clips[path] = list = new List<AudioClip>();
        if (!list.Contains(clip)) list.Add(clip);
    }

    /// <summary>Every clip under <paramref name="path"/>; empty when there is none.</summary>
    public AudioClip[] LoadAllClips(string path) => clips.TryGetValue(path, out var list) ? list.ToArray() : Array.Empty<AudioClip>();

    protected internal override void SceneUnloaded()
    {
        foreach (var list in templates.Values) list.RemoveAll(static t => !t.Exists);
    }
}
