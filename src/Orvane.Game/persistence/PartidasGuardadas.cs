using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Characters;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The player's 25 save slots. A save captures the running story (chapter, action at the cursor,
/// variables, background, stage positions, characters, music, chosen name) into a record; a load
/// restarts the engine on the saved chapter and puts every piece back, with the cursor on the saved
/// action. Every save is sent as the slot's cloud copy and also written to the slots file beside the
/// preferences, so a save made without a server survives the game closing.
/// </summary>
public sealed partial class PartidasGuardadas : Component
{
    public const int CantidadSlots = 25;

    /// <summary>Size bound of a slot's thumbnail as stored (base64 characters), and its width in pixels at most.</summary>
    public const int BytesMaximosMiniatura = 24 * 1024;
    public const int AnchoMiniatura = 192;

    /// <summary>The thumbnail of the screen taken when the game menu last opened over the story; "" for none.</summary>
    [NonSerialized] public string miniaturaDelMomento = "";

    /// <summary>Keep a picture of the screen as the next save's thumbnail, within the record's bound.</summary>
    public void TomarMiniatura(Orvane.Core.Rendering.CapturedFrame? cuadro) => miniaturaDelMomento = Miniatura(cuadro);

    /// <summary>A picture as a record's thumbnail text (PNG as base64 within the bound); "" for none.</summary>
    public static string Miniatura(Orvane.Core.Rendering.CapturedFrame? cuadro)
    {
        if (cuadro == null || cuadro.Width <= 0 || cuadro.Height <= 0 || cuadro.Rgba.Length < cuadro.Width * cuadro.Height * 4) return "";
        var png = Orvane.Core.Rendering.Thumbnail.Fit(cuadro, AnchoMiniatura, BytesMaximosMiniatura / 4 * 3);
        return png == null ? "" : Convert.ToBase64String(png);
    }

    /// <summary>The error line of a record that cannot be played again.</summary>
    public const string PartidaInvalida = "Partida invalida";

    /// <summary>One save slot's record; its JSON text is also the slot's cloud copy.</summary>
    public sealed class Partida
    {
        /// <summary>Slot name, " - " and the save time; "" marks an empty slot.</summary>
        public string fechaGuardado = "";
        /// <summary>Save identity of the action to resume at.</summary>
        public int posicion = -1;
        public string nombreElegido = "";
        public string musica = "";
        public List<AdministradorVariables.Variable> listaVariables = new();
        public string idFondoActual = "";
        public List<ControladorPersonaje.Posicion> listaPosiciones = new();
        public List<AdministradorPersonajes.Personaje> listaPersonaje = new();
        public string capitulo = "";
        /// <summary>
        /// When the record was saved, from the device's clock, in UTC milliseconds since 1970: the login keeps
        /// whichever of the local and the server copy is newer. 0 for a record written before revisions existed,
        /// which counts as the oldest. A reader that does not know the member skips it.
        /// </summary>
        public long revision;
        /// <summary>The rollback history up to the save, oldest first, bounded in size (a client that does not know it skips it).</summary>
        public List<Retroceso.Paso> retroceso = new();
        /// <summary>
        /// Ids of the screen effects switched on at the save (snow, fog, rain), separated by ";": they are
        /// switched on again at the load. "" for none, and for a record written before effects were kept (a
        /// client that does not know it skips it).
        /// </summary>
        public string efectos = "";
        /// <summary>
        /// A picture of the story as the player left it to save: a PNG as base64, at most
        /// <see cref="BytesMaximosMiniatura"/> characters, "" for none (a client that does not know it skips it).
        /// </summary>
        public string miniatura = "";

        public bool Vacia => string.IsNullOrEmpty(fechaGuardado);
    }

    /// <summary>The slot table, index = slot number.</summary>
    public sealed class EstructuraPartidas
    {
        public List<Partida> lista = Vacias();
        /// <summary>Carried in the table's JSON; nothing sets it.</summary>
        public string IdUsuario = "";
        /// <summary>Carried in the table's JSON; nothing sets it.</summary>
        public long sincronizacion;

        /// <summary>25 empty slots.</summary>
        public void Resetear()
        {
            lista.Clear();
            lista.AddRange(Vacias());
        }

        static List<Partida> Vacias()
        {
            var l = new List<Partida>(CantidadSlots);
            for (int i = 0; i < CantidadSlots; i++) l.Add(new Partida());
            return l;
        }
    }

    public EstructuraPartidas listaPartidas = new();

    /// <summary>The save/load screen, hidden after a load.</summary>
    public Node? CanvasGUI;

    /// <summary>The title screen, hidden after a load.</summary>
    public Node? PantallaPrincipal;

    /// <summary>The slot that the next <see cref="GuardarPartida"/> writes.</summary>
    [NonSerialized] public int idPartida = -1;

    /// <summary>Where every save's JSON goes as the slot's cloud copy; nothing until accounts exist.</summary>
    public static ISubidaPartidas Subida = ISubidaPartidas.Ninguna;

    protected override void OnCreate() => LeerArchivo();

    /// <summary>The record of a slot; an empty one for a slot the table does not hold.</summary>
    public Partida GetPartida(int slot) =>
        slot >= 0 && slot < listaPartidas.lista.Count && listaPartidas.lista[slot] != null ? listaPartidas.lista[slot] : new Partida();

    /// <summary>Put a record into a slot, replacing what was there (the table grows if it is short).</summary>
    public void PonerPartida(int slot, Partida partida)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot), slot, "slot numbers start at 0");
        var lista = listaPartidas.lista;
        while (lista.Count <= slot) lista.Add(new Partida());
        lista[slot] = partida;
    }

    public void Save(int num, string name)
    {
        idPartida = num;
        GuardarPartida(name);
    }

    /// <summary>Save the running story into slot <see cref="idPartida"/>; nothing happens while no story runs.</summary>
    public void GuardarPartida(string NombrePartida)
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (motor == null || !motor.engineIniciado) return;
        if (idPartida < 0 || idPartida >= CantidadSlots)
        {
            Log.Error($"GuardarPartida: el slot {idPartida} no existe (0 a {CantidadSlots - 1})");
            return;
        }
        var p = Capturar(motor, NombrePartida);

        // The upload's mark goes down first: a crash between the two leaves a mark on a slot that may still hold
        // its previous save, which the login then simply compares by revision; never a new save without a mark.
        Subida.AntesDeGuardar(idPartida);
        // Durable first, then shown: the label and the transcript change only once a restart would find the save.
        int slot = idPartida;
        var anterior = GetPartida(slot);
        PonerPartida(slot, p);
        if (EscribirArchivo() is { } fallo)
        {
            PonerPartida(slot, anterior);
            SetDataToGUI();
            if (fallo.MasNuevo) AvisoDatos.VersionMasNueva("Las partidas", "The saves");
            else AvisoDatos.GuardadoFallido(fallo.Motivo);
            Transcripcion.Anotar($"partida no guardada en el slot {slot}: {fallo.Texto}");
            return;
        }
        motor.progresoSinGuardar = false;
        SetDataToGUI();
        string json = JsonRecord.ToJson(p);
        Transcripcion.Anotar($"partida guardada en el slot {slot}: {p.capitulo}, accion {p.posicion}, revision {p.revision}");
        AnotarUltima(SlotUltimo(slot));
        Subida.GuardarDatosBloque(json, slot);
    }

    /// <summary>A new record of the running story under the label <paramref name="NombrePartida"/> and the save time.</summary>
    Partida Capturar(AdministradorEngine motor, string NombrePartida, bool conMiniatura = true)
    {
        NombrePartida ??= "";
        var p = new Partida();
        try
        {
            p.fechaGuardado = NombrePartida + " - " + DeviceInfo.FormatNow("dd/MM/yyyy HH:mm:ss");
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            p.fechaGuardado = NombrePartida + " - SAVE";
        }
        Estado(p, PosicionGuardable(motor));
        p.retroceso = motor.retroceso.ParaGuardar();
        p.revision = NuevaRevision();
        if (conMiniatura) p.miniatura = miniaturaDelMomento;
        return p;
    }

    /// <summary>
    /// What every record holds of the running story, standing on the action with save identity
    /// <paramref name="posicion"/>: chapter, name, music, variables, background, stage, characters and screen effects.
    /// </summary>
    public static void Estado(Partida p, int posicion)
    {
        p.posicion = posicion;
        p.capitulo = OrvaneEngine.listadorCapitulos?.CapituloActual ?? "";
        var dialogos = OrvaneEngine.controladorDialogos;
        p.nombreElegido = dialogos?.NombreProtaElegido ?? "";
        p.musica = OrvaneEngine.administradorSonidos?.musicaActual ?? "";
        if (OrvaneEngine.administradorVariables is { } variables)
            foreach (var v in variables.ListVariables)
                p.listaVariables.Add(new AdministradorVariables.Variable { idVariable = v.idVariable, valor = v.valor });
        p.idFondoActual = OrvaneEngine.controladorFondo?.idFondoActual ?? "";
        if (OrvaneEngine.controladorPersonaje is { } escenario)
            foreach (var pos in escenario.listaPosiciones)
                // The image is a widget of this run; a saved record only says which position and whether it shows.
                p.listaPosiciones.Add(new ControladorPersonaje.Posicion { idPosicion = pos.idPosicion, oculto = pos.oculto, posicion = null });
        if (OrvaneEngine.administradorPersonajes is { } personajes) p.listaPersonaje = personajes.CopiasGuardado();
        p.efectos = Retroceso.EfectosActivos();
    }

    static long ultimaRevision;

    /// <summary>
    /// The device's UTC time in milliseconds, never equal to or below the previous one of this run (two saves in
    /// the same millisecond, or a clock set back, still give the later save the larger revision).
    /// </summary>
    public static long NuevaRevision()
    {
        long ahora;
        try
        {
            var t = Orvane.Core.Device.DeviceInfo.Now;
            ahora = new DateTimeOffset(t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Local) : t).ToUnixTimeMilliseconds();
        }
        catch (ArgumentOutOfRangeException)
        {
            ahora = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
        ultimaRevision = Math.Max(ahora, ultimaRevision + 1);
        return ultimaRevision;
    }

    /// <summary>
    /// The identity a save stores for the cursor: the action at the cursor when it has one, else the next
    /// action in the runner's order that has one (the cursor may rest on a step without identity, such as a
    /// character action that is fading). Without a current action, the first identity on the cursor's node.
    /// </summary>
    public static int PosicionGuardable(AdministradorEngine motor)
    {
        var accion = motor.accion;
        if (accion == null) return motor.InstanciaParaGuardar();
        if (accion.GetInstancia() != -1) return accion.GetInstancia();
        var escena = motor.escena;
        var capitulo = motor.capitulo;
        if (escena != null)
        {
            var acciones = escena.listaAcciones;
            int i = acciones.IndexOf(accion);
            if (i >= 0)
            {
                for (int j = i + 1; j < acciones.Count; j++)
                    if (acciones[j].GetInstancia() != -1) return acciones[j].GetInstancia();
                if (capitulo != null)
                {
                    int s = capitulo.listaEscenas.IndexOf(escena);
                    if (s >= 0)
                        for (int k = s + 1; k < capitulo.listaEscenas.Count; k++)
                            foreach (var a in capitulo.listaEscenas[k].listaAcciones)
                                if (a.GetInstancia() != -1) return a.GetInstancia();
                }
            }
        }
        return motor.InstanciaParaGuardar();
    }

    /// <summary>The slot labels of the save screen show the table again.</summary>
    public void SetDataToGUI()
    {
        var manager = UISlotManager.instancia;
        if (manager != null && !manager.IsDestroyed) manager.RefrescarDatos();
    }

    /// <summary>The JSON text of the whole table.</summary>
    public string SaveDataToString() => JsonRecord.ToJson(listaPartidas);

    /// <summary>
    /// Fill the table from a JSON text: members present overwrite, the others stay; an empty list becomes 25
    /// empty slots. A text that does not read changes nothing (false, with an error line).
    /// </summary>
    public bool LoadInfo(string info)
    {
        try
        {
            // Read into a copy first, so a text that fails half way leaves the table whole.
            _ = JsonRecord.FromJson<EstructuraPartidas>(info);
            JsonRecord.FromJsonOverwrite(info, listaPartidas);
        }
        catch (JsonRecordException e)
        {
            Log.Error("Tabla de partidas ilegible: " + e.Message);
            return false;
        }
        if (listaPartidas.lista.Count == 0) Resetear();
        for (int i = 0; i < listaPartidas.lista.Count; i++) listaPartidas.lista[i] ??= new Partida();
        return true;
    }

    public void Resetear() => listaPartidas.Resetear();

    /// <summary>Show the save/load screen, to save into a slot or to load one.</summary>
    public void AbrirPantalla(bool guardar)
    {
        if (CanvasGUI == null)
        {
            Log.Error("PartidasGuardadas sin CanvasGUI");
            return;
        }
        CanvasGUI.SetActive(true);
        var manager = CanvasGUI.GetComponentInChildren<UISlotManager>(includeInactive: true);
        manager?.Modo(guardar);
    }
}
