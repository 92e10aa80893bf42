using System.Runtime.CompilerServices;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The screen steps of headless play. "press:NAME" presses the button whose node is named NAME, or whose
/// node path ends with NAME ("Portada/Cargar"), as a click on it would; on an input field it takes the
/// focus. "type:NAME=TEXT" puts TEXT into the input field found the same way, as typing would;
/// "type:TEXT" types TEXT into the field that has the focus. Only shown buttons and fields are looked at; a
/// name that finds none, or more than one, is a script error. A scene load set off by a press (a
/// language chosen) and the exchanges with the game server are waited for, so the next step finds their
/// outcome in place.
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
        if (Encontrar<Button>(juego, nombre).Count == 0 && Encontrar<InputField>(juego, nombre) is [var campo])
        {
            // A click on a field gives it the focus, and what is typed next goes into it.
            juego.Juego.Host.Ui.SetSelected(campo.Node);
            juego.Cuadros(1);
            return;
        }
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
        string nombre = igual > 0 ? arg[..igual].Trim() : "";
        if (nombre.Length > 0 && Encontrar<InputField>(juego, nombre).Count > 0)
        {
            var campo = Buscar<InputField>(juego, nombre, "type");
            campo.SetText(arg[(igual + 1)..]);
            campo.onEndEdit.Invoke(campo.text);
            juego.Cuadros(1);
            return;
        }
        // No field of that name: the whole text is typed into the focused field, key by key as a player would.
        var host = juego.Juego.Host;
        var foco = host.Ui.Selected?.GetComponent<InputField>();
        if (foco == null || !foco.IsFocused)
            throw new FormatException($"type:{arg}: ningun campo tiene el foco (\"press:CAMPO\" se lo da) ni hay un campo \"{nombre}\" a la vista");
        host.InputState.Type(arg);
        juego.Cuadros(1);
    }

    static string Argumento(string paso, string? argumento)
    {
        string n = (argumento ?? "").Trim();
        if (n.Length == 0) throw new FormatException($"{paso}: falta el nombre del nodo");
        return n;
    }

    static List<T> Encontrar<T>(JuegoSinVentana juego, string nombre) where T : Component
    {
        var encontrados = new List<T>();
        foreach (var w in juego.Juego.Host.FindAll<T>(includeInactive: false))
            if (w.IsActiveAndEnabled && Nombra(w.Node, nombre)) encontrados.Add(w);
        return encontrados;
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
