using ChengyuQuiz.Engine.Platform.Json;
using ChengyuQuiz.Game.Tests.Net.Support;
using ChengyuQuiz.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ChengyuQuiz.Game.Tests.Net;

/// <summary>The game's queue and cipher against the project's own server, which makes its own payload secret.</summary>
public sealed class ReferenceServerTests : QueueTest
{
    private const string kGameName = "protocoltest";

    [Fact]
    public async Task ConfigurationThenEncipheredLoginAndCashInfoUnderTheKeyItGave()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cq-protocol-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "settings.json"), $$"""{ "gameName": "{{kGameName}}" }""");
        var app = await ServerApp.BuildAsync(["--data", folder, "--urls", "http://127.0.0.1:0"], configure: b => b.Logging.ClearProviders());
        await app.StartAsync();
        try
        {
            var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
            Speak(baseUrl);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Speak(string baseUrl)
    {
        var user = UserInfoManager.instance;
        Assert.Null(user.encryptKey);
        JsonNodeReader? config = null, login = null, cash = null;

        var fetch = new ProtocolBase { Url = baseUrl + "login/getSystemConfigList", encryptDES = false };
        fetch.AddField("gameKey", Utility.GenerateMD5(Config.kVersion + kGameName));
        fetch.ResultHander += (error, result, _) =>
        {
            Assert.True(ProtocolManager.TryReadResult(error, result, out config));
            user.encryptKey = config.GetString("localMsgSecret").Substring(1, 8);
        };
        fetch.Send();
        RunUntilSettled();
        Assert.NotNull(config);
        var clientParam = JsonNodeReader.ParseObject(DesProtect.ToDESDecrypt(config.GetString("clientParam"), user.encryptKey));
        Assert.Equal(1, clientParam.GetInt("clientVersion"));
        Assert.Equal(3, config.GetArray("cashConfigList").Count);

        var uuidLogin = new ProtocolBase { Url = baseUrl + "login/loginByUuid" };
        uuidLogin.AddField("uuid", Guid.NewGuid().ToString("N"));
        uuidLogin.ResultHander += (error, result, _) => Assert.True(ProtocolManager.TryReadResult(error, result, out login));
        uuidLogin.Send();
        RunUntilSettled();
        Assert.NotNull(login);
        Assert.NotEqual(uuidLogin.requestJson.ToIndentedText(), uuidLogin.wwwForm["param"]);
        var token = login.GetString("token");

        var cashInfo = new ProtocolBase { Url = baseUrl + "cash/getUserCashInfo" };
        cashInfo.AddField("token", token);
        cashInfo.ResultHander += (error, result, _) => Assert.True(ProtocolManager.TryReadResult(error, result, out cash));
        cashInfo.Send();
        RunUntilSettled();
        Assert.NotNull(cash);
        Assert.Equal(login.GetInt("money"), cash.GetInt("money"));
        Assert.True(cash.Get("receiveMoneyDaily").IsObject);

        Assert.Empty(Logs.Errors);
        Assert.Equal(0, Locks);
        Assert.DoesNotContain(user.encryptKey!, string.Join("\n", Logs.All));
    }
}
