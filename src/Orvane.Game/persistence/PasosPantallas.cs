using System.Runtime.CompilerServices;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The screen steps of headless play. "press:NAME" presses the button whose node is named NAME, or whose
/// node path ends with NAME ("Portada/Cargar"), as a click on it would; "type:NAME=TEXT" puts TEXT into
/// the input field found the same way, as typing would. Only shown buttons and fields are looked at; a
/// name that finds none, or more than one, is a script error. A scene load set off by a press (a
/// language chosen) is waited for, so the next step finds the scene in place.
/// </summary>
static class PasosPantallas
{
#pragma warning disable CA2255 // the steps must exist before any script is read, whoever reads it first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Registrar()
    {
        GuionEntrada.Registrar("press", Pulsar);
        GuionEntrada.Registrar("type", Escribir);
    }

    static void Pulsar(JuegoSinVentana juego, string? argumento)
    {
        string nombre = Argumento("press", argumento);
        var boton = Buscar<Button>(juego, nombre, "press");
        if (!boton.IsInteractable()) throw new FormatException($"press:{nombre}: el boton {boton.Node.Path} no se puede pulsar ahora");
        // The press takes the focus, as a click would, so the story does not take it as a tap too.
        juego.Juego.Host.Ui.SetSelected(boton.Node);
        boton.Press();
        juego.Cuadros(1);
        juego.EsperarCargas();
    }

    static void Escribir(JuegoSinVentana juego, string? argumento)
    {
        string arg = Argumento("type", argumento);
        int igual = arg.IndexOf('=');
        if (igual <= 0) throw new FormatException($"type: \"{arg}\" no tiene la forma CAMPO=TEXTO");
        string nombre = arg[..igual].Trim();
        var campo = Buscar<InputField>(juego, nombre, "type");
        campo.SetText(arg[(igual + 1)..]);
        campo.onEndEdit.Invoke(campo.text);
        juego.Cuadros(1);
    }

    static string Argumento(string paso, string? argumento)
    {
        string n = (argumento ?? "").Trim();
        if (n.Length == 0) throw new FormatException($"{paso}: falta el nombre del nodo");
        return n;
    }

    /// <summary>The one shown widget of that type whose node is named <paramref name="nombre"/> or whose path ends with it.</summary>
    public static T Buscar<T>(JuegoSinVentana juego, string nombre, string paso) where T : Component
    {
        var encontrados = new List<T>();
        foreach (var w in juego.Juego.Host.FindAll<T>(includeInactive: false))
            if (w.IsActiveAndEnabled && Nombra(w.Node, nombre)) encontrados.Add(w);
        if (encontrados.Count == 1) return encontrados[0];
        if (encontrados.Count == 0)
        {
            var vistos = juego.Juego.Host.FindAll<T>(includeInactive: false).Where(w => w.IsActiveAndEnabled).Select(w => w.Node.Name).Distinct().Order(StringComparer.Ordinal);
            throw new FormatException($"{paso}:{nombre}: no hay ningun {typeof(T).Name} a la vista con ese nombre (a la vista: {string.Join(", ", vistos)})");
        }
        throw new FormatException($"{paso}:{nombre}: hay {encontrados.Count} a la vista ({string.Join(", ", encontrados.Select(w => w.Node.Path))}); escribe mas de la ruta");
    }

    static bool Nombra(Node n, string nombre)
    {
        if (n.Name == nombre) return true;
        string ruta = n.Path;
        return ruta.EndsWith("/" + nombre, StringComparison.Ordinal) || ruta == nombre;
    }
}
