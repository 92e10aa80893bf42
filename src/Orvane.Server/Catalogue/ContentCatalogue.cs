using System.Globalization;
using System.Text.Json;

namespace Orvane.Server;

/// <summary>What a catalogue line sells: a prize (paid scene, prize chapter, roulette entry) or a gallery CG.</summary>
public enum CatalogueKind
{
    Prize,
    Cg,
}

/// <summary>A price found in the content: the code (upper case), its price and the document and node that carry it.</summary>
public sealed record CataloguePrice(CatalogueKind Kind, string Code, int Price, string File, string Node);

/// <summary>A code the content offers or gates on (a prize entry, a vote, a buyable CG tile, a paid gate).</summary>
public sealed record CatalogueUse(CatalogueKind Kind, string Code, string File, string Node);

/// <summary>
/// The catalogue that ships with the game, read straight from the content documents so that a price has one
/// source: the `precio` of a paid gate (`DesbloqueoDinamico`, keyed by its `codigoDesbloqueo`) or of a
/// prize entry that carries one (`Premio`, `EscenaDesbloqueable`), and the gallery's `precioCG` for every tile
/// of that gallery that is for sale. Both the game's own server and the standalone one load it at start-up;
/// prices set with `admin set-price` override it. Only JSON is read here, no game type: the server knows the
/// documents' shape, not the game.
/// </summary>
public sealed class ContentCatalogue
{
    private readonly Dictionary<string, int> prizes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> cgs = new(StringComparer.Ordinal);

    /// <summary>An empty catalogue (a server started without content sells only what the operator priced).</summary>
    public static ContentCatalogue Empty { get; } = new();

    /// <summary>Every price found, in document order (a code priced twice appears twice).</summary>
    public List<CataloguePrice> Prices { get; } = [];

    /// <summary>Every code the content offers to the player or gates a scene on.</summary>
    public List<CatalogueUse> Uses { get; } = [];

    /// <summary>Codes the story itself unlocks (an unlock action): a check of one of these is no sale.</summary>
    public HashSet<string> StoryUnlocks { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Codes priced twice with different prices; the first price found is the one sold.</summary>
    public List<(CataloguePrice First, CataloguePrice Other)> Conflicts { get; } = [];

    /// <summary>Prize code to price, upper case.</summary>
    public IReadOnlyDictionary<string, int> Prizes => prizes;

    /// <summary>CG id to price, upper case.</summary>
    public IReadOnlyDictionary<string, int> Cgs => cgs;

    /// <summary>Reads every .json document under <paramref name="folder"/>; a document that does not parse is skipped.</summary>
    public static ContentCatalogue Collect(string folder)
    {
        var c = new ContentCatalogue();
        string root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (string file in files)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, file)),
                    new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            }
            catch (JsonException)
            {
                continue;
            }
            using (doc)
            {
                c.ReadDocument(file, doc.RootElement);
            }
        }
        // A check of what the story unlocks (a chapter opened by its ending) sells nothing.
        c.Uses.RemoveAll(u => u.Kind == CatalogueKind.Prize && c.StoryUnlocks.Contains(u.Code) && !c.Prizes.ContainsKey(u.Code));
        return c;
    }

    private void ReadDocument(string file, JsonElement root)
    {
        // The gallery's one CG price applies to the tiles of its own document.
        int? cgPrice = null;
        var tiles = new List<(string Code, string Node)>();
        Walk(root, "");

        foreach (var (code, node) in tiles)
        {
            Uses.Add(new CatalogueUse(CatalogueKind.Cg, code, file, node));
            if (cgPrice is { } p) AddPrice(new CataloguePrice(CatalogueKind.Cg, code, p, file, node));
        }

        void Walk(JsonElement node, string path)
        {
            if (node.ValueKind != JsonValueKind.Object) return;
            string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            // Paths as the authoring check names nodes: "(raiz)" for the root, then from below it.
            string here = path.Length == 0 ? "(raiz)" : path == "(raiz)" ? name : path + "/" + name;
            if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                foreach (var component in components.EnumerateArray()) Component(component, name, here);
            }
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var child in children.EnumerateArray()) Walk(child, here);
            }
        }

        void Component(JsonElement comp, string nodeName, string here)
        {
            if (comp.ValueKind != JsonValueKind.Object || !comp.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return;
            switch (t.GetString())
            {
                case "DesbloqueoDinamico":
                    {
                        string code = Code(comp, "codigoDesbloqueo");
                        if (code.Length == 0) break;
                        int price = Int(comp, "precio") ?? 0;
                        // Price 0 is free passage: nothing to sell. A locked gate is not offered for sale.
                        if (price > 0)
                        {
                            AddPrice(new CataloguePrice(CatalogueKind.Prize, code, price, file, here));
                            if (!Bool(comp, "estaBloqueado", true)) Uses.Add(new CatalogueUse(CatalogueKind.Prize, code, file, here));
                        }
                        break;
                    }
                case "Premio":
                    Offer(comp, "codPremio", here);
                    break;
                case "EscenaDesbloqueable":
                    Offer(comp, "ID", here);
                    break;
                case "UnlockCG":
                    if (Code(comp, "idCG") is { Length: > 0 } unlocked) StoryUnlocks.Add(unlocked);
                    break;
                case "CheckDesbloqueo":
                    if (Code(comp, "idCompra") is { Length: > 0 } bought) Uses.Add(new CatalogueUse(CatalogueKind.Prize, bought, file, here));
                    break;
                case "VentanaPremios":
                    if (comp.TryGetProperty("votos", out var votes) && votes.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var vote in votes.EnumerateArray())
                        {
                            if (vote.ValueKind == JsonValueKind.Object && Code(vote, "codPremio") is { Length: > 0 } voted)
                                Uses.Add(new CatalogueUse(CatalogueKind.Prize, voted, file, here));
                        }
                    }
                    break;
                case "AdministradorCgs":
                    if (Int(comp, "precioCG") is { } cg && cg > 0) cgPrice ??= cg;
                    break;
                case "ClickeableCG":
                    // The tile's node name is the CG's id; a tile marked not for sale is not in the catalogue.
                    if (Bool(comp, "cgDisponibleCompra", true) && nodeName.Trim().Length > 0) tiles.Add((nodeName.Trim().ToUpperInvariant(), here));
                    break;
            }
        }

        void Offer(JsonElement comp, string member, string here)
        {
            string code = Code(comp, member);
            if (code.Length == 0) return;
            Uses.Add(new CatalogueUse(CatalogueKind.Prize, code, file, here));
            if (Int(comp, "precio") is { } price && price > 0) AddPrice(new CataloguePrice(CatalogueKind.Prize, code, price, file, here));
        }
    }

    private void AddPrice(CataloguePrice price)
    {
        Prices.Add(price);
        var table = price.Kind == CatalogueKind.Prize ? prizes : cgs;
        if (!table.TryAdd(price.Code, price.Price) && table[price.Code] != price.Price)
        {
            Conflicts.Add((Prices.First(p => p.Kind == price.Kind && p.Code == price.Code), price));
        }
    }

    /// <summary>The form codes are stored and compared in: no surrounding blanks, upper case (invariant).</summary>
    public static string Normalise(string code) => code.Trim().ToUpperInvariant();

    private static string Code(JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? Normalise(v.GetString()!) : "";

    private static int? Int(JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n
        : e.TryGetProperty(member, out v) && v.ValueKind == JsonValueKind.String
          && int.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out n) ? n : null;

    private static bool Bool(JsonElement e, string member, bool fallback) =>
        e.TryGetProperty(member, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// The content folder the game finds for itself when none is named: ORVANE_CONTENT, else the nearest
    /// "content" folder above the program, else in or above the working folder (an installed .NET tool lives in
    /// the tools' store: the operator runs it from inside a clone). Null when there is none.
    /// </summary>
    public static string? FindContentFolder()
    {
        var env = Environment.GetEnvironmentVariable("ORVANE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? env : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                string c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c)) return c;
            }
        return null;
    }
}
