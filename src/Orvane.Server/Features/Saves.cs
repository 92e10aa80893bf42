using System.Globalization;
using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Features;

/// <summary>
/// Cloud copies of the save slots: one copy per slot (0 to 24). A record that carries its save time (the
/// member "revision" of the record's JSON, UTC milliseconds) never gives way to an upload of an older one that
/// arrives later; a record without it (an older client) replaces the copy, the upload that commits last wins.
/// The reply is sent only after the commit, so an acknowledged save survives a killed server.
/// Exchange: save block.
/// </summary>
internal static class Saves
{
    public const int SlotCount = 25;

    public static void MapSaves(this IEndpointRouteBuilder app) =>
        app.MapPost(ExchangePaths.SaveBlock, SaveBlock);

    /// <summary>The slot index as the client sends it ("Bloque"), within 0 to 24.</summary>
    public static bool TryParseSlot(string text, out int slot) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out slot) && slot is >= 0 and < SlotCount;

    /// <summary>The login's "Partidas": "" when no slot is stored, else the array text of PartidaSlot records.</summary>
    public static async Task<string> ReadAllAsync(DbSession s, long account)
    {
        var slots = await s.ListAsync(
            "SELECT slot, data FROM saves WHERE account_id = @id ORDER BY slot",
            r => (Slot: r.Long(0), Data: r.Text(1)), ("@id", account));
        return slots.Count == 0 ? "" : WireJson.ArrayOfObjects(slots, x => [(Members.Slot, Wallet.Decimal(x.Slot)), (Members.SlotData, x.Data)]);
    }

    /// <summary>
    /// The stored slots in index order, as UTF-8 in pooled buffers (the login writes them out itself, see
    /// AcceptedLoginReply), read column by column without a UTF-16 copy of each slot: SQLite streams the stored
    /// text from its row (the rowid lets it open the value in place), PostgreSQL sends it converted to bytes.
    /// </summary>
    public static async Task<StoredSlots> ReadSlotsAsync(DbSession s, Dialect dialect, long account)
    {
        var slots = new StoredSlots();
        try
        {
            await s.EachAsync(dialect == Dialect.Sqlite
                    ? "SELECT slot, data, rowid FROM saves WHERE account_id = @id ORDER BY slot"
                    : "SELECT slot, convert_to(data, 'UTF8') FROM saves WHERE account_id = @id ORDER BY slot",
                r => slots.AddAsync(r.Long(0), r, 1, s.Cancellation), ("@id", account));
            return slots;
        }
        catch
        {
            slots.Dispose();
            throw;
        }
    }

    /// <summary>save block: "Username", "Password", "SaveData" (the record text, kept exactly), "Bloque" (the slot).</summary>
    private static async Task<IResult> SaveBlock(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password, FormFields.SaveData, FormFields.Block) is not [var user, var pass, var data, var block]) return Replies.BadForm;
        if (data.Length == 0 || !TryParseSlot(block, out int slot)) return Replies.BadForm;

        // A credential this instance verified lately: the check of its generation is part of the save's own
        // statement, one round trip. Nothing written there (a stale entry, a newer copy held) takes the full way.
        bool record = SaveRecord.IsRecord(data);
        long revision = record ? Revision(data) : 0;
        if (record && core.Auth.TryCached(user, pass, out long cached, out long generation)
            && await StoreAsync(core, http, cached, slot, data, revision, generation) > 0)
        {
            return Replies.Ok;
        }

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;
        if (!record) return Replies.BadForm;

        int stored = await StoreAsync(core, http, auth.AccountId, slot, data, revision, generation: null);
        // Nothing written: either the account is gone, or the server already holds a newer save of the slot,
        // which is an acknowledged upload all the same (the device's copy is the older one).
        bool account = stored > 0 || await core.Db.LongAsync("SELECT COUNT(*) FROM accounts WHERE id = @id", http.RequestAborted, ("@id", auth.AccountId)) > 0;
        return account ? Replies.Ok : Replies.WrongCredentials;
    }

    // The slot's copy, unless the server holds a newer one; {0} adds a condition on the account's row.
    private static string UpsertWhere(string account) => $"""
        INSERT INTO saves (account_id, slot, data, updated_ms, revision)
        SELECT @id, @slot, @data, @t, @rev WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id{account})
        ON CONFLICT (account_id, slot) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms, revision = excluded.revision
        WHERE excluded.revision = 0 OR excluded.revision >= saves.revision
        """;

    private static readonly string Upsert = UpsertWhere("");

    // The same, only while the account's credential generation is the one a cached check verified under.
    private static readonly string UpsertUnderGeneration = UpsertWhere(" AND cred_gen = @gen");

    /// <summary>
    /// One statement, committed on its own (the reply waits for its commit): the slot's copy, unless the server holds
    /// a newer one. With <paramref name="generation"/>, only while the account's credential generation is that one.
    /// </summary>
    private static Task<int> StoreAsync(ServerCore core, HttpContext http, long account, int slot, string data, long revision, long? generation)
    {
        (string, object?)[] args = [("@id", account), ("@slot", (long)slot), ("@data", data), ("@t", core.NowMs), ("@rev", revision)];
        return generation is { } g
            ? core.Db.ExecAsync(UpsertUnderGeneration, http.RequestAborted, [.. args, ("@gen", g)])
            : core.Db.ExecAsync(Upsert, http.RequestAborted, args);
    }

    /// <summary>
    /// The save time a record carries: its top-level number "revision" when it is a positive integer, else 0
    /// (no revision). The record text itself is stored as it came, whatever it holds.
    /// </summary>
    public static long Revision(string data)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(data, new System.Text.Json.JsonDocumentOptions { MaxDepth = 64 });
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("revision", out var r)
                && r.ValueKind == System.Text.Json.JsonValueKind.Number && r.TryGetInt64(out long v) && v > 0 ? v : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }
}
