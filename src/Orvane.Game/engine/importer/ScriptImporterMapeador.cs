using Orvane.Core.Nodes;

namespace Orvane.Game.Engine.Importer;

// Skeleton: the script alias table; its behaviour arrives with its subsystem.
public sealed class ScriptImporterMapeador : Component
{
}
