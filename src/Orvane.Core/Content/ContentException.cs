namespace Orvane.Core.Content;

/// <summary>A document that cannot be read: names the file, the node path inside it and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string nodePath, string field, string message)
        : base($"{file}: {(nodePath.Length == 0 ? "(raiz)" : nodePath)}: {(field.Length == 0 ? "-" : field)}: {message}")
    {
        File = file;
        NodePath = nodePath;
        Field = field;
        Problem = message;
    }

    public string File { get; }
    public string NodePath { get; }
    public string Field { get; }
    public string Problem { get; }
}
