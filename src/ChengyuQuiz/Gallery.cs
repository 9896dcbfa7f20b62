using System.Numerics;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.UI;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>
/// Developer option <c>--gallery NAME</c>: the game's services and one named presentation state on the canvas, for
/// screenshots of screens the start-up sequence does not reach on its own.
/// </summary>
public static class Gallery
{
    private static readonly Dictionary<string, Action<HostServices>> s_entries = new(StringComparer.Ordinal)
    {
        ["loading"] = ShowLoading,
    };

    public static IEnumerable<string> Names => s_entries.Keys.Order(StringComparer.Ordinal);

    public static bool Has(string name) => s_entries.ContainsKey(name);

    /// <summary>Opens the shipped bundles and shows the named state in the loop's active scene.</summary>
    public static void Show(string name, HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Loop.MakeCurrent();
        UResources.Init();
        // What the root component does for the UI toolkit, without starting the game's sequence.
        SpriteAtlasManager.AtlasRequested += static (tag, answer) =>
        {
            if (UResources.LoadFromAB<SpriteAtlas>(SpriteUtility.SpriteRes + tag) is { } atlas)
            {
                answer(atlas);
            }
        };
        s_entries[name](services);
    }

    /// <summary>The loading screen as the root component makes it, held at 60 % of a switch.</summary>
    private static void ShowLoading(HostServices services)
    {
        LoadingUIRoot.sShowTextIndex = 1;
        var root = UResources.InstantiateFromAB(Client.kLoadingViewPath);
        if (root != null)
        {
            root.WorldPosition = new Vector3(-10000, 0, 0);
        }

        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, MessageManager.NoArgs);
        MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [0.6f]);
    }
}
