using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The game's packaged templates: builder functions registered under their resource path
/// ("Popups/PopupSetting", "TutorialIngame"). A builder makes the template's objects under the
/// given parent and returns their root.
/// </summary>
public static class ResourceLoader
{
    public delegate GameObject TemplateBuilder(GameObject? parent);

    // The game's templates are the same for every world; a world may put its own at a path (a
    // test's small popups), which only that world builds.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, TemplateBuilder> Templates = new();
    private static readonly PerWorld<Dictionary<string, TemplateBuilder>> WorldTemplates = new(() => new());

    /// <summary>Registers (or replaces) the template at a resource path.</summary>
    public static void register(string path, TemplateBuilder builder) => Templates[normalise(path)] = builder;

    /// <summary>Registers a template at a resource path for <paramref name="world"/> alone, before the game's own.</summary>
    public static void registerIn(World world, string path, TemplateBuilder builder) => WorldTemplates.BoxIn(world).Value![normalise(path)] = builder;

    /// <summary>Whether a template is registered at the path.</summary>
    public static bool exists(string path) => load(path) != null;

    /// <summary>The template at the path (the current world's own first), or null when none is registered.</summary>
    public static TemplateBuilder? load(string path)
    {
        var key = normalise(path);
        return WorldTemplates.Value.TryGetValue(key, out var own) ? own : Templates.GetValueOrDefault(key);
    }

    /// <summary>Builds the template at the path under parent; null (no error line) when it is not registered.</summary>
    public static GameObject? instantiate(string path, GameObject? parent)
    {
        var builder = load(path);
        return builder?.Invoke(parent);
    }

    /// <summary>"Popups" joined with the popup id: the custom id, or the class name when it is empty.</summary>
    public static string getPathPopup<T>(string? customId) where T : Popup =>
        Path.Combine("Popups", string.IsNullOrEmpty(customId) ? typeof(T).Name : customId);

    public static string getPathPuzzlePieceCollector() => "PuzzlePieceCollector";

    public static GameObject? getPrefabPuzzlePieceCollector(GameObject? parent) => instantiate(getPathPuzzlePieceCollector(), parent);

    /// <summary>"Wheel" joined with "RouletteItem" and the reward type's name.</summary>
    public static string getPathItemRoulette(string rewardTypeName) => Path.Combine("Wheel", $"RouletteItem{rewardTypeName}");

    /// <summary>"SkinPreview" joined with the skin number.</summary>
    public static string getPathDiceSkin(int skinId) => Path.Combine("SkinPreview", skinId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // Paths are compared with forward slashes whatever the platform's separator is.
    private static string normalise(string path) => path.Replace('\\', '/');
}
