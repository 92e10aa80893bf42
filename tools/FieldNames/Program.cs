using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// Renames private instance fields to camelCase with no "_" prefix ("_count" -> "count", "Count" -> "count")
// in the C# files named on the command line, with every use in the type (all its partial parts). A bare use
// where the new name is also a parameter or a local of the enclosing member becomes "this.count". Reads only
// syntax, so it needs no build; the order of files and of edits is fixed, and a second run finds nothing.
// Prints each file it changes; exit 0.

var files = args.Where(a => a.EndsWith(".cs", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal).ToList();
var options = new CSharpParseOptions(LanguageVersion.Preview, DocumentationMode.Parse);
var trees = files.ToDictionary(f => f, f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f));

// Pass 1: the renames of each type, by its full name (partial parts in other files share them).
var renames = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
foreach (var tree in trees.Values)
{
    foreach (var type in tree.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
    {
        foreach (var field in type.Members.OfType<FieldDeclarationSyntax>())
        {
            var m = field.Modifiers;
            bool isPrivate = !m.Any(t => t.IsKind(SyntaxKind.PublicKeyword) || t.IsKind(SyntaxKind.InternalKeyword) || t.IsKind(SyntaxKind.ProtectedKeyword));
            if (!isPrivate || m.Any(t => t.IsKind(SyntaxKind.StaticKeyword) || t.IsKind(SyntaxKind.ConstKeyword))) continue;
            foreach (var v in field.Declaration.Variables)
            {
                string old = v.Identifier.ValueText;
                string now = NewName(old);
                // A name another member of the type already has is left for a person to choose.
                if (now == old || type.Members.Any(member => Declares(member, now)))
                {
                    if (now != old) Console.Error.WriteLine($"field names: {tree.FilePath}: {old} kept, {Key(type)} already has {now}");
                    continue;
                }
                if (!renames.TryGetValue(Key(type), out var map)) renames[Key(type)] = map = new(StringComparer.Ordinal);
                map[old] = now;
            }
        }
    }
}

// Pass 2: each file's edits, applied from the end so earlier spans stay valid.
foreach (var (file, tree) in trees)
{
    var root = tree.GetRoot();
    var edits = new SortedDictionary<int, (int Length, string Text)>();
    foreach (var type in root.DescendantNodes().OfType<TypeDeclarationSyntax>())
    {
        if (!renames.TryGetValue(Key(type), out var map)) continue;
        foreach (var v in type.Members.OfType<FieldDeclarationSyntax>().SelectMany(f => f.Declaration.Variables))
        {
            if (map.TryGetValue(v.Identifier.ValueText, out var now)) edits[v.Identifier.SpanStart] = (v.Identifier.Span.Length, now);
        }
        foreach (var name in type.DescendantNodes(descendIntoTrivia: true).OfType<IdentifierNameSyntax>())
        {
            if (!map.TryGetValue(name.Identifier.ValueText, out var now)) continue;
            edits[name.Identifier.SpanStart] = (name.Identifier.Span.Length, Bare(name) && Shadowed(name, now) ? "this." + now : now);
        }
    }
    if (edits.Count == 0) continue;
    var text = tree.GetText().ToString();
    foreach (var (start, (length, replacement)) in edits.Reverse()) text = text[..start] + replacement + text[(start + length)..];
    File.WriteAllText(file, text);
    Console.WriteLine("field names: " + file);
}
return 0;

static string NewName(string name)
{
    string bare = name.TrimStart('_');
    if (bare.Length == 0) return name;
    bare = char.ToLowerInvariant(bare[0]) + bare[1..];
    // A keyword cannot be a name: the lock object is the type's gate, any other keyword is written verbatim.
    if (SyntaxFacts.GetKeywordKind(bare) != SyntaxKind.None) return bare == "lock" ? "gate" : "@" + bare;
    return bare;
}

static bool Declares(MemberDeclarationSyntax member, string name) => member switch
{
    BaseFieldDeclarationSyntax f => f.Declaration.Variables.Any(v => v.Identifier.ValueText == name),
    PropertyDeclarationSyntax p => p.Identifier.ValueText == name,
    MethodDeclarationSyntax m => m.Identifier.ValueText == name,
    EventDeclarationSyntax e => e.Identifier.ValueText == name,
    BaseTypeDeclarationSyntax t => t.Identifier.ValueText == name,
    _ => false,
};

static string Key(TypeDeclarationSyntax type)
{
    var parts = new List<string>();
    for (SyntaxNode? n = type; n != null; n = n.Parent)
    {
        if (n is TypeDeclarationSyntax t) parts.Add(t.Identifier.ValueText + "`" + (t.TypeParameterList?.Parameters.Count ?? 0));
        else if (n is BaseNamespaceDeclarationSyntax ns) parts.Add(ns.Name.ToString());
    }
    parts.Reverse();
    return string.Join(".", parts);
}

// A use that names the field alone: not after a dot, not a member named in an object initializer, not a cref.
static bool Bare(IdentifierNameSyntax name) => name.Parent switch
{
    MemberAccessExpressionSyntax access when access.Name == name => false,
    MemberBindingExpressionSyntax => false,
    AssignmentExpressionSyntax assign when assign.Left == name && assign.Parent is InitializerExpressionSyntax => false,
    NameMemberCrefSyntax or QualifiedCrefSyntax => false,
    _ => !name.Ancestors().Any(a => a is CrefSyntax) && !name.Ancestors().Any(a => a is ArgumentSyntax { Parent.Parent: InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.ValueText: "nameof" } } }),
};

// Whether the new name is also declared in the member around the use (or is a parameter of the type's primary constructor).
static bool Shadowed(IdentifierNameSyntax name, string now)
{
    SyntaxNode? member = name.Ancestors().FirstOrDefault(a => a is MemberDeclarationSyntax);
    var type = name.Ancestors().OfType<TypeDeclarationSyntax>().First();
    if (type.ParameterList?.Parameters.Any(p => p.Identifier.ValueText == now) == true) return true;
    if (member == null) return false;
    foreach (var node in member.DescendantNodesAndSelf())
    {
        string? declared = node switch
        {
            ParameterSyntax p => p.Identifier.ValueText,
            VariableDeclaratorSyntax v when v.Parent?.Parent is not FieldDeclarationSyntax => v.Identifier.ValueText,
            SingleVariableDesignationSyntax d => d.Identifier.ValueText,
            ForEachStatementSyntax f => f.Identifier.ValueText,
            CatchDeclarationSyntax c => c.Identifier.ValueText,
            LocalFunctionStatementSyntax l => l.Identifier.ValueText,
            FromClauseSyntax q => q.Identifier.ValueText,
            LetClauseSyntax q => q.Identifier.ValueText,
            JoinClauseSyntax q => q.Identifier.ValueText,
            QueryContinuationSyntax q => q.Identifier.ValueText,
            _ => null,
        };
        if (declared == now) return true;
    }
    return false;
}
