using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>The game itself: the shipped scenes registered with the loop and the start scene, whose root component starts the run.</summary>
internal static class GameScenes
{
    public static void Build(HostServices services)
    {
        var scenes = services.Loop.Scenes;
        var names = UResources.RegisterBuiltInScenes(scenes);
        if (!names.Contains(Config.kStartSceneName))
        {
            throw new InvalidOperationException("the shipped assets have no scene " + Config.kStartSceneName + " (" + GameServices.ShippedAssetsFolder + ")");
        }

        scenes.LoadScene(Config.kStartSceneName);
    }
}
