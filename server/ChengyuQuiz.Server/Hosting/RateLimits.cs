using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace ChengyuQuiz.Server.Hosting;

/// <summary>
/// Requests counted per key against a limit. The counts live in this process for now; a store shared by several
/// processes can stand behind the same call.
/// </summary>
public interface IRateLimiter
{
    /// <summary>Counts one request of the key; false (and nothing counted) when the key is over its limit.</summary>
    bool TryTake(string key);

    /// <summary>Forgets keys that are back at their full allowance.</summary>
    void Prune();
}

/// <summary>A token bucket per key on the server's clock: <c>burst</c> at once, refilled at <c>perSecond</c>.</summary>
public sealed class TokenBucketLimiter(TimeProvider time, double perSecond, int burst) : IRateLimiter
{
    const int kPruneAbove = 10_000;
    const long kPruneEveryMs = 1000;

    readonly ConcurrentDictionary<string, Bucket> m_buckets = new(StringComparer.Ordinal);
    long m_lastPruneMs;

    sealed class Bucket(double tokens, long atMs)
    {
        public double Tokens = tokens;
        public long AtMs = atMs;
    }

    long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public bool TryTake(string key)
    {
        var now = NowMs;
        var bucket = m_buckets.GetOrAdd(key, _ => new Bucket(burst, now));
        bool taken;
        lock (bucket)
        {
            Refill(bucket, now);
            taken = bucket.Tokens >= 1;
            if (taken) bucket.Tokens -= 1;
        }
        // Many keys at once (a flood from many addresses): drop the full buckets, at most once a second.
        if (m_buckets.Count > kPruneAbove && now - Interlocked.Read(ref m_lastPruneMs) >= kPruneEveryMs) Prune();
        return taken;
    }

    public void Prune()
    {
        var now = NowMs;
        Interlocked.Exchange(ref m_lastPruneMs, now);
        foreach (var (key, bucket) in m_buckets)
        {
            bool full;
            lock (bucket)
            {
                Refill(bucket, now);
                full = bucket.Tokens >= burst;
            }
            if (full) m_buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
        }
    }

    void Refill(Bucket bucket, long now)
    {
        // A clock set back refills nothing rather than taking tokens away.
        if (now <= bucket.AtMs) return;
        bucket.Tokens = Math.Min(burst, bucket.Tokens + ((now - bucket.AtMs) * perSecond / 1000.0));
        bucket.AtMs = now;
    }
}

public static class ClientAddress
{
    /// <summary>
    /// The limit key of a client address: an IPv4 address as it is, an IPv6 address by its /64 network,
    /// which one subscriber usually holds whole.
    /// </summary>
    public static string Key(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
