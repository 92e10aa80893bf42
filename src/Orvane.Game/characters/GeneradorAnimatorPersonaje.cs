using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Characters;

/// <summary>
/// An authored description of a character's animation layers. Nothing plays it: sprites change only by
/// switching parts, so building a controller from it does nothing.
/// </summary>
public sealed class GeneradorAnimatorPersonaje : Component
{
    public Capa[] capas = Array.Empty<Capa>();

    public sealed class Capa
    {
        public string nombreCapa = "";
        public Parametro[] parametro = Array.Empty<Parametro>();
    }

    public sealed class Parametro
    {
        public string parametro = "";
        /// <summary>The clip the parameter drives (any authored asset; the engine has no animation player).</summary>
        public Asset? clip;
    }

    public void CreateController() { }
}
