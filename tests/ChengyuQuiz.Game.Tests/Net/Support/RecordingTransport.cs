using ChengyuQuiz.Engine.Platform.Http;

namespace ChengyuQuiz.Game.Tests.Net.Support;

/// <summary>The engine's real HTTP transport, with every exchange it starts kept so a test can wait for the network.</summary>
internal sealed class RecordingTransport : IHttpTransport, IDisposable
{
    private readonly HttpClientTransport m_inner = new();
    private readonly List<HttpFormPost> m_posts = [];

    public IReadOnlyList<HttpFormPost> Posts => m_posts;

    public HttpFormPost PostForm(string url, IReadOnlyDictionary<string, string> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        var post = m_inner.PostForm(url, fields, headers);
        m_posts.Add(post);
        return post;
    }

    public void Dispose() => m_inner.Dispose();
}
