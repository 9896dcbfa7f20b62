using System.Threading.RateLimiting;
using ChengyuQuiz.Server.Data;
using ChengyuQuiz.Server.Economy;
using ChengyuQuiz.Server.Protocol;
using ChengyuQuiz.Server.Settings;

namespace ChengyuQuiz.Server.Hosting;

/// <summary>What every endpoint shares: settings, cipher, database, clock and the per-token rate limit.</summary>
public sealed class ServerServices : IAsyncDisposable
{
    public ServerSettings Settings { get; }
    public PayloadCipher Cipher { get; }
    public Database Db { get; }
    public GameClock Clock { get; }
    public PartitionedRateLimiter<string> TokenLimiter { get; }
    public ILogger Log { get; }

    public ServerServices(ServerSettings settings, Database db, TimeProvider time, ILogger log)
    {
        Settings = settings;
        Cipher = PayloadCipher.FromSecret(settings.localMsgSecret!);
        Db = db;
        Clock = new GameClock(time, GameClock.ResolveZone(settings.economy.timeZone), settings.economy.dayTurnHour);
        Log = log;
        var security = settings.security;
        TokenLimiter = PartitionedRateLimiter.Create<string, string>(tokenHash =>
            RateLimitPartition.GetTokenBucketLimiter(tokenHash, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = security.tokenBurst,
                TokensPerPeriod = security.tokenRequestsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public async ValueTask DisposeAsync()
    {
        TokenLimiter.Dispose();
        await Db.DisposeAsync();
    }
}
