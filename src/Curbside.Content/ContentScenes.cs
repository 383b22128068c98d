using Curbside.Platform;

namespace Curbside.Content;

/// <summary>Every scene that ships with the game, registered by name.</summary>
public static class ContentScenes
{
    /// <summary>The scene the game opens with when none is asked for.</summary>
    public static string StartScene = Curbside.Game.Progression.SceneNames.Start;

    public static SceneRegistry CreateRegistry()
    {
        var r = new SceneRegistry();
        RegisterAll(r);
        return r;
    }

    public static void RegisterAll(SceneRegistry registry) =>
        SceneBuilderDiscovery.RegisterAll(registry, typeof(ContentScenes).Assembly);
}
