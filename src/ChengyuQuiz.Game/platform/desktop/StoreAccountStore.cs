using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

/// <summary>
/// The desktop store's accounts, kept in the writable folder: nickname, generated user id and, once the real-name
/// check has passed, the day the player comes of age. Neither the real name nor the identity number is kept: the
/// rules need only that day.
/// </summary>
public sealed class StoreAccountStore
{
    public const string kFileName = "store-accounts.json";
    private const string kDateFormat = "yyyy-MM-dd";

    /// <summary>One account as it is kept.</summary>
    public sealed class Account
    {
        public string nickName { get; set; } = "";

        public string userId { get; set; } = "";

        /// <summary>"yyyy-MM-dd" of the 18th birthday; null until the real-name check has passed.</summary>
        public string? adultFrom { get; set; }

        public HykbUser ToUser() => new(nickName, userId);

        public DateTime? AdultFromDate() =>
            DateTime.TryParseExact(adultFrom, kDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }

    private sealed class Contents
    {
        public string? current { get; set; }

        public List<Account> accounts { get; set; } = [];
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    // Kept in memory too, so an account whose file cannot be written still lasts the run.
    private Contents? m_contents;
    private string? m_folder;

    /// <summary>The account logged in on this desktop; null when none is.</summary>
    public Account? Current
    {
        get
        {
            var contents = Read();
            return contents.accounts.Find(a => a.userId == contents.current);
        }
    }

    /// <summary>Logs the nickname in: its account when it has one, else a new account with a new user id.</summary>
    public Account SignIn(string nickName)
    {
        var contents = Read();
        var account = contents.accounts.Find(a => a.nickName == nickName);
        if (account == null)
        {
            account = new Account { nickName = nickName, userId = NewUserId(contents) };
            contents.accounts.Add(account);
        }

        contents.current = account.userId;
        Write(contents);
        return account;
    }

    /// <summary>Remembers a passed real-name check for the account.</summary>
    public void RememberCheck(string userId, DateTime adultFrom)
    {
        var contents = Read();
        if (contents.accounts.Find(a => a.userId == userId) is { } account)
        {
            account.adultFrom = adultFrom.ToString(kDateFormat, CultureInfo.InvariantCulture);
            Write(contents);
        }
    }

    private static string NewUserId(Contents contents)
    {
        string id;
        do
        {
            id = "1" + RandomNumberGenerator.GetString("0123456789", 9);
        }
        while (contents.accounts.Exists(a => a.userId == id));

        return id;
    }

    private Contents Read()
    {
        var folder = GameServices.WritableFolder;
        if (m_contents == null || m_folder != folder)
        {
            m_contents = ReadFile();
            m_folder = folder;
        }

        return m_contents;
    }

    private static Contents ReadFile()
    {
        var path = DesktopFiles.PathOf(kFileName);
        try
        {
            if (!File.Exists(path))
            {
                return new Contents();
            }

            var contents = JsonSerializer.Deserialize<Contents>(File.ReadAllText(path), s_json) ?? new Contents();
            contents.accounts.RemoveAll(a => a == null || a.userId.Length == 0);
            return contents;
        }
        catch (JsonException e)
        {
            // Set aside rather than overwritten, so nothing of it is lost.
            var aside = path + ".bad";
            Log.Error($"StoreAccountStore: {path} is not an account file ({e.Message}); moved to {aside}");
            TryMove(path, aside);
            return new Contents();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"StoreAccountStore: {path} cannot be read ({e.Message})");
            return new Contents();
        }
    }

    private static void Write(Contents contents)
    {
        var path = DesktopFiles.PathOf(kFileName);
        try
        {
            DesktopFiles.WriteAtomically(path, JsonSerializer.Serialize(contents, s_json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"StoreAccountStore: {path} cannot be written ({e.Message}); the account lasts this run only");
        }
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"StoreAccountStore: {from} cannot be set aside ({e.Message})");
        }
    }
}
