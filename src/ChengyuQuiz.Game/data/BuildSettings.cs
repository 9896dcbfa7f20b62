namespace ChengyuQuiz.Game;

/// <summary>
/// The values that belong to one build rather than to the code: store and WeChat identifiers and the keys of the
/// table cipher. Change them here only. None of them is ever written to the log.
/// </summary>
public static class BuildSettings
{
    /// <summary>The WeChat application identifier.</summary>
    public const string WeChatAppId = "wx4f2c8a1e9b3d6057";

    /// <summary>The game-store platform's identifier of this game, given to its SDK at start-up and at login.</summary>
    public const string StoreGameId = "27351";

    /// <summary>The store SDK's value for a portrait screen.</summary>
    public const int StoreSdkPortraitOrientation = 1;

    /// <summary>Start value of the one-byte XOR key of the table cipher (no table uses XOR).</summary>
    public const byte TableXorKey = 0x5A;

    private static readonly uint[] s_tableCipherKey = [0x4B1D5A27, 0xC3E8904F, 0x1F6B2D73, 0x9A0E56C1];

    /// <summary>
    /// The 128-bit TEA key of the table assets, as four words k0..k3. It must equal the key the asset pipeline
    /// enciphered the tables with; a fresh copy each call, so no caller can change it.
    /// </summary>
    public static uint[] TableCipherKey => [.. s_tableCipherKey];
}
