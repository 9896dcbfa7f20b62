using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Bundles;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>A bundle being opened asynchronously and the loads that wait for it, in arrival order.</summary>
public sealed class LoadingAssetInfo(string name)
{
    public string name = name;
    public List<CallBackAssetInfo> callbackAssetInfoList = [];

    public void AddCallBackAssetInfo(CallBackAssetInfo info) => callbackAssetInfoList.Add(info);

    /// <summary>Serves every waiting load, those added while this runs included; without a bundle each gets an empty node.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "One failing receiver must not keep the others waiting.")]
    public void Finish(AssetBundle? bundle)
    {
        for (var i = 0; i < callbackAssetInfoList.Count; i++)
        {
            var info = callbackAssetInfoList[i];
            try
            {
                var asset = bundle != null
                    ? UResources.LoadObject(bundle, info.assetName)
                    : new UiNode(AssetPaths.AssetNameOf(info.assetName));
                info.callback(asset);
            }
            catch (Exception exception)
            {
                // One failing receiver must not keep the others waiting forever.
                Log.Error($"The callback of the load of '{info.assetName}' failed", exception);
            }
        }
    }
}
