using System.Globalization;
using System.Text.Json.Nodes;
using ChengyuQuiz.Server.Data;
using ChengyuQuiz.Server.Hosting;
using ChengyuQuiz.Server.Protocol;

namespace ChengyuQuiz.Server.Economy;

/// <summary>"login/loginByUuid" and "login/tapLogin": find or create the player, then open a new session.</summary>
public sealed class LoginEndpoints(ServerServices services)
{
    public IEnumerable<WireEndpoint> Endpoints =>
    [
        new(Paths.kLoginByUuid, Ciphered: true, NeedsToken: false, LoginByUuid),
        new(Paths.kTapLogin, Ciphered: true, NeedsToken: false, TapLogin),
    ];

    async Task<string> LoginByUuid(Call call)
    {
        var uuid = call.Request.String(Fields.kUuid, 128);
        if (uuid.Length == 0) throw new WireException(ResultCode.BadRequest, "empty uuid");
        var uuidHash = Secrets.Hash(uuid);
        var answer = await call.Db.WriteAsync(async u =>
        {
            var playerId = await FindDeviceAsync(u, uuidHash) ?? await CreatePlayerAsync(u, call, null, "", "");
            if (await u.ExecAsync("INSERT INTO devices (uuid_hash, player_id, created_at) VALUES (@h, @p, @now) ON CONFLICT DO NOTHING",
                    ("@h", uuidHash), ("@p", playerId), ("@now", call.Now)) == 0
                && await FindDeviceAsync(u, uuidHash) != playerId)
            {
                throw new RetryTransactionException();
            }
            return await SessionAnswerAsync(u, call, playerId, uuid: null);
        }, call.Cancellation);
        return Reply.Text(answer);
    }

    async Task<string> TapLogin(Call call)
    {
        var r = call.Request;
        _ = r.String(Fields.kImei, 256);
        _ = r.String(Fields.kOaid, 256);
        _ = r.String(Fields.kAndroidId, 256);
        var objectId = r.String(Fields.kObjectId, 128);
        var avatar = r.String(Fields.kAvater, 1024);
        var nickname = r.String(Fields.kNickname, 64);
        if (objectId.Length == 0) throw new WireException(ResultCode.BadRequest, "empty objectId");

        var answer = await call.Db.WriteAsync(async u =>
        {
            var found = await u.ScalarAsync("SELECT id FROM players WHERE object_id = @o", ("@o", objectId));
            long playerId;
            if (found is null)
            {
                playerId = await CreatePlayerAsync(u, call, objectId, nickname, avatar);
            }
            else
            {
                playerId = Convert.ToInt64(found, CultureInfo.InvariantCulture);
                await u.ExecAsync("UPDATE players SET nickname = @n, avatar = @a WHERE id = @id",
                    ("@n", nickname), ("@a", avatar), ("@id", playerId));
            }
            // A new device key per login: only its hash is kept, and keys handed out earlier stay valid.
            var uuid = Secrets.NewKey();
            await u.ExecAsync("INSERT INTO devices (uuid_hash, player_id, created_at) VALUES (@h, @p, @now)",
                ("@h", Secrets.Hash(uuid)), ("@p", playerId), ("@now", call.Now));
            return await SessionAnswerAsync(u, call, playerId, uuid);
        }, call.Cancellation);
        return Reply.Text(answer);
    }

    static async Task<long?> FindDeviceAsync(DbUnit u, string uuidHash)
    {
        var id = await u.ScalarAsync("SELECT player_id FROM devices WHERE uuid_hash = @h", ("@h", uuidHash));
        return id is null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    async Task<long> CreatePlayerAsync(DbUnit u, Call call, string? objectId, string nickname, string avatar)
    {
        var e = services.Settings.economy;
        // A concurrent first login with the same account id makes this insert add nothing: run the unit again to find it.
        var id = await u.ScalarAsync(
            "INSERT INTO players (object_id, nickname, avatar, money, luck_time, luck_day, created_at) " +
            "VALUES (@o, @n, @a, @m, @l, @d, @now) ON CONFLICT DO NOTHING RETURNING id",
            ("@o", objectId), ("@n", nickname), ("@a", avatar), ("@m", e.newPlayerMoney), ("@l", e.dailyLuckTimes),
            ("@d", call.Today), ("@now", call.Now)) ?? throw new RetryTransactionException();
        return Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    async Task<JsonObject> SessionAnswerAsync(DbUnit u, Call call, long playerId, string? uuid)
    {
        var p = await PlayerState.LockAsync(u, call.Db, playerId, call.Today, services.Settings.economy);
        var token = Secrets.NewToken();
        await u.ExecAsync("INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@h, @p, @exp)",
            ("@h", Secrets.Hash(token)), ("@p", playerId),
            ("@exp", call.Now + (services.Settings.security.tokenLifetimeHours * 3_600_000L)));
        var userId = playerId.ToString(CultureInfo.InvariantCulture);
        var answer = Reply.Ok();
        answer[Fields.kMoney] = p.money;
        answer[Fields.kNickname] = p.nickname;
        answer[Fields.kHeadImgUrl] = p.avatar;
        answer[Fields.kToken] = token;
        if (uuid is not null) answer[Fields.kUuid] = uuid;
        answer[Fields.kUserId] = userId;
        answer[Fields.kLuckTime] = p.luckTime;
        answer[Fields.kTodayCollect] = p.todayCollect;
        answer[Fields.kUsableNum] = p.usableNum;
        answer[Fields.kCollectStatus] = p.CollectStatus;
        answer[Fields.kShareUrl] = string.Format(CultureInfo.InvariantCulture, services.Settings.shareUrl, Uri.EscapeDataString(userId));
        return answer;
    }
}
