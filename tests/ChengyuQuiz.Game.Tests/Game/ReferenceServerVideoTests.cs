using System.Text;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Platform.Json;
using ChengyuQuiz.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ChengyuQuiz.Game.Tests.Game;

/// <summary>The success view's rewarded video against the project's own server, enciphered under the key it gives, on a server clock of its own.</summary>
public sealed class ReferenceServerVideoTests : ResultViewTest
{
    private const string kGameName = "resulttest";
    private readonly ServerClock m_serverClock = new(new DateTimeOffset(2024, 3, 4, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public async Task AVideoWatchedPastTheMinimumIsPaidOnceAndShownInTheRewardView()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cq-result-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "settings.json"), $$"""{ "gameName": "{{kGameName}}" }""");
        var app = await ServerApp.BuildAsync(["--data", folder, "--urls", "http://127.0.0.1:0"], m_serverClock, b => b.Logging.ClearProviders());
        await app.StartAsync();
        try
        {
            var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
            PackageJson.BuiltInLoader = path => new TextAsset(path, Encoding.UTF8.GetBytes($$"""{ "url": "{{baseUrl}}" }"""));
            Play();
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Play()
    {
        var config = Exchange("login/getSystemConfigList", false, ("gameKey", Utility.GenerateMD5(Config.kVersion + kGameName)));
        User.encryptKey = config.GetString("localMsgSecret").Substring(1, 8);
        var login = Exchange("login/tapLogin", true,
            ("imei", "860000000000002"), ("oaid", "oaid-2"), ("androidid", "b2c3d4"), ("objectId", "store-43"), ("avater", ""), ("nickname", "测试"));
        User.token = login.GetString("token");
        User.money = login.GetInt("money");
        User.clientVersion = Config.kAdVerison;
        var before = User.money;
        Action<string, string>? watched = null;
        ServiceHooks.PlayRewardVideo = (_, onWatched, _) => watched = onWatched;

        var view = Show<SuccessView>(ViewType.SuccessView);
        Click(view.m_ShowAdBtn);
        RunUntilSettled();
        Assert.NotNull(watched);
        Assert.Equal(1, Locks);

        m_serverClock.Advance(TimeSpan.FromSeconds(16));
        watched("945000001", "2024-03-04 12:00:16");
        RunUntilSettled();

        var reward = Assert.IsType<RewardView>(Views.GetView(ViewType.RewardView));
        var added = int.Parse(reward.m_AddMoneyText!.Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(added, 50, 200);
        Assert.Equal(before + added, User.money);
        Assert.Equal(ViewType.RewardView, Views.GetCurrentView());
        Assert.Single(Tips, t => t.StartsWith(SuccessView.kSavingPotTip, StringComparison.Ordinal));
        Assert.Equal(0, Locks);

        // The same keys again: the server has paid them, and the balance stays.
        view.RequestCloseAd("945000001", "2024-03-04 12:00:17");
        m_serverClock.Advance(TimeSpan.FromSeconds(5));
        RunUntilSettled();
        Assert.Equal(before + added, User.money);
        Assert.Equal("该视频奖励已领取", Tips.Last());
        Assert.Equal(0, Locks);
    }

    private JsonNodeReader Exchange(string path, bool encrypt, params (string Key, string Value)[] fields)
    {
        var record = new ProtocolBase { Url = Config.kGameUrl + path, encryptDES = encrypt };
        foreach (var (key, value) in fields)
        {
            record.AddField(key, value);
        }

        JsonNodeReader? answer = null;
        record.ResultHander = (error, result, _) => Assert.True(ProtocolManager.TryReadResult(error, result, out answer));
        record.Send();
        RunUntilSettled();
        Assert.True(answer != null, path + ": " + string.Join(" / ", Logs.Errors));
        return answer;
    }

    private sealed class ServerClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset m_now = start;

        public override DateTimeOffset GetUtcNow() => m_now;

        public void Advance(TimeSpan by) => m_now += by;
    }
}
