using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Online.Cuenta;
using Partida = Orvane.Game.Persistence.PartidasGuardadas.Partida;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>"Continuar" plays the newest save of any kind by the records' revisions, not by which was written last.</summary>
public sealed class ContinuarTests : ConRetro
{
    static PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

    static Partida Registro(string etiqueta, long revision) =>
        new() { fechaGuardado = etiqueta + " - 01/01/2027 10:00:00", capitulo = CapituloRetro.Codigo, posicion = 9001, revision = revision };

    // The saves, written in this order ("rapida", "automatica" or a slot number, each with its revision),
    // the note of the save made last, and which one "Continuar" must take.
    [Theory]
    // The quick save was written last and is noted, but a slot holds a later revision.
    [InlineData("3=5000,rapida=4000", "rapida", "slot:3")]
    // The automatic save is the newest though a slot was written after it.
    [InlineData("automatica=9000,2=7000", "slot:2", "automatica")]
    // Among the slots, the newest revision, not the last one written nor the highest number.
    [InlineData("7=8000,1=9500,20=6000", "slot:20", "slot:1")]
    // A record of a build before revisions (0) is older than any with one.
    [InlineData("rapida=0,4=1", "rapida", "slot:4")]
    // Only records without revisions: the note decides, as before revisions.
    [InlineData("rapida=0,4=0,automatica=0", "slot:4", "slot:4")]
    [InlineData("rapida=0,4=0", "nada", "rapida")]
    // A noted slot that a login emptied does not stand in the way.
    [InlineData("automatica=100,rapida=50", "slot:9", "automatica")]
    public void The_newest_revision_wins_whatever_the_note_and_the_order_of_writing(string escritos, string nota, string esperado)
    {
        using var j = Nuevo();
        foreach (var e in escritos.Split(','))
        {
            var (cual, rev) = (e.Split('=')[0], long.Parse(e.Split('=')[1]));
            var p = Registro(cual, rev);
            if (cual == PartidasGuardadas.UltimaRapida) Partidas.Locales.rapida = p;
            else if (cual == PartidasGuardadas.UltimaAutomatica) Partidas.Locales.automatica = p;
            else Partidas.PonerPartida(int.Parse(cual), p);
        }
        Partidas.Locales.ultima = nota;

        var elegida = Partidas.UltimaPartida(out string origen);

        Assert.Equal(esperado, origen);
        Assert.StartsWith(esperado.Replace("slot:", ""), elegida!.fechaGuardado);
    }

    [Fact]
    public void Continuar_plays_the_newest_revision_after_a_restart_even_when_another_save_was_written_later()
    {
        var primero = EnUno();
        primero.Guion("wait:0.3,tap,wait:0.3");
        Partidas.Save(2, "Dos");
        // The quick save comes later in writing, but from a device clock set back: its revision is older.
        primero.Guion("tap,wait:0.3,key:F5");
        Partidas.Locales.rapida.revision = Partidas.GetPartida(2).revision - 60_000;
        Assert.True(Partidas.EscribirLocales());
        Assert.Equal(PartidasGuardadas.UltimaRapida, Partidas.Locales.ultima);
        primero.Motor!.AbrirPantallaInicial();
        primero.Dispose();

        using var j = Nuevo();
        Assert.True(Partidas.Continuar());
        j.Guion("tap");
        Assert.Equal(("Dos.", 2), (Linea, Var("VEX")));
    }
}

/// <summary>A slot the login takes from the server's copy counts by that copy's revision for "Continuar".</summary>
public sealed class ContinuarTrasLoginTests : IDisposable
{
    readonly MesaCuenta m = new();

    public void Dispose() => m.Dispose();

    static string Registro(string etiqueta, long revision) =>
        JsonRecord.ToJson(new Partida { fechaGuardado = etiqueta, capitulo = "INTRODUCCION", posicion = 2000, revision = revision });

    // The quick save's revision on this device, the server copy's of slot 4, which one "Continuar" takes.
    [Theory]
    [InlineData(3000, 5000, "slot:4", "nube")]
    [InlineData(6000, 5000, "rapida", "rapida")]
    public void A_slot_updated_from_the_cloud_at_login_is_continued_when_it_is_newer(long rapida, long nube, string origen, string etiqueta)
    {
        m.Partidas.Locales.rapida = JsonRecord.FromJson<Partida>(Registro("rapida", rapida));
        m.Partidas.Locales.ultima = PartidasGuardadas.UltimaRapida;
        m.Partidas.PonerPartida(4, JsonRecord.FromJson<Partida>(Registro("local", 1000)));
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Responder(Intercambios.Login, MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("4", Registro("nube", nube)))));
        m.Responder(Intercambios.SaveBlock, "OK");
        m.Iniciar();
        m.Pasos();
        Assert.True(m.Red.Logeado);
        Assert.Equal("nube", m.Partidas.GetPartida(4).fechaGuardado);

        var p = m.Partidas.UltimaPartida(out string o);

        Assert.Equal((origen, etiqueta), (o, p!.fechaGuardado));
        // Nothing was saved since: the note still names the quick slot.
        Assert.Equal(PartidasGuardadas.UltimaRapida, m.Partidas.Locales.ultima);
    }
}
