/*
 * Runs one administration command against the server's database and returns a process exit code: 0
 * when done, 1 when the named account is not found, 2 for wrong usage or a refused value. RunAsync
 * separates the database options from the command words, opens the database and picks a handler by
 * the shape of those words. The parsing helpers throw ArgumentException, which RunAsync turns into
 * an error line, so handlers receive checked numbers. Handlers that take an account resolve it
 * through FindAsync first.
 */
using System.Globalization;
using Orvane.Server.Data;
using Orvane.Server.Features;
using Orvane.Server.Security;

namespace Orvane.Server.Admin;

/// <summary>
/// `orvane-server admin --db FILE | --pg CONNSTRING COMMAND ...`: seeds and inspects the database the
/// server uses (safe while the server runs). An account is named by its user name, or by "#ID".
/// </summary>
public static class AdminCommand
{
    public const string Usage = """
        usage: orvane-server admin (--db FILE | --pg CONNSTRING) COMMAND
          add-code CODE COINS USES [--expires YYYY-MM-DD]   create or update a reward code
          set-coins USER N                                  set an account's balance (a ledger row records it)
          set-price CODE PRICE                              put a prize on sale at PRICE coins
          set-cg-price CG PRICE                             sell a gallery CG at PRICE coins
          show USER                                         print an account (USER = user name or #ID)
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = new ServerOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // The options may stand anywhere, even after the command, and each takes the next word
            // as its value. One that comes last has no value and falls through to the command
            // words.
            if (args[i] is "--db" or "--pg" && i + 1 < args.Count)
            {
                if (args[i] == "--db") options.SqlitePath = args[++i]; else options.PostgresConnection = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        // PostgresConnection shows by itself whether it was given; for SQLite the presence of --db
        // in the arguments is tested instead of SqlitePath.
        if (rest.Count == 0 || (options.PostgresConnection is null && !args.Contains("--db")))
        {
            await errors.WriteLineAsync(Usage);
            return 2;
        }
        try
        {
            await using var db = await Db.OpenAsync(options);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The number of words must match exactly, except that add-code takes a tail, which
            // Expiry checks. Amount, Count and Expiry run before their handler is called, so a bad
            // number or date stops the command with nothing written.
            return rest switch
            {
                ["add-code", var code, var coins, var uses, .. var more] => await AddCodeAsync(db, code, Amount(coins), Count(uses), Expiry([.. more]), output),
                ["set-coins", var user, var n] => await SetCoinsAsync(db, user, Amount(n), now, output, errors),
                ["set-price", var code, var price] => await SetPriceAsync(db, code, Amount(price), output),
                ["set-cg-price", var cg, var price] => await SetCgPriceAsync(db, cg, Amount(price), output),
                ["show", var user] => await ShowAsync(db, user, output, errors),
                _ => await UsageAsync(errors),
            };
        }
        catch (ArgumentException e)
        {
            await errors.WriteLineAsync("error: " + e.Message);
            return 2;
        }
    }

    private static async Task<int> UsageAsync(TextWriter errors)
    {
        await errors.WriteLineAsync(Usage);
        return 2;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", "+5", "1,000" and " 5" are all refused; that
    /// is why no lower bound is tested. Zero passes.
    /// </summary>
    private static long Amount(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n <= Wallet.MaxBalance
            ? n
            : throw new ArgumentException($"'{text}' is not a number of coins between 0 and {Wallet.MaxBalance}");

    /// <summary>
    /// Digits only, as in Amount, but capped at int.MaxValue (2147483647) although the result is a
    /// long.
    /// </summary>
    private static long Count(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n <= int.MaxValue
            ? n
            : throw new ArgumentException($"'{text}' is not a number of uses");

    /// <summary>
    /// Returns the day as DateOnly's day number, counted from 0 at 0001-01-01, or null for no
    /// expiry. An impossible date such as February 30 fails the guard and reaches the same error as
    /// a stray word.
    /// </summary>
    private static long? Expiry(string[] more) => more switch
    {
        [] => null,
        ["--expires", var date] when DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) => d.DayNumber,
        _ => throw new ArgumentException("after USES only --expires YYYY-MM-DD may follow"),
    };

    /// <summary>
    /// On an existing code the update replaces coins, uses and expiry but leaves used and
    /// created_ms alone. Raising a code from 5 uses to 10 when used is 3 therefore keeps the 3.
    /// Leaving out --expires on such an update clears the earlier expiry, since null is written
    /// over it.
    /// </summary>
    private static async Task<int> AddCodeAsync(Db db, string code, long coins, long uses, long? expires, TextWriter output)
    {
        string c = Codes.Normalise(code);
        // The length is checked after normalising because the normalised form is the key that is
        // stored.
        if (c.Length is 0 or > Codes.MaxLength) throw new ArgumentException("a code has 1 to 64 characters");
        await db.WriteAsync(s => s.ExecAsync(
            """
            INSERT INTO codes (code, coins, uses, used, expires_day, created_ms) VALUES (@c, @n, @u, 0, @e, @t)
            ON CONFLICT (code) DO UPDATE SET coins = excluded.coins, uses = excluded.uses, expires_day = excluded.expires_day
            """,
            ("@c", c), ("@n", coins), ("@u", uses), ("@e", expires), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
        await output.WriteLineAsync($"code {c}: {coins} coins, {uses} uses, " + (expires is { } d ? $"last day {Days.Text(d)} (UTC)" : "no expiry"));
        return 0;
    }

    /// <summary>
    /// Inserts the prize or, if the normalised code is already there, changes only its price. A
    /// price of 0 is accepted, as Amount allows it.
    /// </summary>
    private static async Task<int> SetPriceAsync(Db db, string code, long price, TextWriter output)
    {
        string c = Codes.Normalise(code);
        if (c.Length is 0 or > Codes.MaxLength) throw new ArgumentException("a prize code has 1 to 64 characters");
        await db.WriteAsync(s => s.ExecAsync(
            "INSERT INTO prizes (code, price) VALUES (@c, @p) ON CONFLICT (code) DO UPDATE SET price = excluded.price",
            ("@c", c), ("@p", price)));
        await output.WriteLineAsync($"prize {c}: {price} coins");
        return 0;
    }

    // The CG's price overrides the content's for that CG (the gallery's one price) and the configured default.
    private static async Task<int> SetCgPriceAsync(Db db, string id, long price, TextWriter output)
    {
        // A null from Normalise means the id cannot be used; throwing here ends the command before
        // the write.
        string cg = Cgs.Normalise(id.Trim()) ?? throw new ArgumentException("a CG id has 1 to 64 characters");
        await db.WriteAsync(s => s.ExecAsync(
            "INSERT INTO cg_prices (cg, price) VALUES (@c, @p) ON CONFLICT (cg) DO UPDATE SET price = excluded.price",
            ("@c", cg), ("@p", price)));
        await output.WriteLineAsync($"cg {cg}: {price} coins");
        return 0;
    }

    private static async Task<int> SetCoinsAsync(Db db, string user, long coins, long now, TextWriter output, TextWriter errors)
    {
        long? id = await FindAsync(db, user);
        // An unknown account skips the write and leaves balance null, which the next test reports.
        // The balance printed afterwards is the one SetAsync returned, and "admin" is handed over
        // as the reason.
        long? balance = id is null ? null : await db.WriteAsync(s => Wallet.SetAsync(s, id.Value, coins, "admin", now));
        if (balance is null)
        {
            await errors.WriteLineAsync($"no account {user}");
            return 1;
        }
        await output.WriteLineAsync($"account #{id}: {balance} coins");
        return 0;
    }

    /// <summary>
    /// Builds the whole report as one string inside a single read and prints it only afterwards;
    /// null stands for no such account, whether the lookup or the row read came up empty.
    /// </summary>
    private static async Task<int> ShowAsync(Db db, string user, TextWriter output, TextWriter errors)
    {
        long? id = await FindAsync(db, user);
        string? text = id is null ? null : await db.ReadAsync(async s =>
        {
            // Found is set only when a row is mapped, so a default tuple, with Found false, is
            // told apart from an account whose columns are null or zero.
            var a = await s.RowAsync(
                "SELECT username, email, is_temp, coins, reward_day, ads_day, ads_count, created_ms FROM accounts WHERE id = @id",
                r => (Found: true, User: r.TextOrNull(0), Email: r.TextOrNull(1), Temp: r.Long(2) == 1, Coins: r.Long(3),
                      Reward: r.Long(4), AdsDay: r.Long(5), Ads: r.Long(6), Created: r.Long(7)), ("@id", id.Value));
            if (!a.Found) return null;
            var slots = await s.ListAsync("SELECT slot, LENGTH(data), updated_ms FROM saves WHERE account_id = @id ORDER BY slot",
                r => $"{r.Long(0)} ({r.Long(1)} chars, {Stamp(r.Long(2))})", ("@id", id.Value));
            var cgs = await s.ListAsync("SELECT cg FROM cgs WHERE account_id = @id ORDER BY cg", r => r.Text(0), ("@id", id.Value));
            var prizes = await s.ListAsync("SELECT code, source FROM owned_prizes WHERE account_id = @id ORDER BY acquired_ms, code",
                r => $"{r.Text(0)} ({r.Text(1)})", ("@id", id.Value));
            // Newest ten rows first. The delta carries its sign and is right-aligned in 7 columns,
            // so 50 prints as "+50", while the balance is left-aligned.
            var ledger = await s.ListAsync(
                "SELECT delta, balance, reason, ref, at_ms FROM ledger WHERE account_id = @id ORDER BY id DESC LIMIT 10",
                r => $"  {Stamp(r.Long(4))}  {r.Long(0),7:+0;-0;0}  = {r.Long(1),-7} {r.Text(2)} {r.Text(3)}", ("@id", id.Value));
            var w = new StringWriter(CultureInfo.InvariantCulture);
            w.WriteLine($"account #{id}" + (a.Temp ? " (temporary)" : $" {a.User} <{a.Email}>"));
            w.WriteLine($"created: {Stamp(a.Created)}");
            w.WriteLine($"coins: {a.Coins}");
            // A negative day number marks something that has not happened yet; the adverts line
            // below follows the same rule.
            w.WriteLine($"daily reward last given: {(a.Reward < 0 ? "never" : Days.Text(a.Reward))}");
            w.WriteLine($"adverts: {a.Ads} on {(a.AdsDay < 0 ? "never" : Days.Text(a.AdsDay))}");
            w.WriteLine($"slots: {(slots.Count == 0 ? "none" : string.Join(", ", slots))}");
            w.WriteLine($"cgs: {(cgs.Count == 0 ? "none" : string.Join(", ", cgs))}");
            w.WriteLine($"prizes: {(prizes.Count == 0 ? "none" : string.Join(", ", prizes))}");
            w.WriteLine("last ledger rows:");
            foreach (string row in ledger) w.WriteLine(row);
            return w.ToString();
        });
        if (text is null)
        {
            await errors.WriteLineAsync($"no account {user}");
            return 1;
        }
        await output.WriteAsync(text);
        return 0;
    }

    /// <summary>
    /// "#12" looks up id 12, temporary or not. Anything else, including "#" followed by non-digits,
    /// is taken as a user name and matched by login key among registered accounts, so a temporary
    /// account can be reached only by its number. Null when no row matches.
    /// </summary>
    private static Task<long?> FindAsync(Db db, string user) => db.ReadAsync(s =>
        user.StartsWith('#') && long.TryParse(user.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            ? s.LongAsync("SELECT id FROM accounts WHERE id = @id", ("@id", id))
            : s.LongAsync("SELECT id FROM accounts WHERE login_key = @k AND is_temp = 0", ("@k", LoginKey.Registered(user))));

    /// <summary>
    /// Formats Unix milliseconds as UTC and drops the fraction of a second: 1500 gives "1970-01-01
    /// 00:00:01Z".
    /// </summary>
    private static string Stamp(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
